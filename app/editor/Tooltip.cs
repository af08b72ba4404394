using Platform;

namespace Game;

/// <summary>A parameter editor: the opening block's current value in <see cref="data"/>, and its one answer.</summary>
public class Tooltip : Behaviour
{
    /// <summary>Filled by the opening block right after it opened the editor; read when the editor starts.</summary>
    public object[] data = [];

    public virtual void CloseTooltip(string choose)
    {
        DebugLog.Log("Tooltip Closed: " + name);
        DebugLog.Log("Param Selected: " + choose);
        TooltipManager.ExecuteResponseCallback(choose);
        TooltipManager.instance?.Hide();
    }

    public virtual void GetParamsFromBlock() { }

    /// <summary>The choice editors' buttons: answer the word and close.</summary>
    public void ParamSelected(string choose) => TooltipManager.instance?.ParamSelected(choose);

    /// <summary>The editors' close button.</summary>
    public void Hide() => TooltipManager.instance?.Hide();

    /// <summary>The block's label as the editor got it, or none.</summary>
    protected string? Label => data.Length > 0 ? data[0]?.ToString() : null;
}
