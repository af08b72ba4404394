namespace Game;

/// <summary>
/// The editor block on a logic block's object, as the logic reaches it: the running highlight and
/// the answers through which a loaded value shows on the block's widgets. The block editor's blocks
/// implement it; a logic without one (built in code) simply has nothing to show.
/// </summary>
public interface ILogicEditorBlock
{
    /// <summary>Switches the running highlight on.</summary>
    void Activate();

    /// <summary>Switches the running highlight off.</summary>
    void Deactivate();

    /// <summary>A choice answer ("speed_2", "led_on", a sound id, "condition_sound"...).</summary>
    void TooltipResponse(string answer);

    /// <summary>A time answer: a number or an infinite-time text.</summary>
    void TimeResponse(string time);
}
