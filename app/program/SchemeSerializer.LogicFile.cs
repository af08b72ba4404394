using System.Text;
using Platform;

namespace Game;

public partial class SchemeSerializer
{
    /// <summary>Procedure logic files larger than this are refused; the largest procedure the editor can hold is far smaller.</summary>
    public const int MaxLogicFileBytes = 64 << 10;

    /// <summary>The procedure logic file of procedure <paramref name="number"/> (1 to 4) in <paramref name="folder"/>.</summary>
    public static string LogicFile(string folder, int number) =>
        Path.Join(folder, LOGIC_FOLDER, "P" + LogicText.Write(number) + ".lgc");

    /// <summary>
    /// Writes the procedure logic file of procedure id <paramref name="idProcedure"/> (0 to 3) in
    /// <paramref name="prcDir"/> from the procedure editor's full block list, whose first element (the
    /// Start block) takes no part. The caller has linked the logics by a run build. The file is
    /// replaced in one rename; false (logged) when nothing was written and the old file is kept.
    /// </summary>
    public static bool SerializeProcedureLogic(string prcDir, int idProcedure, IReadOnlyList<ILogicFileBlock> blocks)
    {
        if (idProcedure is < 0 or >= ProcedureSet.Count)
        {
            DebugLog.Error("Procedure logic not written: procedure id " + LogicText.Write(idProcedure) + " is not 0 to " + (ProcedureSet.Count - 1));
            return false;
        }
        var file = LogicFile(prcDir, idProcedure + 1);
        if (blocks.Count <= 1) DebugLog.Log("Non è possibile salvare una procedura vuota");
        if (!GiveIds(blocks)) return false;
        var text = new StringBuilder();
        for (int i = 1; i < blocks.Count; i++) WriteLines(text, blocks[i]);
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        return AtomicFile.Write(file, s => s.Write(bytes));
    }

    /// <summary>The ids of the writer: conditions and combining logics first, then the block's own logic.</summary>
    private static bool GiveIds(IReadOnlyList<ILogicFileBlock> blocks)
    {
        int counter = 0;
        for (int i = 1; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var logic = b.GetLogic();
            if (logic == null)
            {
                DebugLog.Error("Procedure logic not written: block " + LogicText.Write(i) + " has no logic");
                return false;
            }
            var c = b.ConditionLogics;
            int conditions = b.Shape switch
            {
                LogicFileShape.MultipleCondition or LogicFileShape.WhileMultiple => 2,
                LogicFileShape.While or LogicFileShape.If => 1,
                _ => 0,
            };
            bool combined = b.Shape == LogicFileShape.WhileMultiple;
            if (c.Count < conditions || c.Take(conditions).Any(x => x == null) || (combined && b.CombiningLogic == null)
                || logic is ConditionLogic { HasTest: false })
            {
                // A line left out would shift every following line onto the wrong reader.
                DebugLog.Error("Procedure logic not written: the " + logic.GetType().Name + " block has a condition without a test");
                return false;
            }
            if (combined) b.CombiningLogic!.Id = counter++;
            for (int k = 0; k < conditions; k++) c[k]!.Id = counter++;
            logic.Id = counter++;
        }
        return true;
    }

    private static void WriteLines(StringBuilder text, ILogicFileBlock block)
    {
        var logic = block.GetLogic()!;
        logic.CreateLogicFromBlock(block);
        var c = block.ConditionLogics;
        switch (block.Shape)
        {
            case LogicFileShape.MultipleCondition:
                WriteCombined(text, logic, c[0]!, c[1]!);
                break;
            case LogicFileShape.WhileMultiple:
                Line(text, logic, logic.next, [block.CombiningLogic, block.FirstInside(0)]);
                WriteCombined(text, block.CombiningLogic!, c[0]!, c[1]!);
                break;
            case LogicFileShape.While:
                Line(text, logic, logic.next, [c[0], block.FirstInside(0)]);
                Line(text, c[0]!, c[0]!.next, []);
                break;
            case LogicFileShape.If:
                Line(text, logic, logic.next, [c[0], block.FirstInside(0), block.FirstInside(1)]);
                Line(text, c[0]!, c[0]!.next, []);
                break;
            case LogicFileShape.For:
                Line(text, logic, logic.next, [block.FirstInside(0)]);
                break;
            default:
                Line(text, logic, logic.next, []);
                break;
        }
    }

    /// <summary>
    /// The combining logic's line, then its conditions': the first leads to the second, the second to
    /// the combining logic. The links go into the lines only; the editor's logics keep theirs.
    /// </summary>
    private static void WriteCombined(StringBuilder text, LogicBlock op, LogicBlock c0, LogicBlock c1)
    {
        Line(text, op, op.next, [c0, c1]);
        Line(text, c0, c1, []);
        Line(text, c1, op, []);
    }

    /// <summary>Id, the logic's own text, the link fields, the successor and the first stack member ("-1" for none), then its trailing field when it has one.</summary>
    private static void Line(StringBuilder text, LogicBlock logic, LogicBlock? next, LogicBlock?[] links)
    {
        text.Append(LogicText.Write(logic.Id)).Append('#').Append(logic.StringToSerialize());
        foreach (var l in links) text.Append('#').Append(IdOf(l));
        text.Append('#').Append(IdOf(next)).Append('#').Append(IdOf(logic.brother));
        if (logic.TrailingField() is { } trailing) text.Append('#').Append(trailing);
        text.Append('\n');
    }

    private static string IdOf(LogicBlock? logic) => logic == null ? "-1" : LogicText.Write(logic.Id);

    /// <summary>
    /// Reads the procedure logic file of procedure number <paramref name="idProcedure"/> (1 to 4) into
    /// <paramref name="plm"/>, from <paramref name="path"/> when it names an existing folder, else from
    /// the working folder. A missing file leaves the manager as it was; a file that cannot be used
    /// leaves it without logics, logged, and is not touched.
    /// </summary>
    public static void DeserializeProcedureLogic(int idProcedure, ProcedureLogicManager plm, string path)
    {
        DebugLog.Log("DESERIALIZE PRC " + LogicText.Write(idProcedure));
        if (idProcedure is < 1 or > ProcedureSet.Count)
        {
            DebugLog.Error("Procedure logic not read: procedure number " + LogicText.Write(idProcedure) + " is not 1 to " + ProcedureSet.Count);
            return;
        }
        var folder = !string.IsNullOrEmpty(path) && Directory.Exists(path) ? path : WorkingFolder;
        var file = LogicFile(folder, idProcedure);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return;
            if (info.Length > MaxLogicFileBytes)
            {
                DebugLog.Error("Procedure logic file refused: " + file + ": " + info.Length + " bytes, more than " + MaxLogicFileBytes);
                plm.BeginReadParameters(TextReader.Null, file);
                return;
            }
            using var reader = new StreamReader(file, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            plm.BeginReadParameters(reader, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugLog.Error("Procedure logic file unreadable: " + file + ": " + e.Message);
        }
    }
}
