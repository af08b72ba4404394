namespace Game;

/// <summary>The purpose the file dialog was opened for.</summary>
public enum LoadPopupType
{
    PROGRAMS_SAVE = 0,
    PROGRAMS_LOAD = 1,
    AUDIO_SAVE = 2,
    AUDIO_LOAD = 3,
}
