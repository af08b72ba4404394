namespace Tests;

/// <summary>
/// Tests that measure round trips on the wall clock: they run alone, after the others, so that the
/// suite's own work does not stretch what they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTime
{
    public const string Name = "Real time";
}
