using System.Numerics;
using Platform;
using Tutorial;

namespace Game;

/// <summary>
/// The structure of the child's program: the block list and its layout, where a dragged block would
/// snap (two box-overlap probes) and whether the place is allowed (masks and special rules), the
/// ghost at the allowed place, the drop, deletion, placement without dragging and the queries that
/// saving and running use.
/// </summary>
public sealed class BlockManager : Behaviour
{
    public static BlockManager? instance;

    public static List<Block> blocks = new();
    public static float programWidth;
    public static float lastScaleFactor;
    public static int blueBlocksSibling;
    public static Collider? lastCollider;
    public static bool notFirstDrag;
    public static bool invalidAudioPos;

    public SceneObject? gridParent;
    public SceneObject? blocksContainer;
    public SceneObject? startPosition;
    public ScreenCanvas? canvas;
    public SceneObject? trashZone;
    public float widthTolerance = 250f;
    public int blocksCount;
    public bool deleting;

    private const string Attention = "$_0016$ATTENZIONE";
    private const string AudioAfterPress = "$_0018$Un blocco audio non può trovarsi dopo una condizione PULSANTE.";

    private static readonly int HorizontalMask = Layers.GetMask("Horizontal"), VerticalMask = Layers.GetMask("Vertical");

    // The probe of the current drag frame.
    private static readonly List<BoxCollider> leftHits = new(16), upHits = new(16);
    private static Block? anchor, follower, upper, lower;
    private static BodyComponent? hitBody;
    private static bool leftHit, upHit, inChain;

    /// <summary>The ghost being taken out of its place to stand at another: deleting it keeps its object.</summary>
    private static Block? lifting;

    /// <summary>The block that stood before the lifted ghost, while its record of the ghost may need forgetting.</summary>
    private static Block? liftedAfter;

    /// <summary>
    /// The condition travelling with the held block while its ghost stands in a stack: nothing can follow a
    /// stacked block (it runs for its main's time), so the condition is out of the program and hidden until
    /// the ghost stands at a chain or body place again; a drop in the stack discards it.
    /// </summary>
    private static Block? carried;

