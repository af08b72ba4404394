#pragma warning disable SYSLIB0011, SYSLIB0050 // the formatter is the test oracle only
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Game;
using KVT;
using static Game.SchemeSerializer;
using static Tests.Program.SchemeFixtures;

namespace Tests.Program;

/// <summary>
/// Compatibility with the runtime's own binary formatter: it reads what our writer writes, our reader
/// reads what it writes, and the graphs agree field by field.
/// </summary>
public class SchemeNrbfOracleTests
{
    /// <summary>Names the vector and the stand-in enums as the app's script assembly holds them in project files.</summary>
    private sealed class AppNames : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = null;
            if (serializedType == typeof(SerializableVector3)) typeName = ProjectFile.VectorClass;
            else if (OracleEnums.TryGetValue(serializedType, out var name)) typeName = name;
            if (typeName is not null) assemblyName = ProjectFile.Library;
        }

        public override Type? BindToType(string assemblyName, string typeName) => typeName switch
        {
            ProjectFile.VectorClass => typeof(SerializableVector3),
            ProjectFile.LedModeEnum => typeof(OracleLedMode),
            ProjectFile.ConditionTypeEnum => typeof(OracleConditionType),
            _ => null,
        };
    }

    private static BinaryFormatter Oracle() => new() { Binder = new AppNames() };

    private static object OracleLed(int v) => (OracleLedMode)v;
    private static object OracleCond(int v) => (OracleConditionType)v;

    public static TheoryData<string> Graphs => ["move-stack-loop-pause", "nested-if-loop", "procedure", "empty", "large"];

    private static SerializableProject Graph(string name, bool oracleEnums) => name switch
    {
        "move-stack-loop-pause" => MoveStackLoopPause(oracleEnums ? OracleLed : null),
        "nested-if-loop" => NestedIfLoop(oracleEnums ? OracleCond : null),
        "procedure" => Procedure("Dance"),
        "empty" => new SerializableProject(),
        _ => WithOracleEnums(Large(100), oracleEnums),
    };

    private static SerializableProject WithOracleEnums(SerializableProject p, bool oracle)
    {
        if (!oracle) return p;
        foreach (var b in p.blocks)
        {
            for (int i = 0; i < (b.parameters?.Length ?? 0); i++)
            {
                if (b.parameters![i] is global::Platform.NrbfEnumValue e)
                    b.parameters[i] = e.TypeName == ProjectFile.LedModeEnum ? OracleLed(e.Value) : OracleCond(e.Value);
            }
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_formatter_reads_what_our_writer_writes(string graph)
    {
        var ours = Graph(graph, oracleEnums: false);
        using var s = new MemoryStream(Bytes(ours));
        var read = (SerializableProject)Oracle().Deserialize(s);
        Assert.Equal(Fields(ours), Fields(read));
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Our_reader_reads_what_the_formatter_writes(string graph)
    {
        var theirs = Graph(graph, oracleEnums: true);
        using var s = new MemoryStream();
        Oracle().Serialize(s, theirs);
        s.Position = 0;
        var read = ProjectFile.Read(s);
        Assert.Equal(Fields(theirs), Fields(read));
    }

    [Fact]
    public void Our_bytes_match_the_formatter_bytes_record_for_record()
    {
        // With no text used twice the two writers agree on every id, so the streams are the same.
        var ours = Copy(new SerializableProject
        {
            data = ["Dance"],
            blocks = [Rec("Move", [0.75f, 2f]), Rec("Led", [Led(2), 1f, true], stack: true), Rec("Loop", [3], branches: [1, 0]), Rec("P1", null), Rec("Pause", [0.5f])],
        });
        var theirs = WithOracleEnums(Copy(ours), true);
        using var s = new MemoryStream();
        Oracle().Serialize(s, theirs);
        Assert.Equal(Convert.ToHexString(s.ToArray()), Convert.ToHexString(Bytes(ours)));
    }

    // Filled by appends, as our writer assumes of the list's change count.
    private static SerializableProject Copy(SerializableProject p)
    {
        var copy = new SerializableProject { data = p.data?.ToArray(), blocks = new List<SerializedBlock>() };
        foreach (var b in p.blocks) copy.blocks.Add(Rec(b.prefabName, b.parameters?.ToArray(), b.isInStack, b.branches?.ToArray(), b.localScale));
        return copy;
    }

    [Fact]
    public void The_move_stack_loop_pause_example_has_the_records_of_a_standard_writer_in_stream_order()
    {
        using var s = new MemoryStream(Bytes(MoveStackLoopPause()));
        NrbfDecoder.Decode(s, out var records);
        // The records with ids, in stream order: each block inline with its name and scale, then the queued arrays and enum values.
        string[] block(string name, bool first) => [first ? "ClassWithMembersAndTypes Game.SchemeSerializer+SerializedBlock" : "ClassWithId Game.SchemeSerializer+SerializedBlock",
            .. name.Length > 0 ? new[] { "BinaryObjectString " + name } : [], (first ? "ClassWithMembersAndTypes" : "ClassWithId") + " KVT.SerializableVector3"];
        string[] expected =
        [
            "BinaryLibrary ", "ClassWithMembersAndTypes Game.SchemeSerializer+SerializableProject", "ArraySingleObject ",
            "SystemClassWithMembersAndTypes System.Collections.Generic.List`1[[Game.SchemeSerializer+SerializedBlock, " + ProjectFile.Library + "]]",
            "BinaryArray ",
            .. block("Move", true), .. block("Led", false), .. block("Sound", false), .. block("Loop", false), .. block("Turn", false),
            .. block("", false), .. block("Pause", false),
            "ArraySingleObject ", "ArraySingleObject ", "ArraySingleObject ", "ArraySingleObject ", "ArraySinglePrimitive ",
            "ArraySingleObject ", "ArraySingleObject ", "ArraySingleObject ",
            "ClassWithMembersAndTypes Game.LedMode", "ClassWithId Game.LedMode",
        ];
        Assert.Equal(expected, records.Values.Select(r => r.RecordType + " " + (r is ClassRecord c ? c.TypeName.FullName : r is PrimitiveTypeRecord p ? p.Value : "")));
    }

    [Fact]
    public void Type_and_library_names_are_those_of_the_app_assembly()
    {
        Assert.Equal("Voxlet, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", ProjectFile.Library);
        var project = MoveStackLoopPause();
        project.blocks.Add(Rec("Pause", [1f]));
        using var s = new MemoryStream(Bytes(project));
        var root = (ClassRecord)NrbfDecoder.Decode(s, out var records);
        Assert.Equal(ProjectFile.ProjectClass, root.TypeName.FullName);
        Assert.Equal(ProjectFile.Library, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);

        var list = root.GetClassRecord("blocks")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1[[Game.SchemeSerializer+SerializedBlock, " + ProjectFile.Library + "]]", list.TypeName.FullName);
        Assert.True(list.TypeNameMatches(typeof(List<SerializedBlock>)));
        Assert.Equal(8, list.GetInt32("_size"));

        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        Assert.Equal(SerializationRecordType.BinaryArray, items.RecordType);
        var blocks = items.GetArray();
        Assert.Equal(project.blocks.Capacity, blocks.Length);
        Assert.True(blocks.Length > 8);
        Assert.All(blocks[8..], Assert.Null);
        var first = (ClassRecord)blocks[0]!;
        Assert.Equal(ProjectFile.BlockClass, first.TypeName.FullName);
        Assert.Equal(ProjectFile.Library, first.TypeName.AssemblyName!.FullName);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, first.RecordType);
        Assert.Equal(SerializationRecordType.ClassWithId, blocks[1]!.RecordType);
        Assert.Equal(["prefabName", "parameters", "isInStack", "branches", "localScale"], first.MemberNames);

        var scale = first.GetClassRecord("localScale")!;
        Assert.Equal(ProjectFile.VectorClass, scale.TypeName.FullName);
        Assert.Equal(ProjectFile.Library, scale.TypeName.AssemblyName!.FullName);
        Assert.Equal(SerializationRecordType.ArraySingleObject, first.GetArrayRecord("parameters")!.RecordType);

        var loop = (ClassRecord)blocks[3]!;
        var branches = loop.GetArrayRecord("branches")!;
        Assert.Equal(SerializationRecordType.ArraySinglePrimitive, branches.RecordType);
        Assert.Equal([2, 0], ((SZArrayRecord<int>)branches).GetArray());

        var led = (ClassRecord)((SZArrayRecord<SerializationRecord>)((ClassRecord)blocks[1]!).GetArrayRecord("parameters")!).GetArray()[0]!;
        Assert.Equal("Game.LedMode", led.TypeName.FullName);
        Assert.Equal(ProjectFile.Library, led.TypeName.AssemblyName!.FullName);
        Assert.Equal(["value__"], led.MemberNames);
        Assert.Equal(1, led.GetInt32("value__"));
        Assert.Equal(SerializationRecordType.MemberPrimitiveTyped,
            ((SZArrayRecord<SerializationRecord>)first.GetArrayRecord("parameters")!).GetArray()[0]!.RecordType);
        Assert.Contains(records.Values, r => r.RecordType == SerializationRecordType.BinaryObjectString);
    }

    /// <summary>A class the map does not know, which a hostile file could name to have it made.</summary>
    [Serializable]
    public sealed class Gadget
    {
        public string command = "rm -rf /";
    }

    public static TheoryData<string, string> ForeignValues => new()
    {
        { "class", "class Tests.Program.SchemeNrbfOracleTests+Gadget is not allowed here" },
        { "double", "a MemberPrimitiveTyped record is not allowed here" },
        { "nested array", "record is not allowed here" },
        { "other enum", "class System.DayOfWeek is not allowed here" },
    };

    [Theory]
    [MemberData(nameof(ForeignValues))]
    public void A_value_of_a_type_outside_the_map_is_refused(string kind, string reason)
    {
        using var host = new global::Platform.HostHarness(RegisterTemplates);
        object foreign = kind switch { "class" => new Gadget(), "double" => 1.5, "nested array" => new object[] { 1 }, _ => DayOfWeek.Friday };
        var p = MoveStackLoopPause(OracleLed);
        p.blocks[0].parameters = [foreign, 1f];
        using var s = new MemoryStream();
        Oracle().Serialize(s, p);

        Assert.Null(ReadProject(s.ToArray(), "foreign"));
        Assert.True(host.Logged("Project file refused: foreign: record 0 parameters: " , global::Platform.LogLevel.Error), string.Join("\n", host.Log));
        Assert.True(host.Logged(reason, global::Platform.LogLevel.Error), string.Join("\n", host.Log));
    }
}
