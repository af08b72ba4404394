namespace Platform;

/// <summary>What a scene-bound call passes to its method.</summary>
public enum CallArgument
{
    None,
    /// <summary>A value stored with the call (for example a pad direction "x,y").</summary>
    Fixed,
    /// <summary>The event's own value.</summary>
    EventValue,
}
