namespace Game;

/// <summary>Holds when both conditions hold in the same evaluation.</summary>
public sealed class ANDLogic : CombinedLogic
{
    protected override bool Holds(int successes) => successes == 2;
}
