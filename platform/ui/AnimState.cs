namespace Platform;

/// <summary>A state of an animator: its length in seconds, whether it loops, and the method its end calls.</summary>
[Serializable]
public sealed class AnimState
{
    public string name = "";
    public float length;
    public bool loop;

    /// <summary>A method called by name on the animator's object when the state reaches its end (none when empty).</summary>
    public string endEvent = "";
}
