namespace Platform;

/// <summary>
/// A move between animator states: from a state (or any state when empty) on a trigger, on a bool
/// value, or at the end of the state. A transition with several conditions needs them all.
/// </summary>
[Serializable]
public sealed class AnimTransition
{
    public string from = "";
    public string to = "";
    public string trigger = "";
    public string boolName = "";
    public bool boolValue = true;
    public bool atEnd;
}
