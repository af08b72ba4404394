#pragma warning disable SYSLIB0011 // the formatter runs here for comparison only
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using Game;
using KVT;
using static Game.SchemeSerializer;

namespace Bench.ProgramFiles;

/// <summary>
/// Saving and loading a 100-block program (the file's write and read, no rebuild), beside the
/// runtime's binary formatter on the same graph. The file sizes are printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class ProjectFileBench
{
    public enum Mode { NONE, ON, SYNCH, FLASH }

    /// <summary>Gives the formatter the names our files use, so both write the same strings.</summary>
    private sealed class AppNames : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            (assemblyName, typeName) = serializedType == typeof(SerializableVector3) ? (ProjectFile.Library, ProjectFile.VectorClass)
                : serializedType == typeof(Mode) ? (ProjectFile.Library, ProjectFile.LedModeEnum)
                : ((string?)null, (string?)null);
        }

        public override Type? BindToType(string assemblyName, string typeName) => typeName switch
        {
            ProjectFile.VectorClass => typeof(SerializableVector3),
            ProjectFile.LedModeEnum => typeof(Mode),
            _ => null,
        };
    }

    private readonly BinaryFormatter formatter = new() { Binder = new AppNames() };
    private SerializableProject ours = null!, theirs = null!;
    private byte[] oursBytes = null!, theirsBytes = null!;
    private readonly MemoryStream sink = new();

    private static SerializableProject Program(Func<int, object> led)
    {
        var p = new SerializableProject { data = [] };
        for (int i = 0; p.blocks.Count < 100; i++)
        {
            var scale = new SerializableVector3(1f, 1f, 1f);
            p.blocks.Add((i % 4) switch
            {
                0 => new SerializedBlock { prefabName = "Move", parameters = [0.75f, i * 0.5f], localScale = scale },
                1 => new SerializedBlock { prefabName = "Led", parameters = [led(i % 4), 1f], isInStack = true, localScale = scale },
                2 => new SerializedBlock { prefabName = "Loop", parameters = [3], branches = [1, 0], localScale = scale },
                _ => new SerializedBlock { prefabName = "Sound", parameters = [i], localScale = scale },
            });
        }
        return p;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's own process runs the formatter; nothing else of the app does.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        blockTemplates["Move"] = BlockRecordShape.Move;
        blockTemplates["Led"] = BlockRecordShape.Led;
        blockTemplates["Loop"] = BlockRecordShape.For;
        blockTemplates["Sound"] = BlockRecordShape.Sound;
        ours = Program(v => new global::Platform.NrbfEnumValue(ProjectFile.LedModeEnum, v));
        theirs = Program(v => (Mode)v);
        oursBytes = Write(ours);
        sink.SetLength(0);
        formatter.Serialize(sink, theirs);
        theirsBytes = sink.ToArray();
        Console.WriteLine("// file bytes: ours " + oursBytes.Length + ", formatter " + theirsBytes.Length);
    }

    private byte[] Write(SerializableProject p)
    {
        sink.SetLength(0);
        ProjectFile.Write(sink, p);
        return sink.ToArray();
    }

    [Benchmark(Baseline = true)]
    public long SaveOurs()
    {
        sink.SetLength(0);
        ProjectFile.Write(sink, ours);
        return sink.Length;
    }

    [Benchmark]
    public long SaveFormatter()
    {
        sink.SetLength(0);
        formatter.Serialize(sink, theirs);
        return sink.Length;
    }

    [Benchmark]
    public int LoadOurs() => ReadProject(oursBytes, "bench")!.blocks.Count;

    [Benchmark]
    public int LoadFormatter()
    {
        using var s = new MemoryStream(theirsBytes, false);
        return ((SerializableProject)formatter.Deserialize(s)).blocks.Count;
    }
}
