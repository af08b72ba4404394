namespace Game;

/// <summary>The repeat and while blocks: one body (body component 0 the exit edge, 1 the entry) that loops back to the block.</summary>
public abstract class LoopBlock : BlueBlock
{
    protected override void OnStart()
    {
        type = BlockType.LOOP_BLOCK;
        compatibilityMask = new BlockMask(2015, 1919, 0, 0);
        var conds = GetConditions();
        if (conds != null) foreach (var c in conds) if (c != null) c.SetUndraggable();
    }

    public override Block? GetNextInside(BodyComponent bc) => nextBody(0);

    public override void SetNextInside(Block? b, BodyComponent bc) => nextBody(0, b);

    public override Platform.Transform? rightAnchor => bodies[0].rightAnchor;

    public override int GetBodyComponentId(System.Numerics.Vector2 point)
    {
        foreach (var b in bodies) if (b != null && b.isMain && b.isInside(point)) return 1;
        return -1;
    }

    public override float MoveEdge(int bodyComponentId, float deltaX) => MoveLastEdge(bodyComponentId - 1, bodyComponentId, deltaX);

    /// <summary>The loop logic's body field.</summary>
    protected abstract void SetInside(LogicBlock? first);

    public override void AddLogicTo(ref LogicBlock? prev, List<LogicBlock> list)
    {
        var loop = GetLogic()!;
        SetInside(LogicOf(nextBody(0)));
        base.AddLogicTo(ref prev, list);
        var last = AddBody(0, list, loop);
        if (last != null) last.nextBlock = loop;
    }
}
