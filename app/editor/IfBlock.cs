using System.Numerics;
using Platform;

namespace Game;

/// <summary>The if/else block: the TRUE body (0) runs when its condition holds, else the FALSE body (1).</summary>
public class IfBlock : BlueBlock
{
    public ConditionBlock? condition;

    protected override void OnStart()
    {
        type = BlockType.IF_BLOCK;
        compatibilityMask = new BlockMask(2015, 1919, 0, 0);
        if (condition != null) condition.SetUndraggable();
    }

    public override float Width => expandables.Length > 1 ? expandables[0].width + expandables[1].width : base.Width;

    public override ConditionBlock[]? GetConditions() => condition != null ? [condition] : null;

    public override void InitializeParameters()
    {
        if (condition != null) condition.InitializeParameters();
    }

    public override Transform? rightAnchor => bodies[2].rightAnchor;

    public override Block? GetNextInside(BodyComponent bc) => nextBody(bc.index);

    public override void SetNextInside(Block? b, BodyComponent bc) => nextBody(bc.index, b);

    public override void OpenTooltip(SceneObject template) => TooltipManager.Show(template.name, gameObject, TooltipResponse);

    public override void TooltipResponse(string choose)
    {
        CheckDirtyParam(choose);
        DebugLog.Log("Selected tooltip: " + choose);
    }

    public override void ReplaceAllInternalBlocks()
    {
        TakeDrawingOrder();
        LayoutBody(0, expandables[0], bodies[0].rightAnchor);
        LayoutBody(1, expandables[1], bodies[1].rightAnchor);
        expandables[0].IncrementSlotHeight(0f);
        expandables[1].IncrementSlotHeight(0f);
        var f = expandables[1].slot;
        if (f != null) f.anchoredPosition += new Vector2(0f, -0.5f * expandables[1].extraHeight);
    }

    /// <summary>TRUE contents, then FALSE contents, then the follower.</summary>
    protected override Block? JoinContents()
    {
        Block? t = nextBody(0), f = nextBody(1);
        var tail = next;
        if (f != null)
        {
            GetLastInside(1)!.SetNext(tail);
            tail = f;
            nextBody(1, null);
        }
        if (t == null) return tail;
        GetLastInside(0)!.SetNext(tail);
        nextBody(0, null);
        return t;
    }

    public override int GetBodyComponentId(Vector2 point)
    {
        foreach (var b in bodies)
        {
            if (b == null || !b.isInside(point)) continue;
            return b.index == 0 ? -1 : b.index;
        }
        return -1;
    }

    public override float MoveEdge(int bodyComponentId, float deltaX) => bodyComponentId switch
    {
        2 => MoveLastEdge(1, 1, deltaX),
        1 => MoveMiddleEdge(deltaX),
        _ => deltaX,
    };

    /// <summary>The edge between TRUE and FALSE: blocks cross it past 0.8 of their width, else both slots resize.</summary>
    private float MoveMiddleEdge(float deltaX)
    {
        var f = nextBody(1);
        var l = GetLastInside(0);
        if (l != null)
        {
            DebugLog.Log("TRUE SIDE");
            Block q = this;
            foreach (var c in Body(0)) { if (c.next == l) { q = c; break; } }
            DebugLog.Log("MoveLastEdge prevInside " + q);
            DebugLog.Log("MoveLastEdge lastInside " + l);
            if (l is AudioBlock && !BlockManager.ValidateBodyAudioCompatibility(bodies[1]))
            {
                DebugLog.Log("MoveLastEdge bFalse " + l);
                DebugLog.Log("MoveLastEdge bFalse " + (l as IStackable)?.GetNextStackable());
                return Resize(deltaX);
            }
            if (deltaX < -0.8f * l.Width && BlockManager.ValidateCompatibility(this, l))
            {
                if (q == this) nextBody(0, null);
                else q.SetNext(null);
                BlockManager.AddBlockInStackInsideAsMain(l, this, bodies[1]);
                return AfterEdgeMove();
            }
        }
        if (f != null && deltaX > 0.8f * f.Width)
        {
            var first = l ?? (Block)this;
            if (!BlockManager.ValidateCompatibility(first, f)) return Resize(deltaX);
            nextBody(1, f.next);
            f.SetNext(null);
            if (l != null) BlockManager.AddBlockInStackAsMain(f, l);
            else BlockManager.AddBlockInStackInsideAsMain(f, this, bodies[0]);
            return AfterEdgeMove();
        }
        return Resize(deltaX);
    }

    private float Resize(float deltaX)
    {
        bool trueEmpty = nextBody(0) == null, falseEmpty = nextBody(1) == null;
        float d = (deltaX > 0f && falseEmpty) || (deltaX < 0f && trueEmpty) ? 0f : deltaX;
        if (cloneGhost is BlueBlock g)
        {
            expandables[0].SetSlotWidth(g.expandables[0].width + d);
            expandables[1].SetSlotWidth(g.expandables[1].width - d);
        }
        return deltaX;
    }

    /// <summary>
    /// Each body's last logic leads to what follows the if: its next block's logic, or, when the if
    /// ends a body, what follows that body (<paramref name="after"/>).
    /// </summary>
    public override void AddLogicTo(ref LogicBlock? prev, List<LogicBlock> list) => AddLogicTo(ref prev, list, null);

    internal void AddLogicTo(ref LogicBlock? prev, List<LogicBlock> list, LogicBlock? after)
    {
        var logic = (IFLogic)GetLogic()!;
        logic.yes = LogicOf(nextBody(0));
        logic.no = LogicOf(nextBody(1));
        base.AddLogicTo(ref prev, list);
        var end = next != null ? LogicOf(next) : after;
        for (int i = 0; i < 2; i++)
        {
            var last = AddBody(i, list, end);
            if (last != null) last.nextBlock = end;
        }
    }
}
