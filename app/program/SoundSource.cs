namespace Game;

/// <summary>One entry of the sound catalogue or of the recording list; the field names are the JSON member names.</summary>
[Serializable]
public sealed class SoundSource
{
    public int id = -1;
    public string name = "";
    public string short_name = "";
    public bool Active;
}
