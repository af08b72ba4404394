namespace Game;

/// <summary>The kind of an editor block; a set of kinds inside masks.</summary>
[Flags]
public enum BlockType : uint
{
    ACTION_BLOCK = 1,
    CONDITION_BLOCK = 2,
    IF_BLOCK = 4,
    AUDIO_BLOCK = 8,
    PAUSE_BLOCK = 16,
    START_BLOCK = 32,
    PROCEDURE_BLOCK = 64,
    END_BLOCK = 128,
    LED_BLOCK = 256,
    LOOP_BLOCK = 512,
    MULTICOND_BLOCK = 1024,
}
