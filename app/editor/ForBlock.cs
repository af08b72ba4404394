using Platform;

namespace Game;

/// <summary>The repeat block: its body runs "x" + n times.</summary>
public class ForBlock : LoopBlock
{
    public const int DEFAULT_NUM = 3;

    public SceneObject? paramNum;
    public int num = DEFAULT_NUM;
    public Label? paramNumTxt;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (paramNum != null) paramNumTxt = paramNum.transform.Find("Text")?.GetComponent<Label>();
    }

    public override void OpenTooltip(SceneObject template)
    {
        DebugLog.Log(template.name);
        TooltipManager.Show(template.name, paramNum, TooltipResponse);
        TooltipManager.SetActiveData(paramNumTxt != null ? paramNumTxt.text : "");
    }

    public override void TooltipResponse(string choose)
    {
        CheckDirtyParam(choose);
        DebugLog.Log("Selected tooltip: " + choose);
        if (!LogicText.TryInt(choose, out int n)) return;
        if (n <= 0)
        {
            Show(LogicText.Write(DEFAULT_NUM));
            num = DEFAULT_NUM;
        }
        else
        {
            DebugLog.Log("NUMBER OF LOOPS: " + choose);
            Show(choose);
            num = n;
        }
        GetLogic()?.Setup([num]);
    }

    private void Show(string count)
    {
        if (paramNumTxt != null) paramNumTxt.text = "x" + count;
    }

    public override void InitializeParameters()
    {
        paramData = GetLogic()?.GetParamsForGraphicBlock();
        if (paramData is { Length: > 0 }) TooltipResponse(paramData[0]?.ToString() ?? "");
        else if (defaultParam != null)
        {
            activeParam = defaultParam;
            TooltipResponse("3");
        }
    }

    protected override void SetInside(LogicBlock? first) => ((ForLogic)GetLogic()!).inside = first;
}
