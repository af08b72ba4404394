namespace Game;

/// <summary>What the voice modulator's buttons offer.</summary>
public enum VoiceModBtn
{
    /// <summary>Ready to record.</summary>
    REC = 0,

    /// <summary>A clip can be played on the tablet or on the robot.</summary>
    PLAY = 1,

    /// <summary>Recording.</summary>
    RECSTOP = 2,

    /// <summary>Playing.</summary>
    PLAYSTOP = 3,
}
