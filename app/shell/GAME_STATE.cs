namespace Game;

/// <summary>The mode the app is in; each mode has its own scene.</summary>
public enum GAME_STATE
{
    MAIN_MENU = 0,
    PROGRAM = 1,
    PAPER_PROGRAM = 2,
    TRAINING = 3,
    REAL_TIME = 4,
    VOICE_MOD = 5,
    TUTORIAL = 6,
    EDIT_TUTORIAL = 7,
    EDIT = 8,
}
