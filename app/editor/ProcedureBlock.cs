using Platform;

namespace Game;

/// <summary>A call of one of the four procedures.</summary>
public class ProcedureBlock : Block
{
    public int prcId;
    public Label? prcName;

    protected override void OnStart()
    {
        type = BlockType.PROCEDURE_BLOCK;
        compatibilityMask = new BlockMask(989, 1919, 0, 0);
    }

    public override void InitializeParameters()
    {
        type = BlockType.PROCEDURE_BLOCK;
        var label = "P" + LogicText.Write(prcId + 1);
        if (prcName != null) prcName.text = label;
        DebugLog.Log("PROCEDURE " + LogicText.Write(prcId) + " " + label);
    }
}
