using Platform;

namespace Game;

/// <summary>The loop-count editor: +/− in steps of 1, never below 1; a count is answered only when it is a whole number above 0.</summary>
public sealed class NumberTooltip : Tooltip
{
    public const int DEFAULT_NUM = 3;

    public TextField? numField;
    public int numStep = 1;

    public int NumStep { get => numStep; set => numStep = value; }

    protected override void OnStart()
    {
        DebugLog.Log("START");
        if (data.Length > 0) GetParamsFromBlock();
        else Field = LogicText.Write(DEFAULT_NUM);
    }

    /// <summary>A label such as "x5" shows its number (the field keeps only that).</summary>
    public override void GetParamsFromBlock() => Field = Label ?? "";

    private string Field
    {
        get => numField != null ? numField.text : "";
        set { if (numField != null) numField.text = value; }
    }

    private int Read() => LogicText.TryInt(Field, out int n) ? n : 0;

    public void IncreaseNumber() => Step(Read() + numStep);

    public void DecreaseNumber()
    {
        int n = Read() - numStep;
        Step(n < 2 ? 1 : n);
    }

    private void Step(int n)
    {
        DebugLog.Log("Loops: " + LogicText.Write(n));
        Field = LogicText.Write(n);
    }

    /// <summary>The count to answer, or none when the field holds no whole number above 0.</summary>
    public string? Answer() => LogicText.TryInt(Field, out int n) && n > 0 ? LogicText.Write(n) : null;
}
