using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A container: one body (repeat, while) or two (if), each a chain of its own whose graphic
/// stretches with its contents; it takes part in placing ghosts and deleting blocks inside its
/// bodies, and an edge drag widens a body to pull the following block in or pushes the last one out.
/// </summary>
public abstract class BlueBlock : Block
{
    /// <summary>Guards every walk along a chain against a damaged, circular one.</summary>
    internal const int ChainBound = 10000;

    public ExpandableSlot[] expandables = [];
    public BodyComponent[] bodies = [];
    public Block?[] nextInside = new Block?[4];

    public float StartWidth => width;

    public override float Width => expandables.Length > 0 ? expandables[0].width : width;
    public override float Height => expandables.Length > 0 ? expandables[0].slot?.sizeDelta.Y ?? height : height;
    public override float extraHeight => expandables.Length > 0 ? expandables[0].extraHeight : 0f;

    /// <summary>The numbers of the bodies this container has.</summary>
    protected virtual int BodyCount => 1;

    public virtual Block? nextBody(int i) => i >= 0 && i < 4 ? nextInside[i] : null;

    public virtual Block? nextBody(int i, Block? b)
    {
        if (i >= 0 && i < 4) nextInside[i] = b;
        return b;
    }

    /// <summary>The chain of body <paramref name="i"/> in order.</summary>
    public BodyChain Body(int i) => new(nextBody(i));