    // Placements inside a deferral (a program rebuilt from its file) lay nothing out; its end lays the program out once.
    private static int layoutDeferrals;
    private static bool layoutOwed;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        instance = null;
        blocks.Clear();
        programWidth = 0f;
        lastScaleFactor = 0f;
        blueBlocksSibling = 0;
        lastCollider = null;
        notFirstDrag = false;
        invalidAudioPos = false;
        lifting = null;
        liftedAfter = null;
        carried = null;
        layoutDeferrals = 0;
        layoutOwed = false;
        ForgetProbe();
    }

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        blocks.Clear();
    }

    public static float ProgramWidth { get => programWidth; set => programWidth = value; }

    public static int BlocksPlaced => blocks.Count;

    private static float K => instance != null && instance.canvas != null ? instance.canvas.scaleFactor : 1f;

    private static void MarkDirty()
    {
        if (GameManager.activeGameState == GAME_STATE.EDIT) GUI_BlockProgram.dirtyProcedure = true;
    }

    private static void Popup(string title, string body, Action<ResponsePopup>? callback) =>
        SystemPopup.OpenSimplePopUp(title, body, callback ?? SimpleCallback);

    public static void SimpleCallback(ResponsePopup r)
    {
        if (r == ResponsePopup.OK) DebugLog.Log("SimpleCallback");
    }

    // ---- compatibility ----

    public static bool compatibility(uint a, uint b) => (a & b) != 0;

    /// <summary>The one-sided test, always with the dragged block's own mask.</summary>
    public static bool ValidateCompatibility(Block b, BlockMask mask, Block? left, Block? right, Block? up, Block? down)
    {
        if (left != null)
            return compatibility(mask.left, left.uBType) && (right == null || compatibility(mask.right, right.uBType));
        if (up != null)
            return b is IStackable && ValidateStack(up, b) && compatibility(mask.up, up.uBType)
                && (down == null || compatibility(mask.down, down.uBType));
        return false;
    }

    /// <summary>The two-sided test of two neighbours.</summary>
    public static bool ValidateCompatibility(Block? prev, Block? next)
    {
        if (next == null) return true;
        if (prev == null) return false;
        var pm = prev.compatibilityMask;
        var nm = next.compatibilityMask;
        if (pm == null || nm == null) return false;
        return compatibility(nm.left, prev.uBType) && compatibility(pm.right, next.uBType);
    }

    /// <summary>No two blocks of one kind in a stack.</summary>
    public static bool ValidateStack(Block stack, Block b)
    {
        if (stack is not IStackable s) return true;
        var top = s.GetMain() ?? s;
        int left = StackLinks.Bound;
        for (var m = top; m != null && left-- > 0; m = m.GetNextStackable())
            if (m is Block mb && mb != b && mb.type == b.type) return false;
        return true;
    }

    private static ConditionType CondOf(Block? b) => b is ConditionBlock c ? c.Condition : ConditionType.NONE;

    private static ConditionType FirstCondOf(Block? b)
    {
        var conds = b is BlueBlock bb ? bb.GetConditions() : null;
        return conds is { Length: > 0 } && conds[0] != null ? conds[0].Condition : ConditionType.NONE;
    }

    /// <summary>False when the body is body 0 of a container whose first condition is a press condition.</summary>
    public static bool ValidateBodyAudioCompatibility(BodyComponent body)
    {
        var c = body.GetComponentInParent<BlueBlock>();
        if (c == null || Array.IndexOf(c.bodies, body) < 0) return true;
        // A loop has body 0 only (its entry and exit edge both belong to it); an if block's body 0 is its TRUE entry.
        bool bodyZero = c is not IfBlock || body.index == 0;
        return !(bodyZero && FirstCondOf(c) == ConditionType.PRESS);
    }

    /// <summary>A block whose next stack member is a sound block, or a sound block itself.</summary>
    private static AudioBlock? SoundOf(Block? b) =>
        b as AudioBlock ?? (b is IStackable s ? s.GetNextStackable() as AudioBlock : null);

    // ---- the probe ----

    private static void ForgetProbe()
    {
        leftHits.Clear();
        upHits.Clear();
        leftHit = upHit = false;
        ForgetPlace();
    }

    private static void ForgetPlace()
    {
        anchor = follower = upper = lower = null;
        hitBody = null;
        inChain = false;
    }

    /// <summary>
    /// Drops the hits on the dragged block and on its ghost (the layout switches a stack main's colliders
    /// on, a ghost's too): a block never snaps to itself.
    /// </summary>
    private static void DropOwn(List<BoxCollider> hits, Block b)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var owner = hits[i].gameObject.GetComponentInParent<Block>();
            if (owner == b || (owner != null && owner == b.cloneGhost)) hits.RemoveAt(i);
        }
    }

    /// <summary>
    /// The probe and the compatibility test. A probe on <see cref="lastCollider"/> again answers true at
    /// once and keeps the place found there (its anchor and neighbours) for the rules.
    /// </summary>
    public static bool CanPlace(Block b, out List<BoxCollider>? left, out List<BoxCollider>? up, BlockMask mask)
    {
        leftHits.Clear();
        upHits.Clear();
        leftHit = upHit = false;
        left = up = null;
        var m = instance;
        if (m == null) return false;
        if (IsInsideTrashZone(b))
        {
            m.deleting = true;
            ForgetPlace();
            return false;
        }
        m.deleting = false;
        float k = K;
        var p = b.transform.position;
        var half = new Vector3(45f * k, 45f * k, k);
        Overlap.Box(new Vector3(0.95f * p.X, p.Y, p.Z), half, HorizontalMask, leftHits);
        Overlap.Box(new Vector3(p.X + 0.5f * b.Width * k, p.Y + 0.55f * b.Height * k, p.Z), half, VerticalMask, upHits);
        DropOwn(leftHits, b);
        DropOwn(upHits, b);
        leftHit = leftHits.Count > 0;
        upHit = upHits.Count > 0;
        left = leftHit ? leftHits : null;
        up = upHit ? upHits : null;
        if (!leftHit && !upHit) return false;
        if ((leftHit && leftHits[0] == lastCollider) || (upHit && upHits[0] == lastCollider)) return true;
        ForgetPlace();
        if (leftHit)
        {
            var hit = leftHits[0].gameObject;
            anchor = hit.GetComponentInParent<Block>();
            var bc = hit.Parent?.GetComponent<BodyComponent>();
            if (bc != null && !bc.isMain)
            {
                inChain = false;
                hitBody = bc;
                var container = bc.GetComponentInParent<BlueBlock>();
                anchor = container;
                if (b.firstDrag && container != null) follower = container.GetNextInside(bc);
            }
            else
            {
                inChain = true;
                if (b.firstDrag && anchor != null) follower = anchor.next;
            }
        }
        else
        {
            upper = upHits[0].gameObject.GetComponentInParent<Block>();
            if (b.firstDrag && upper is IStackable us) lower = us.GetNextStackable() as Block;
        }
        if (BlockProgramTutorial.isActive) return true;
        return ValidateCompatibility(b, mask, anchor, follower, upper, lower);
    }

    private static void Inspected(List<BoxCollider> hits)
    {
        if (hits.Count > 0) lastCollider = hits[0];
    }

    /// <summary>R1: a condition travelling with the block must suit the block it would stand before.</summary>
    public static bool DraggedConditionCompatibility(Block b)
    {
        if (!IsTravelling(b) || !leftHit || !inChain || anchor == null) return true;
        Inspected(leftHits);
        return ValidateCompatibility(b.oldNext, anchor.next);
    }

    private static bool IsTravelling(Block b) => Block.IsCondition(b.oldNext);

    /// <summary>R2: a record condition only after a pause or LED block; nothing moved in front of a record condition.</summary>
    public static bool ValidateConditionCompatibility(Block b)
    {
        if (!leftHit || !inChain || anchor == null) return true;
        Inspected(leftHits);
        if (b is ConditionBlock && CondOf(b) == ConditionType.RECORD) return anchor is PauseBlock or LedBlock;
        return !(b is not ConditionBlock && CondOf(anchor.next) == ConditionType.RECORD);
    }

    /// <summary>R3: no sound block right after a press condition.</summary>
    public static bool ValidateAudioCompatibility(Block b)
    {
        if (leftHit && inChain && anchor != null)
        {
            Inspected(leftHits);
            if (b is AudioBlock && CondOf(anchor) == ConditionType.PRESS) return false;
            if (b is ConditionBlock && CondOf(b) == ConditionType.PRESS && SoundOf(anchor.next) != null) return false;
        }
        else if (leftHit && hitBody != null && anchor != null)
        {
            Inspected(leftHits);
            if (b is AudioBlock && !ValidateBodyAudioCompatibility(hitBody)) return false;
        }
        else if (!leftHit && upHit && upper != null)
        {
            Inspected(upHits);
            if (b is AudioBlock && upper is IStackable s && s.IsMain() && CondOf(GetPrev(upper)) == ConditionType.PRESS) return false;
        }
        return true;
    }

    /// <summary>R4: no action block right before a record condition.</summary>
    public static bool ValidateActionCompatibility(Block b)
    {
        if (b is not ActionBlock || !leftHit || !inChain || anchor == null) return true;
        Inspected(leftHits);
        return CondOf(anchor.next) != ConditionType.RECORD;
    }

    // ---- the drag step and the drop ----

    public static void OnDrag(Block b, Vector2 pointer = default)
    {
        ActivateTrashZone(true);
        var m = instance;
        if (m == null) return;
        if (GameManager.activeGameState == GAME_STATE.TRAINING)
        {
            if (m.blocksContainer != null)
            {
                b.transform.SetParent(m.blocksContainer.transform, true);
                GUI_Training.MoveButtonPanel(m.blocksContainer.transform, true);
            }
            m.deleting = IsInTrash(b);
            return;
        }
        var mask = b.compatibilityMask;
        if (mask == null) return;
        bool ok = CanPlace(b, out _, out _, mask);
        if (ok)
        {
            if (b.hasGhost)
            {
                if ((leftHit && leftHits[0] == lastCollider) || (upHit && upHits[0] == lastCollider)) return;
                // A carried condition is the travelling one; the ghost in the stack is followed by none.
                if (Block.IsCondition(b.next) && carried == null) b.SetOldNext();
                if (!DraggedConditionCompatibility(b) || !ValidateConditionCompatibility(b)) return;
            }
            if (!ValidateAudioCompatibility(b))
            {
                invalidAudioPos = true;
                return;
            }
            invalidAudioPos = false;
            if (!ValidateActionCompatibility(b)) return;
            if (b.hasGhost)
            {
                // The ghost standing in a main's place holds the main's members.
                if (b is IStackable s && s.IsMain() && b.cloneGhost is IStackable gs && gs.IsMain() && gs.GetNextStackable() is Block member)
                {
                    member.EnableParamTime(true);
                    member.EnableCollider(true);
                }
                // The ghost moves to the new place; a tutorial takes a new ghost each time (it destroys the one it held).
                if (BlockProgramTutorial.isActive)
                {
                    Delete(b.cloneGhost);
                    b.DestroyGhost();
                }
                else Lift(b.cloneGhost!);
            }
            if (b.firstDrag) PutGhost(m, b);
            else
            {
                notFirstDrag = true;
                lastCollider = leftHit ? leftHits[0] : null;
                if (upHit) lastCollider = upHits[0];
                ReplaceWithGhost(b);
            }
            return;
        }
        if (b.hasGhost)
        {
            if (!notFirstDrag)
            {
                if (GameManager.TutorialActive) b.SetGhost(null);
                else
                {
                    Delete(b.cloneGhost);
                    b.DestroyGhost();
                }
            }
            lastCollider = null;
            return;
        }
        if (GetAllBlocks().Contains(b)) b.canOffset = true;
    }

    /// <summary>
    /// Takes a ghost out of the program as <see cref="Delete"/> does, keeping its object for its next
    /// place; the layout is left to that place's, which follows at once (laying the program out without
    /// the ghost in between would move every block behind it twice).
    /// </summary>
    private static void Lift(Block g)
    {
        // The block before the ghost, relinked, may record the ghost as what followed it (oldNext). A new
        // ghost would leave that record on a destroyed block, which reads as none: it is dropped once the
        // ghost stands at its next place.
        var before = Before(g);
        liftedAfter = before != null && before.oldNext == null ? before : null;
        TakeOut(g);
    }

    /// <summary>Deletes a block from the program keeping its object, and leaves the layout to the caller.</summary>
    private static void TakeOut(Block x)
    {
        lifting = x;
        try { Delete(x); }
        finally { lifting = null; }
    }

    /// <summary>The condition travelling with the held block leaves the place its ghost left (see <see cref="carried"/>).</summary>
    private static void Carry(Block b)
    {
        var c = b.oldNext;
        if (carried != null || !IsTravelling(b) || c == null) return;
        var before = Before(c);
        bool recorded = before != null && before.oldNext == null;
        TakeOut(c);
        if (recorded && before!.oldNext == c) before.oldNext = null;
        c.gameObject.SetActive(false);
        carried = c;
    }

    /// <summary>The block whose next is the block, in a chain or a body, or null.</summary>
    private static Block? Before(Block b)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var c = blocks[i];
            if (c == null) continue;
            var p = c.CheckNextIs(b, 0);
            if (p != null) return p.next == b ? p : null;
        }
        return null;
    }

    /// <summary>The record of the lifted ghost as what followed the block before it, forgotten (see <see cref="Lift"/>).</summary>
    private static void ForgetLifted(Block g)
    {
        if (liftedAfter != null && liftedAfter.oldNext == g) liftedAfter.oldNext = null;
        liftedAfter = null;
    }

    /// <summary>Whether deleting the block keeps its object: it has a ghost standing in for it, or it is a ghost on its way to another place.</summary>
    internal static bool KeepsObject(Block b) => b.hasGhost || b == lifting;

    // The ghost's last name: the count grows only at a drop, so a ghost moving within one drag keeps it.
    [NonSerialized] private string? ghostPrefix, ghostName;
    [NonSerialized] private int ghostCount;

    /// <summary>A placement name with the current count ("block_" + count); the same text again while neither changes.</summary>
    private string GhostName(string prefix)
    {
        if (ghostName is null || !ReferenceEquals(ghostPrefix, prefix) || ghostCount != blocksCount)
        {
            ghostPrefix = prefix;
            ghostCount = blocksCount;
            ghostName = prefix + LogicText.Write(blocksCount);
        }
        return ghostName;
    }

    private static void PutGhost(BlockManager m, Block b)
    {
        var g = b.hasGhost ? b.RenewGhost() : b.InstantiateGhost();
        if (leftHit)
        {
            lastCollider = leftHits[0];
            if (inChain) AddBlockInStackAsMain(g, anchor!);
            else AddBlockInStackInsideAsMain(g, (BlueBlock)anchor!, hitBody!);
            g.name = m.GhostName("block_");
        }
        else
        {
            lastCollider = upHits[0];
            g.name = m.GhostName("stack_block_");
            Carry(b);
            AddBlockInStackVertical(g, upper!);
        }
        if (BlockProgramTutorial.isActive) BlockProgramTutorial.LastGhost = g.gameObject;
        ReplaceAllBlocks();
        ForgetLifted(g);
    }

    public static void Place(Block b, Vector2 pointer = default)
    {
        var m = instance;
        if (m == null) return;
        if (GameManager.activeGameState == GAME_STATE.TRAINING)
        {
            if (m.deleting) Destroy(b.gameObject);
            else GUI_Training.TrainingPlace(b.gameObject);
            if (m.canvas != null) GUI_Training.MoveButtonPanel(m.canvas.transform, false);
            ActivateTrashZone(false);
            return;
        }
        var g = b.cloneGhost;
        if (g != null && m.deleting)
        {
            var x = g.next;
            var p = GetPrev(g);
            if (Block.IsCondition(x))
            {
                if (!ValidateCompatibility(p, x) || (CondOf(x) == ConditionType.RECORD && p is ActionBlock)) Delete(x);
                else Block.ChangeAlphaFull(x!.transform);
            }
            var y = x is AudioBlock xa ? xa : (x is IStackable xs ? xs.GetNextStackable() as AudioBlock : null);
            if (y != null && (FirstCondOf(p) == ConditionType.PRESS || CondOf(p) == ConditionType.PRESS))
            {
                if (Block.IsCondition(y.next)) Delete(y.next);
                Delete(y);
                Popup(Attention, AudioAfterPress, null);
            }
            Delete(g);
            b.DestroyGhost();
            DraggableItemsManager.DeleteCurrentItem();
            MarkDirty();
        }
        else if (g != null)
        {
            m.blocksCount++;
            b.PlaceGhost();
            GUI_GeneralPurpose.singleton()?.PlayBlockPositioned();
            CheckAudioBlockConsistency();
            MarkDirty();
        }
        else
        {
            if (!m.deleting)
            {
                if (BlockProgramTutorial.isActive)
                    Popup("$_0004$TUTORIAL", "$_0019$Posiziona il blocco nella posizione evidenziata", TutorialRuntime.ClosePopupCallback);
                else
                    Popup(Attention, invalidAudioPos
                        ? "$_0021$Non puoi posizionare un blocco audio dopo una condizione PULSANTE."
                        : "$_0020$Posizione blocco non valida!", null);
            }
            // A placed block leaves the program first, so no link is left pointing at it.
            if (GetAllBlocks().Contains(b)) Delete(b);
            else Destroy(b.gameObject);
        }
        if (carried != null) Destroy(carried.gameObject);
        carried = null;
        lastCollider = null;
        notFirstDrag = false;
        ActivateTrashZone(false);
    }

    // ---- ghosts in place ----

    public static void ReplaceWithGhost(Block b)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var c = blocks[i];
            if (c != null && c.ReplaceInternalWithGhost(b))
            {
                ReplaceAllBlocks();
                return;
            }
        }
        if (b is TimedBlock && Block.IsCondition(b.next)) SetupActionCondGhost(b);
        else SetupGhost(b);
        ReplaceAllBlocks();
    }

    public static void SetupGhost(Block b) => Ghost(b, travelling: false);

    public static void SetupActionCondGhost(Block b) => Ghost(b, travelling: true);

    private static void Ghost(Block b, bool travelling)
    {
        var p = GetPrev(b);
        GhostInPlace(b, travelling, g => p?.SetNext(g));
    }

    /// <summary>
    /// A placed block's ghost takes its place (<paramref name="link"/> puts it where the block stood) and
    /// its links; a travelling condition is remembered and drawn as a ghost too.
    /// </summary>
    internal static void GhostInPlace(Block b, bool travelling, Action<Block> link)
    {
        var g = b.InstantiateGhost();
        if (travelling)
        {
            b.SetOldNext();
            if (g.next != null) Block.ChangeAlphaGhost(g.next.transform);
        }
        link(g);
        SetPointersGhost(b, g);
        b.SetInternalGhostPointer();
    }

    /// <summary>The ghost takes over the block's links: its follower and its stack.</summary>
    public static void SetPointersGhost(Block b, Block ghost)
    {
        ghost.next = b.next;
        if (b is not IStackable s || ghost is not IStackable gs) return;
        var above = GetUpper(s);
        gs.AssignNextInStack(s.GetNextStackable());
        s.AssignNextInStack(null);
        if (s.IsMain() || s.GetMain() == null) gs.AssignMain(gs);
        else
        {
            above?.AssignNextInStack(gs);
            var main = s.GetMain()!;
            main.AssignMain(main);
            ghost.EnableHorizontalCollider(false);
        }
    }

    // ---- links ----

    public static void AddBlockInStackAsMain(Block b, Block anchorBlock)
    {
        b.SetNext(anchorBlock.GetNext());
        anchorBlock.SetNext(b);
        b.MoveCondToGhostPos();
        if (b is IStackable s) s.AssignMain(s);
    }

    public static void AddBlockInStackInsideAsMain(Block b, BlueBlock container, BodyComponent body)
    {
        b.SetNext(container.GetNextInside(body));
        container.SetNextInside(b, body);
        b.MoveCondToGhostPos();
        if (b is IStackable s) s.AssignMain(s);
    }

    /// <summary>The two-argument form: the container that owns <see cref="lastCollider"/>.</summary>
    public static void AddBlockInStackInsideAsMain(Block b, BodyComponent body)
    {
        var container = body.GetComponentInParent<BlueBlock>();
        if (container != null) AddBlockInStackInsideAsMain(b, container, body);
    }

    public static void AddBlockInStackVertical(Block b, Block anchorBlock)
    {
        if (b is not IStackable s || anchorBlock is not IStackable a) return;
        s.AssignNextInStack(a.GetNextStackable());
        a.AssignNextInStack(s);
        var main = a.GetMain() ?? a;
        main.AssignMain(main);
    }

    /// <summary>
    /// A member takes its stack main's place: it follows on in the chain (its relink gives its logic its
    /// own time again, a stacked LED ran with 0) and is named as a chain block.
    /// </summary>
    internal static void Promote(Block b, Block m)
    {
        m.SetNext(b.next);
        if (b is IStackable s) s.AssignNextInStack(null);
        if (m is IStackable ms) ms.AssignMain(ms);
        const string stacked = "stack_block_";
        if (m.name.StartsWith(stacked, StringComparison.Ordinal)) m.name = "block_" + m.name[stacked.Length..];
    }

    /// <summary>A member below another leaves its stack; the stack closes up.</summary>
    internal static void UnlinkMember(Block b)
    {
        if (b is not IStackable s) return;
        var above = GetUpper(s);
        if (above == null) return;
        above.AssignNextInStack(s.GetNextStackable());
        s.AssignNextInStack(null);
        var main = above.GetMain() ?? above;
        main.AssignMain(main);
    }

    // ---- deletion ----

    public static void Delete(Block? b)
    {
        if (b == null) return;
        if (b == carried) carried = null;
        for (int i = 0; i < blocks.Count; i++)
        {
            var c = blocks[i];
            if (c != null && c.DeleteInternal(b))
            {
                if (b != lifting) ReplaceAllBlocks();
                MarkDirty();
                return;
            }
        }
        var s = b as IStackable;
        if (s != null && s.GetMain() != null && !s.IsMain()) UnlinkMember(b);
        else if (s != null && s.IsMain() && s.GetNextStackable() is Block m)
        {
            var p = GetPrev(b);
            if (p != null) p.SetNext(m);
            Promote(b, m);
        }
        else
        {
            var p = GetPrev(b);
            if (p != null) b.SetNewOrder(p);
        }
        if (!KeepsObject(b)) Destroy(b.gameObject);
        if (b != lifting) ReplaceAllBlocks();
        MarkDirty();
    }

    /// <summary>Cuts the block off the block before it (or off the stack above it) and drops it from the list; nothing is destroyed.</summary>
    public static void RemoveBlockFromList(Block b)
    {
        var p = GetPrev(b);
        if (p != null && p.next == b) p.SetNext(null);
        else if (b is IStackable s && GetUpper(s) is { } above) above.AssignNextInStack(null);
        blocks.Remove(b);
    }

    // ---- layout ----

    public static void ReplaceAllBlocks()
    {
        blueBlocksSibling = 3;
        Block? start = null;
        foreach (var c in blocks) if (c != null) { start = c; break; }
        blocks.Clear();
        programWidth = 0f;
        if (start == null) return;
        blocks.Add(start);
        Block prev = start;
        int left = BlueBlock.ChainBound;
        for (var cur = start.next; cur != null && left-- > 0; cur = cur.next)
        {
            programWidth += cur is BlueBlock ? cur.width : cur.Width;
            var a = prev.rightAnchor;
            if (a != null) cur.transform.position = a.position;
            blocks.Add(cur);
            ReplaceVertical(cur);
            cur.ReplaceAllInternalBlocks();
            prev = cur;
        }
    }

    public static void ReplaceVertical(Block b)
    {
        if (b is not IStackable s) return;
        if (!GameManager.TutorialActive)
        {
            b.EnableParamTime(true);
            b.EnableCollider(true);
        }
        Block above = b;
        int left = StackLinks.Bound;
        for (var m = s.GetNextStackable() as Block; m != null && left-- > 0; m = (m as IStackable)?.GetNextStackable() as Block)
        {
            DebugLog.Log(m.StackMemberLine());
            m.EnableParamTime(false);
            var a = above.bottomAnchor;
            if (a != null) m.transform.position = a.position;
            blocks.Add(m);
            above = m;
        }
    }

    // ---- queries ----

    public static Block? GetPrev(Block? b)
    {
        if (b == null) return null;
        foreach (var c in blocks)
        {
            if (c == null) continue;
            if (c.next == b) return c;
            if (c is BlueBlock bb && (bb.nextBody(0) == b || bb.nextBody(1) == b)) return bb;
        }
        return null;
    }

    public static IStackable? GetUpper(IStackable s)
    {
        if (s.IsMain()) return null;
        int left = StackLinks.Bound;
        for (var m = s.GetMain(); m != null && left-- > 0; m = m.GetNextStackable())
            if (ReferenceEquals(m.GetNextStackable(), s)) return m;
        return null;
    }

    public static List<Block> GetBlocks()
    {
        blocks.RemoveAll(b => b == null);
        return blocks;
    }

    public static List<Block> GetAllBlocks()
    {
        var all = new List<Block>();
        foreach (var b in blocks)
        {
            if (b == null) continue;
            if (b is BlueBlock bb) AddInsideBlocks(bb, all);
            else if (!all.Contains(b)) AddWithStack(b, all);
        }
        return all;
    }

    private static void AddWithStack(Block b, List<Block> list)
    {
        list.Add(b);
        int left = StackLinks.Bound;
        for (var m = (b as IStackable)?.GetNextStackable() as Block; m != null && left-- > 0; m = (m as IStackable)?.GetNextStackable() as Block)
            if (!list.Contains(m)) list.Add(m);
    }

    public static void AddInsideBlocks(BlueBlock c, List<Block> list)
    {
        list.Add(c);
        for (int i = 0; i < 2; i++)
            foreach (var b in c.Body(i))
            {
                if (b is BlueBlock inner) AddInsideBlocks(inner, list);
                else AddWithStack(b, list);
            }
    }

    // ---- the program ----

    public static SceneObject? PlaceStartBlock()
    {
        var m = instance;
        var template = Resources.Load<SceneObject>("Prefabs/Blocks/Start");
        if (m == null || m.startPosition == null || template == null)
        {
            DebugLog.Error("BlockManager: no editor or no Start block template; no Start block placed");
            return null;
        }
        var o = Instantiate(template, m.startPosition.transform);
        o.name = "Start";
        o.rectTransform!.anchoredPosition = Vector2.Zero;
        blocks.Add(o.GetComponent<Block>()!);
        m.blocksCount++;
        return o;
    }

    public static SceneObject? ClearGrid()
    {
        MarkDirty();
        foreach (var b in blocks)
        {
            if (b == null) continue;
            if (b is BlueBlock bb) DestroyBlueBlock(bb);
            else Destroy(b.gameObject);
        }
        blocks.Clear();
        programWidth = 0f;
        return PlaceStartBlock();
    }

    public static void DestroyBlueBlock(BlueBlock c)
    {
        for (int i = 0; i < 4; i++)
            foreach (var b in c.Body(i).ToList())
            {
                if (b is BlueBlock inner) DestroyBlueBlock(inner);
                else Destroy(b.gameObject);
            }
        Destroy(c.gameObject);
    }

    /// <summary>
    /// A loaded program uses a recording while no recording exists: the message only. The program
    /// stays as loaded and nothing is deleted on disk (its recording blocks then play nothing).
    /// </summary>
    public static void InvalidProgram() =>
        Popup("$_0022$ATTENZIONE!", "$_0023$Il programma utilizza il Blocco Registrazione, ma non è più disponibile. Vai su Voice Modulator e registra un audio per caricare il programma.", null);

    public static bool InitializeLogic()
    {
        var list = GetBlocks();
        var run = new IRunBlock[list.Count];
        for (int i = 0; i < run.Length; i++) run[i] = list[i];
        return LogicBlockManager.Setup(run, 1);
    }

    public static void CheckAudioBlockConsistency()
    {
        foreach (var b in GetAllBlocks())
        {
            ConditionType cond;
            Block? after;
            if (b is BlueBlock bb)
            {
                if (bb.GetConditions() is not { Length: > 0 }) continue;
                cond = FirstCondOf(bb);
                after = bb.nextBody(0);
            }
            else if (b is ConditionBlock cb)
            {
                cond = cb.Condition;
                after = cb.next;
            }
            else continue;
            var y = SoundOf(after);
            if (y == null || cond != ConditionType.PRESS) continue;
            if (Block.IsCondition(y.next)) Delete(y.next);
            Delete(y);
            Popup(Attention, AudioAfterPress, null);
            return;
        }
    }

    public static bool WidthOverflow(Block b)
    {
        var m = instance;
        if (m == null || GameManager.activeGameState == GAME_STATE.TRAINING || GameManager.TutorialActive) return false;
        float k = K;
        float containerWidth = (m.blocksContainer?.rectTransform?.sizeDelta.X ?? 0f) + InputState.ScreenWidth / k;
        float limit = b is BlueBlock ? b.width : b.Width;
        m.widthTolerance = limit;
        DebugLog.Log("Screen.width " + LogicText.Write(InputState.ScreenWidth));
        DebugLog.Log("DraggableItemsManager.currentScale.x " + LogicText.Write(DraggableItemsManager.currentScale.X));
        DebugLog.Log("containerWidth " + LogicText.Write(containerWidth));
        DebugLog.Log("programWidth " + LogicText.Write(programWidth));
        DebugLog.Log("containerWidth - programWidth " + LogicText.Write(containerWidth - programWidth));
        DebugLog.Log("limit " + LogicText.Write(limit));
        return containerWidth - programWidth <= limit;
    }

    // ---- manual placement ----

    /// <summary>The editor zoom for a placed block; 1.1 when there is no usable zoom.</summary>
    private static Vector3 PlacementScale()
    {
        var z = DraggableItemsManager.currentScale;
        bool usable = z.X > 0f && z.Y > 0f && float.IsFinite(z.X) && float.IsFinite(z.Y);
        return usable ? new Vector3(z.X, z.Y, 1f) : new Vector3(1.1f, 1.1f, 1f);
    }

    private static bool Take(Block b, string prefix, bool scale)
    {
        var m = instance;
        if (m == null || m.blocksContainer == null)
        {
            DebugLog.Error("BlockManager: no editor; " + b + " is not placed");
            return false;
        }
        b.name = prefix + LogicText.Write(m.blocksCount);
        m.blocksCount++;
        b.transform.SetParent(m.blocksContainer.transform, false);
        if (scale) b.transform.localScale = PlacementScale();
        return true;
    }

    /// <summary>
    /// Until the answer is disposed, the manual placements leave the layout out; then the program is laid
    /// out once. A program rebuilt from its file places all its blocks so, instead of laying the program
    /// out again after each one.
    /// </summary>
    public static LayoutDeferral DeferLayout()
    {
        layoutDeferrals++;
        return new LayoutDeferral();
    }

    /// <summary>The end of a <see cref="DeferLayout"/>: the owed layout when the last deferral ends.</summary>
    public readonly struct LayoutDeferral : IDisposable
    {
        public void Dispose()
        {
            if (layoutDeferrals == 0 || --layoutDeferrals > 0 || !layoutOwed) return;
            layoutOwed = false;
            ReplaceAllBlocks();
        }
    }

    /// <summary>A manual placement's layout, or owed to the end of the deferral.</summary>
    private static void LayOutPlaced()
    {
        if (layoutDeferrals > 0) layoutOwed = true;
        else ReplaceAllBlocks();
    }

    public static void ManualPlace(Block b, Block? anchorBlock)
    {
        if (!Take(b, "block_", scale: true)) return;
        // A destroyed anchor only compares equal to none.
        if (anchorBlock == null) anchorBlock = ProgramStart();
        if (anchorBlock == null) return;
        AddBlockInStackAsMain(b, anchorBlock);
        LayOutPlaced();
    }

    /// <summary>
    /// The program's Start block: the head of the block list, which the layout starts from. Not the start
    /// place's first child: in the frame of a clear that is still the old Start block, on its way out.
    /// </summary>
    private static Block? ProgramStart()
    {
        foreach (var c in blocks)
            if (c != null) return c;
        return null;
    }

    public static void ManualVerticalPlace(Block b, Block top)
    {
        if (!Take(b, "stack_block_", scale: false)) return;
        AddBlockInStackVertical(b, top);
        // As for a dragged member: a block snapped after a member would sit in no chain.
        b.EnableHorizontalCollider(false);
        LayOutPlaced();
    }

    public static void ManualInsidePlace(Block b, BlueBlock container, BodyComponent body)
    {
        if (!Take(b, "nested_block_", scale: true)) return;
        AddBlockInStackInsideAsMain(b, container, body);
        if (layoutDeferrals == 0) container.ReplaceAllInternalBlocks();
        LayOutPlaced();
    }

    // ---- trash and zoom ----

    public static bool IsInsideTrashZone(Block b)
    {
        var t = instance?.trashZone;
        if (t == null) return false;
        return b.transform.localPosition.Y <= 0.875f * t.transform.localPosition.Y;
    }

    public static bool IsInTrash(Block b)
    {
        var m = instance;
        if (m == null || m.blocksContainer == null) return IsInsideTrashZone(b);
        var parent = b.transform.parent;
        b.transform.SetParent(m.blocksContainer.transform, true);
        bool inside = IsInsideTrashZone(b);
        b.transform.SetParent(parent, true);
        return inside;
    }

    public static void ActivateTrashZone(bool value)
    {
        var t = instance?.trashZone;
        if (t != null) t.GetComponent<TrashZone>()?.ActivateTrashZone(value);
    }

    /// <summary>Applies a zoom; a zero, negative or non-finite one never is.</summary>
    public static void UpdateGridScale(float s)
    {
        var m = instance;
        if (m == null || !(s > 0f) || !float.IsFinite(s) || s == lastScaleFactor) return;
        lastScaleFactor = s;
        if (m.blocksContainer != null) m.blocksContainer.transform.localScale = new Vector3(s, s, 0f);
        if (m.trashZone != null) m.trashZone.transform.localScale = new Vector3(1f / s, 1f / s, 1f);
        var d = DraggableItemsManager.instance;
        if (d != null) d.pointerOffsetFactor = K;
    }
}
