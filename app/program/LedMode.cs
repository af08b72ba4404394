namespace Game;

/// <summary>How the LED logic lights the robot's two LEDs; blinking phases last 0.5 s.</summary>
public enum LedMode
{
    NONE = 0,
    ON = 1,
    /// <summary>Both LEDs blink together.</summary>
    SYNCH = 2,
    /// <summary>The LEDs alternate.</summary>
    FLASH = 3,
}
