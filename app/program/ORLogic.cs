namespace Game;

/// <summary>Holds when either condition holds.</summary>
public sealed class ORLogic : CombinedLogic
{
    protected override bool Holds(int successes) => successes >= 1;
}
