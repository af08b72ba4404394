namespace Platform;

/// <summary>An animation clip of an animator's graph: its name and length in seconds.</summary>
[Serializable]
public sealed class AnimClip
{
    public string name = "";
    public float length;
}
