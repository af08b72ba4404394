using Platform;

namespace Game;

/// <summary>A call of one of the four procedures: its logic runs the procedure read from its logic file.</summary>
public class ProcedureBlock : Block
{
    public int prcId;
    public Label? prcName;

    protected override void OnStart()
    {
        type = BlockType.PROCEDURE_BLOCK;
        compatibilityMask = new BlockMask(989, 1919, 0, 0);
    }

    /// <summary>The logic takes the procedure and reads its logic file from the working folder again.</summary>
    public override void InitializeParameters()
    {
        type = BlockType.PROCEDURE_BLOCK;
        SetParamData([prcId]);
        if (GetLogic() is ProcedureLogicManager procedure) SchemeSerializer.DeserializeProcedureLogic(prcId + 1, procedure, "");
        else DebugLog.Error(name + ": no procedure logic; the call runs nothing");
        var label = GUI_BlockProgram.ProcedureExist(prcId) ? GUI_BlockProgram.GetProcedureName(prcId) ?? "" : "P" + LogicText.Write(prcId + 1);
        if (prcName != null) prcName.text = label;
        DebugLog.Log("PROCEDURE " + LogicText.Write(prcId) + " " + label);
    }
}