    /// <summary>A body's chain from its first block; walked without allocating, as far as <see cref="ChainBound"/>.</summary>
    public readonly struct BodyChain(Block? first) : IEnumerable<Block>
    {
        public Enumerator GetEnumerator() => new(first);

        IEnumerator<Block> IEnumerable<Block>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator(Block? first) : IEnumerator<Block>
        {
            private Block? current;
            private int left = ChainBound;
            private bool started, done;

            public readonly Block Current => current!;

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (done) return false;
                current = started ? current!.next : first;
                started = true;
                done = current == null || left-- <= 0;
                return !done;
            }

            public void Reset()
            {
                started = done = false;
                left = ChainBound;
            }

            public readonly void Dispose() { }
        }
    }

    public Block? GetLastInside(int i)
    {
        Block? last = null;
        foreach (var c in Body(i)) last = c;
        return last;
    }

    /// <summary>Two counts, bodies 0 and 1: each block, plus one per member below a stack main.</summary>
    public int[] BlocksCount
    {
        get
        {
            var counts = new int[2];
            for (int i = 0; i < 2; i++)
                foreach (var c in Body(i))
                {
                    counts[i]++;
                    int left = StackLinks.Bound;
                    if (c is IStackable s && s.IsMain())
                        for (var m = s.GetNextStackable(); m != null && left-- > 0; m = m.GetNextStackable()) counts[i]++;
                }
            return counts;
        }
    }

    public virtual Block? GetNextInside(BodyComponent bc) => next;
    public virtual void SetNextInside(Block? b, BodyComponent bc) { }
    public virtual int GetBodyComponentId(Vector2 point) => -1;
    public virtual float MoveEdge(int bodyComponentId, float deltaX) => deltaX;

    // ---- colliders ----

    public override void EnableCollider(bool on)
    {
        foreach (var b in bodies) if (b != null) b.EnableCollider(on);
    }

    public override void EnableHorizontalCollider(bool on) => EnableCollider(on);

    private void EnableNamed(string name, bool on) =>
        transform.FindDeepChild(name)?.GetComponent<BodyComponent>()?.EnableCollider(on);

    public void EnableRightCollider(bool on) => EnableNamed("BodyStretch", on);
    public void EnableMidCollider(bool on) => EnableNamed("False", on);
    public void EnableLeftCollider(bool on) => EnableNamed("True", on);

    // ---- searching the bodies ----

    public override Block? CheckNextIs(Block b, int idInsideNext)
    {
        if (next == b || nextBody(idInsideNext) == b) return this;
        for (int i = 0; i < 4; i++)
            foreach (var c in Body(i))
            {
                var p = c.CheckNextIs(b, i);
                if (p != null) return p;
            }
        return null;
    }

    public override bool ReplaceInternalWithGhost(Block b)
    {
        if (b == null) return false;
        for (int i = 0; i < 4; i++)
            foreach (var c in Body(i))
                if (c.ReplaceInternalWithGhost(b)) return true;
        for (int i = 0; i < 4; i++)
        {
            var p = CheckNextIs(b, i);
            if (p == null || b == next) continue;
            if (b is TimedBlock && IsCondition(b.next)) SetupActionCondGhost(b, p, i);
            else SetupGhost(b, p, i);
            return true;
        }
        return false;
    }

    public void SetupGhost(Block b, Block p, int i) => Ghost(b, p, i, travelling: false);

    public void SetupActionCondGhost(Block b, Block p, int i) => Ghost(b, p, i, travelling: true);

    private void Ghost(Block b, Block p, int i, bool travelling) =>
        BlockManager.GhostInPlace(b, travelling, g =>
        {
            if (p == this) nextBody(i, g);
            else p.SetNext(g);
        });

    public override bool DeleteInternal(Block b)
    {
        if (b == null) return false;
        for (int i = 0; i < 4; i++)
            foreach (var c in Body(i))
                if (c.DeleteInternal(b)) return true;
        for (int i = 0; i < 4; i++)
        {
            var p = CheckNextIs(b, i);
            var st = b as IStackable;
            if (st != null && st.GetMain() != null && !st.IsMain())
            {
                BlockManager.UnlinkMember(b);
            }
            else
            {
                if (p == null || b == next) continue;
                if (st != null && st.IsMain() && st.GetNextStackable() is Block m)
                {
                    if (p == this) nextBody(i, m);
                    else p.SetNext(m);
                    BlockManager.Promote(b, m);
                }
                else if (p != this) b.SetNewOrder(p);
                else if (b is BlueBlock bb) bb.PlaceInside(this, i);
                else nextBody(i, b.next);
            }
            if (!BlockManager.KeepsObject(b)) Destroy(b.gameObject);
            return true;
        }
        return false;
    }

    // ---- layout ----

    /// <summary>Lays out body <paramref name="i"/> into slot <paramref name="s"/> from the anchor.</summary>
    protected void LayoutBody(int i, ExpandableSlot s, Transform? anchor)
    {
        s.ResetSlot();
        bool first = true;
        foreach (var c in Body(i))
        {
            if (anchor != null) c.transform.position = anchor.position;
            BlockManager.ProgramWidth += c is BlueBlock ? c.width : c.Width;
            c.ReplaceAllInternalBlocks();
            s.IncrementSlot(c.Width - (first ? 75f : 25f));
            first = false;
            BlockManager.ReplaceVertical(c);
            anchor = c.rightAnchor;
        }
    }

    protected void TakeDrawingOrder() => transform.SetSiblingIndex(BlockManager.blueBlocksSibling++);

    public override void ReplaceAllInternalBlocks()
    {
        TakeDrawingOrder();
        var s = expandables[0];
        LayoutBody(0, s, bodies[1].rightAnchor);
        s.IncrementSlotHeight(0f);
    }

    // ---- splicing out ----

    /// <summary>Joins body 0's chain and <see cref="Block.next"/>; answers the first block of the result.</summary>
    protected virtual Block? JoinContents()
    {
        var first = nextBody(0);
        if (first == null) return next;
        GetLastInside(0)!.SetNext(next);
        nextBody(0, null);
        return first;
    }

    public override void SetNewOrder(Block prev) => prev.SetNext(JoinContents());

    public virtual void PlaceInside(BlueBlock blue, int idInsideNext) => blue.nextBody(idInsideNext, JoinContents());

    // ---- ghosts ----

    public override void SetupGhostSize()
    {
        if (cloneGhost is not BlueBlock g) return;
        for (int i = 0; i < expandables.Length && i < g.expandables.Length; i++) g.expandables[i].CopyFrom(expandables[i]);
        DraggableItemsManager.SetOffsetCurrentItem();
    }

    public override void SetInternalGhostPointer()
    {
        if (cloneGhost is not BlueBlock g) return;
        for (int i = 0; i < 4; i++)
        {
            g.nextBody(i, nextBody(i));
            nextBody(i, null);
        }
    }

    public override void ResetSize()
    {
        foreach (var s in expandables) s.ResetSlot();
    }

    public void SetupSizeFromGhost()
    {
        if (cloneGhost is not BlueBlock g) return;
        for (int i = 0; i < expandables.Length && i < g.expandables.Length; i++) expandables[i].CopyFrom(g.expandables[i]);
    }

    // ---- edge drag ----

    /// <summary>Stretches slot <paramref name="id"/> to the ghost's reference width plus the travel.</summary>
    private float Stretch(int id, float deltaX)
    {
        if (cloneGhost is BlueBlock g) expandables[id].SetSlotWidth(g.expandables[id].width + deltaX);
        return deltaX;
    }

    /// <summary>After a move: lay out, the ghost's slots take the new widths, drawn last; the travel counts from 0.</summary>
    protected float AfterEdgeMove()
    {
        BlockManager.ReplaceAllBlocks();
        if (cloneGhost is BlueBlock g)
            for (int i = 0; i < expandables.Length && i < g.expandables.Length; i++) g.expandables[i].SetSlotWidth(expandables[i].width);
        transform.SetAsLastSibling();
        return 0f;
    }

    /// <summary>
    /// The edge of body <paramref name="id"/>: past 0.8 of a width the body's last block leaves it or the
    /// following block joins it; otherwise the body only stretches. A sound block after an empty body whose
    /// audio check fails is never pulled in (the check guards sound blocks only).
    /// </summary>
    public float MoveLastEdge(int id, int idBody, float deltaX)
    {
        var f = nextBody(id);
        var a = next;
        var body = bodies[idBody];
        if (a is AudioBlock && f == null && !BlockManager.ValidateBodyAudioCompatibility(bodies[0]))
        {
            DebugLog.Log("MoveLastEdge nextOutside " + a);
            return Stretch(id, deltaX);
        }
        if (f != null)
        {
            var l = GetLastInside(id)!;
            Block q = this;
            foreach (var c in Body(id)) { if (c.next == l) { q = c; break; } }
            if (deltaX < -0.8f * l.Width && BlockManager.ValidateCompatibility(this, l))
            {
                if (q == this) SetNextInside(null, body);
                else q.SetNext(null);
                BlockManager.AddBlockInStackAsMain(l, this);
                return AfterEdgeMove();
            }
            if (a == null || deltaX <= 0.8f * a.Width) return Stretch(id, deltaX);
            if (!BlockManager.ValidateCompatibility(l, a)) return Stretch(id, deltaX);
            SetNext(a.next);
            BlockManager.AddBlockInStackAsMain(a, l);
            return AfterEdgeMove();
        }
        if (a == null || deltaX <= 0.8f * a.Width) return Stretch(id, deltaX);
        if (!BlockManager.ValidateCompatibility(this, a)) return Stretch(id, deltaX);
        SetNext(a.next);
        BlockManager.AddBlockInStackInsideAsMain(a, this, body);
        return AfterEdgeMove();
    }

    // ---- the run ----

    /// <summary>
    /// Adds the blocks of body <paramref name="i"/> after a fresh previous logic; answers the body's last
    /// logic. An if block that ends the body leads its own bodies on to <paramref name="continuation"/>,
    /// what runs after this body.
    /// </summary>
    protected LogicBlock? AddBody(int i, List<LogicBlock> list, LogicBlock? continuation)
    {
        LogicBlock? prev = null;
        foreach (var c in Body(i))
        {
            if (c is IfBlock branch && c.next == null) branch.AddLogicTo(ref prev, list, continuation);
            else c.AddLogicTo(ref prev, list);
        }
        return prev;
    }
}
