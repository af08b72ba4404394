using Game;
using KVT;
using Platform;
using static Game.SchemeSerializer;

namespace Tests.Program;

/// <summary>Block templates and project graphs shared by the project-file tests.</summary>
internal static class SchemeFixtures
{
    /// <summary>Registers the templates the fixtures name, as the editor does.</summary>
    public static void RegisterTemplates()
    {
        blockTemplates["Move"] = BlockRecordShape.Move;
        blockTemplates["Turn"] = BlockRecordShape.Move;
        blockTemplates["Pause"] = BlockRecordShape.Pause;
        blockTemplates["Led"] = BlockRecordShape.Led;
        blockTemplates["Sound"] = BlockRecordShape.Sound;
        blockTemplates["Loop"] = BlockRecordShape.For;
        blockTemplates["If"] = BlockRecordShape.OneConditionContainer;
        blockTemplates["WhileMultiple"] = BlockRecordShape.TwoConditionContainer;
        blockTemplates["AndCondition"] = BlockRecordShape.TwoConditions;
        blockTemplates["P1"] = BlockRecordShape.Procedure;
    }

    public static readonly SerializableVector3 One = new(1f, 1f, 1f);

    public static object Led(int v) => new NrbfEnumValue(ProjectFile.LedModeEnum, v);
    public static object Cond(int v) => new NrbfEnumValue(ProjectFile.ConditionTypeEnum, v);

    public static SerializedBlock Rec(string prefab, object?[]? parameters, bool stack = false, int[]? branches = null, SerializableVector3? scale = null) =>
        new() { prefabName = prefab, parameters = parameters, isInStack = stack, branches = branches, localScale = scale ?? One };

    /// <summary>
    /// A move with two stacked blocks, a loop with a stacked block in its body, and a pause: move,
    /// stack member, stack member, loop (2 and 0), the body's block, its stack member, pause.
    /// </summary>
    public static SerializableProject MoveStackLoopPause(Func<int, object>? led = null) => new()
    {
        data = [],
        blocks =
        [
            Rec("Move", [0.75f, 2f]),
            Rec("Led", [(led ?? Led)(1), 2f], stack: true),
            Rec("Sound", [7], stack: true),
            Rec("Loop", [3], branches: [2, 0]),
            Rec("Turn", [0.5f, 1.5f]),
            Rec("Led", [(led ?? Led)(3), 1f], stack: true),
            Rec("Pause", [0.25f], scale: new SerializableVector3(0.5f, 0.5f, 1f)),
        ],
    };

    /// <summary>An if whose first body holds a loop (with one block) and a move, its second body empty.</summary>
    public static SerializableProject NestedIfLoop(Func<int, object>? cond = null) => new()
    {
        data = [],
        blocks =
        [
            Rec("If", [(cond ?? Cond)(3), true], branches: [2, 0]),
            Rec("Loop", [2], branches: [1, 0]),
            Rec("Pause", [1f]),
            Rec("Move", [1f, 0f]),
        ],
    };

    public static SerializableProject Procedure(string name) => new()
    {
        data = [name],
        blocks = [Rec("Move", [0.75f, 1f]), Rec("P1", null)],
    };

    /// <summary>A program of <paramref name="count"/> records of every kind, nested one level.</summary>
    public static SerializableProject Large(int count)
    {
        var p = new SerializableProject { data = [] };
        var r = new System.Random(count);
        while (p.blocks.Count < count)
        {
            switch (r.Next(5))
            {
                case 0: p.blocks.Add(Rec("Move", [(float)r.NextDouble(), (float)r.Next(1, 10)])); break;
                case 1: p.blocks.Add(Rec("Led", [Led(r.Next(4)), 1f], stack: p.blocks.Count > 0)); break;
                case 2: p.blocks.Add(Rec("Sound", [r.Next(40)])); break;
                case 3:
                    p.blocks.Add(Rec("Loop", [r.Next(2, 9)], branches: [2, 0]));
                    p.blocks.Add(Rec("Pause", [0.5f]));
                    p.blocks.Add(Rec("Turn", [0.75f, 1f]));
                    break;
                default: p.blocks.Add(Rec("WhileMultiple", [Cond(1), true, Cond(3), false], branches: [0, 0])); break;
            }
        }
        return p;
    }

    public static byte[] Bytes(SerializableProject p)
    {
        using var s = new MemoryStream();
        ProjectFile.Write(s, p);
        return s.ToArray();
    }

    /// <summary>A value in one comparable form, whichever side made it: enums by type name and number.</summary>
    public static string Norm(object? v) => v switch
    {
        null => "null",
        float f => "f" + BitConverter.SingleToInt32Bits(f),
        int i => "i" + i,
        bool b => "b" + b,
        string s => "s:" + s,
        NrbfEnumValue e => "e:" + e.TypeName + "=" + e.Value,
        Enum e => "e:" + EnumName(e.GetType()) + "=" + Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
        _ => "?" + v.GetType().FullName,
    };

    /// <summary>The stream names of the stand-in enums that the formatter oracle reads and writes.</summary>
    public static readonly Dictionary<Type, string> OracleEnums = new()
    {
        [typeof(OracleLedMode)] = ProjectFile.LedModeEnum,
        [typeof(OracleConditionType)] = ProjectFile.ConditionTypeEnum,
    };

    private static string EnumName(Type t) => OracleEnums.TryGetValue(t, out var n) ? n : t.FullName!;

    /// <summary>Every field of the graph, in order, as one text per field.</summary>
    public static List<string> Fields(SerializableProject p)
    {
        var f = new List<string> { "data:" + (p.data is null ? "null" : string.Join(",", p.data.Select(Norm))) };
        foreach (var b in p.blocks)
        {
            f.Add(string.Join("|", b.prefabName,
                b.parameters is null ? "null" : string.Join(",", b.parameters.Select(Norm)),
                b.isInStack, b.branches is null ? "null" : string.Join(",", b.branches),
                Norm(b.localScale.x), Norm(b.localScale.y), Norm(b.localScale.z)));
        }
        return f;
    }
}

/// <summary>Stands in for the app's LED mode in the formatter oracle.</summary>
public enum OracleLedMode { NONE, ON, SYNCH, FLASH }

/// <summary>Stands in for the app's condition type in the formatter oracle.</summary>
public enum OracleConditionType { NONE, SOUND, RECORD, PRESS }
