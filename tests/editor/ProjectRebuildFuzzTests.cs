using System.Runtime.Serialization;
using Game;
using KVT;
using Platform;
using static Game.SchemeSerializer;
using Random = System.Random;

namespace Tests.Editor;

/// <summary>Random programs of the editor's templates, rebuilt in the editor from their files.</summary>
public sealed class ProjectRebuildFuzzTests
{
    private static readonly string[] Stackable = ["Move", "MoveBack", "TurnRight", "TurnLeft", "Led", "Sound"];
    private static readonly string[] Chain = [.. Stackable, "Pause", "ConditionSingle", "ConditionMultiple", "Procedure1", "Procedure4"];
    private static readonly string[] Containers = ["For", "While", "WhileMultiple", "If"];

    private static object Value(BlockRecordShape.Param p, Random r) => p switch
    {
        BlockRecordShape.Param.Float => new[] { 0f, 0.5f, 1f, 2f, 1.5f }[r.Next(5)],
        BlockRecordShape.Param.Int => r.Next(0, 8),
        BlockRecordShape.Param.Bool => r.Next(2) == 0,
        BlockRecordShape.Param.LedMode => (LedMode)r.Next(4),
        _ => (ConditionType)r.Next(4),
    };

    private static SerializedBlock Record(string name, Random r, bool stack = false) => new()
    {
        prefabName = name,
        parameters = blockTemplates[name].Parameters.Select(p => Value(p, r)).ToArray<object?>(),
        isInStack = stack,
        localScale = new SerializableVector3(new[] { 1f, 1.1f, 0.5f }[r.Next(3)], 1.1f, 1f),
    };

    /// <summary>A body or chain of up to five blocks: stack heads with members, containers with bodies.</summary>
    private static int Body(List<SerializedBlock> records, Random r, int depth)
    {
        int count = 0;
        for (int n = r.Next(depth == 0 ? 1 : 0, 5); n > 0; n--)
        {
            if (depth < 3 && r.Next(4) == 0)
            {
                var c = Record(Containers[r.Next(Containers.Length)], r);
                records.Add(c);
                count++;
                c.branches = [Body(records, r, depth + 1), c.prefabName == "If" ? Body(records, r, depth + 1) : 0];
                continue;
            }
            var name = Chain[r.Next(Chain.Length)];
            records.Add(Record(name, r));
            count++;
            if (!Stackable.Contains(name)) continue;
            for (int m = r.Next(3); m > 0; m--, count++) records.Add(Record(Stackable[r.Next(Stackable.Length)], r, stack: true));
        }
        return count;
    }

    /// <summary>A few flipped stack flags and swapped templates, as a damaged file may hold.</summary>
    private static void Mutate(List<SerializedBlock> records, Random r)
    {
        for (int k = r.Next(3); k > 0; k--)
        {
            var i = r.Next(records.Count);
            if (r.Next(2) == 0) records[i].isInStack = !records[i].isInStack;
            else if (records[i].branches is null) records[i] = Record(Chain[r.Next(Chain.Length)], r, records[i].isInStack);
        }
    }

    /// <summary>The corpus: the random projects that the reader accepts, with their iteration.</summary>
    private static IEnumerable<(int Iteration, SerializableProject Project)> Accepted()
    {
        var r = new Random(1517);
        for (int iteration = 0; iteration < 400; iteration++)
        {
            var project = new SerializableProject { data = [] };
            Body(project.blocks, r, 0);
            if (iteration % 2 == 1) Mutate(project.blocks, r);
            try { ProjectFile.Check(project, blockTemplates); }
            catch (SerializationException) { continue; }
            yield return (iteration, project);
        }
    }

    [Fact]
    public void Random_programs_rebuild_without_a_fault_and_their_rebuilt_form_is_stable()
    {
        using var rig = new EditorRig();
        Directory.CreateDirectory(WorkingFolder);
        int rebuilt = 0;
        foreach (var (iteration, project) in Accepted())
        {
            File.WriteAllBytes(WorkingFolder + CURRENT_FILE, Tests.Program.SchemeFixtures.Bytes(project));
            ReloadPreviousState();
            rig.Host.Frames(2);
            Assert.True(SaveCurrentState(), "iteration " + iteration + ": " + string.Join("\n", rig.Host.Errors.TakeLast(3).Select(e => e.Message)));
            var first = File.ReadAllBytes(WorkingFolder + CURRENT_FILE);
            var shape = EditorRig.Describe();
            ReloadPreviousState();
            rig.Host.Frames(2);
            Assert.Equal(shape, EditorRig.Describe());
            Assert.True(SaveCurrentState());
            Assert.True(first.AsSpan().SequenceEqual(File.ReadAllBytes(WorkingFolder + CURRENT_FILE)), "iteration " + iteration + ": " + shape);
            rebuilt++;
            var thrown = rig.Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).ToList();
            Assert.True(thrown.Count == 0, "iteration " + iteration + ": " + string.Join("\n", thrown.Select(e => e.Message)));
        }
        Assert.True(rebuilt > 250, rebuilt + " programs rebuilt");
    }

    /// <summary>Every block of each rebuilt program (name, world rect, links, drawing order) as recorded.</summary>
    [Fact]
    public void Rebuilt_programs_are_laid_out_as_recorded()
    {
        using var rig = new EditorRig();
        Directory.CreateDirectory(WorkingFolder);
        var golden = new Golden("rebuild");
        foreach (var (iteration, project) in Accepted())
        {
            File.WriteAllBytes(WorkingFolder + CURRENT_FILE, Tests.Program.SchemeFixtures.Bytes(project));
            ReloadPreviousState();
            rig.Host.Frames(2);
            golden.Add(LogicText.Write(iteration), Golden.Describe());
        }
        golden.Check();
    }
}
