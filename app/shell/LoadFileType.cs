namespace Game;

/// <summary>What the file dialog's rows list: saved programs or recordings.</summary>
public enum LoadFileType
{
    PROGRAMS = 0,
    AUDIO = 1,
}
