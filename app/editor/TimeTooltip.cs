using Platform;

namespace Game;

/// <summary>
/// The time editor: +/− in steps of 0.5 s (never below one step), a field to type in and the
/// infinity button. Closing answers the block's own value when nothing was changed, a typed time
/// only when it is a finite number above 0, and the block's own value for anything else.
/// </summary>
public sealed class TimeTooltip : Tooltip
{
    public const float DEFAULT_TIME = 2.0f;

    public TextField? timeField;
    public float timeStep = 0.5f;
    private bool edited;
    private bool infinite;

    public float TimeStep { get => timeStep; set => timeStep = value; }

    protected override void OnStart()
    {
        DebugLog.Log("START");
        if (data.Length > 0) GetParamsFromBlock();
        else Field = LogicText.Write(DEFAULT_TIME);
        timeField?.onValueChanged.AddListener(_ => edited = true);
    }

    /// <summary>The infinity sign shows as 2; a label such as "2.5 s" shows its number (the field keeps only that).</summary>
    public override void GetParamsFromBlock() =>
        Field = LogicText.IsInfinity(Label) ? LogicText.Write(DEFAULT_TIME) : Label ?? "";

    private string Field
    {
        get => timeField != null ? timeField.text : "";
        set { if (timeField != null) timeField.text = value; }
    }

    private float Read() => LogicText.TryFloat(Field, out float t) ? t : 0f;

    public void IncreaseTime() => Step(Read() + timeStep);

    public void DecreaseTime() => Step(MathF.Max(timeStep, Read() - timeStep));

    private void Step(float t)
    {
        DebugLog.Log("Time: " + LogicText.Write(t));
        Field = LogicText.Write(t);
    }

    public void InfiniteTime()
    {
        DebugLog.Log("To INFINITY and BEYOND!");
        infinite = true;
        Field = LogicText.Infinity;
        TooltipManager.instance?.Hide();
    }

    /// <summary>What the editor answers when it closes.</summary>
    public string Answer()
    {
        if (infinite) return LogicText.Infinity;
        if (edited && LogicText.TryFloat(Field, out float t) && t > 0f) return LogicText.Write(t);
        if (edited) DebugLog.Log("TimeTooltip: \"" + Field + "\" is no time above 0; the block keeps its time");
        return Current();
    }

    /// <summary>The block's own value: its label's number, or the infinity sign.</summary>
    private string Current()
    {
        var label = Label;
        if (label is null) return LogicText.Write(DEFAULT_TIME);
        if (LogicText.IsInfinity(label)) return LogicText.Infinity;
        var number = label.EndsWith(" s", StringComparison.Ordinal) ? label[..^2] : label;
        return LogicText.TryFloat(number, out float t) && t > 0f ? LogicText.Write(t) : LogicText.Write(DEFAULT_TIME);
    }
}
