namespace Game;

/// <summary>
/// Repeats its body <see cref="cicles"/> times: it is entered once before each pass and once more at
/// the end, when it leaves and resets its count so that it runs in full when reached again.
/// </summary>
public sealed class ForLogic : LogicBlock
{
    public LogicBlock? inside;
    public int cicles;
    public int counter;

    public override void Evaluate()
    {
        counter++;
        if (counter <= cicles)
        {
            HandOver(inside ?? next);
            return;
        }
        HandOver(next);
        counter = 0;
    }

    public override void StartSimulation()
    {
        base.StartSimulation();
        counter = 0;
    }

    public override void Setup(object[] vars)
    {
        counter = 0;
        var v = Value(vars, 0);
        if (LogicText.TryInt(v, out int n)) cicles = n;
        else LogicText.Refused(this, "repeat count", v);
    }

    public override object[] GetParamsForGraphicBlock() => Shown(cicles);

    public override object[] GetParamsForSerialize() => [cicles];

    public override void DeserializationSetup(object[] vars)
    {
        Setup(vars);
        EditorBlock?.TooltipResponse(LogicText.Write(cicles));
    }

    public override string StringToSerialize() => ToString() + "#" + LogicText.Write(cicles);

    protected override void ReadValues() => Setup([Field(2)!]);

    protected override void ResolveLinks()
    {
        inside = Link(3);
        ResolveNext(4);
    }
}
