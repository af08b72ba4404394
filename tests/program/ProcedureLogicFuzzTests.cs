using System.Text;
using Game;
using Platform;
using Xunit.Abstractions;
using static Game.SchemeSerializer;

namespace Tests.Program;

/// <summary>
/// Random and mutated procedure logic files through the real reader, each then run for a few frames
/// inside a program on the simulated robot: nothing may throw, hang, recurse without end, allocate
/// beyond a multiple of the file's size, create anything but the app's logics, or touch another file.
/// </summary>
public sealed class ProcedureLogicFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Files = 100_000;
    private const long ReadPerByte = 64;
    private const long ReadConstant = 256 << 10;

    private readonly ProgramRig p = new();
    private readonly Random rnd = new(1509);

    public void Dispose() => p.Dispose();

    private static readonly string[] LogicTypes =
    [
        "Game.MoveLogic", "Game.TurnLogic", "Game.PauseLogic", "Game.LedLogic", "Game.PlayAudioLogic",
        "Game.RecordAudioLogic", "Game.SoundLogic", "Game.TouchLogic", "Game.RecordLogic", "Game.ForLogic",
        "Game.WhileLogic", "Game.IFLogic", "Game.ANDLogic", "Game.ORLogic", "Game.ConditionLogic",
        "Game.ProcedureLogicManager",
    ];

    private static readonly string[] OtherTypes =
    [
        "Game.LogicBlock", "Game.TimedLogic", "Game.StreamLogic", "Game.LogicBlockManager", "Game.SchemeSerializer",
        "System.IO.FileInfo", "Platform.SceneObject", "Game.MoveLogic, Voxlet", "game.movelogic", "", " Game.MoveLogic",
    ];

    private static readonly string[] Values =
    [
        "-1", "0", "1", "2", "3", "4", "5", "7", "12", "0.5", "1,5", "2.25", "NaN", "Infinity", "-Infinity", "-3", "1e30",
        "99999999999", "True", "False", "true", "ON", "SYNCH", "FLASH", "NONE", "flash", "SOUND", "PRESS", "RECORD",
        "Game.SoundLogic", "", " ", "∞", "--", "#", "\u00e9\u2603",
    ];

    /// <summary>Files the app writes, from which the mutations start.</summary>
    private static readonly string[] Seeds =
    [
        "0#Game.MoveLogic#2#2#2#1\n1#Game.LedLogic#ON#0#-1#-1\n2#Game.PauseLogic#1#-1#-1\n",
        "0#Game.ForLogic#3#1#-1#-1\n1#Game.MoveLogic#1#0.1#0#-1\n",
        "1#Game.IFLogic#0#2#-1#-1#-1\n0#Game.TouchLogic#True#-1#-1\n2#Game.MoveLogic#1#0.05#-1#-1\n",
        "3#Game.WhileLogic#0#4#-1#-1\n0#Game.ORLogic#1#2#-1#-1\n1#Game.SoundLogic#True#2#-1\n2#Game.TouchLogic#False#0#-1\n4#Game.MoveLogic#1#0#3#-1\n",
        "0#Game.MoveLogic#1#0#3#-1\n3#Game.ANDLogic#1#2#4#-1\n1#Game.SoundLogic#True#2#-1\n2#Game.RecordLogic#True#3#-1\n4#Game.PauseLogic#0#-1#-1\n",
        "0#Game.PlayAudioLogic#2#1#-1\n1#Game.RecordAudioLogic#0#2#3\n3#Game.LedLogic#FLASH#0#-1#-1\n2#Game.ProcedureLogicManager#-1#-1\n",
    ];

    private string Pick(string[] from) => from[rnd.Next(from.Length)];

    private string RandomLine()
    {
        var sb = new StringBuilder();
        sb.Append(rnd.Next(4) == 0 ? Pick(Values) : rnd.Next(-1, 10).ToString());
        sb.Append('#').Append(rnd.Next(6) == 0 ? Pick(OtherTypes) : Pick(LogicTypes));
        for (int n = rnd.Next(7); n > 0; n--) sb.Append('#').Append(rnd.Next(3) == 0 ? Pick(Values) : rnd.Next(-1, 10).ToString());
        return sb.ToString();
    }

    private byte[] Fresh()
    {
        if (rnd.Next(20) == 0)
        {
            var b = new byte[rnd.Next(200)];
            rnd.NextBytes(b);
            return b;
        }
        var lines = Enumerable.Range(0, rnd.Next(12)).Select(_ => RandomLine());
        return Encoding.UTF8.GetBytes(string.Join(Pick(["\n", "\r\n", "\r"]), lines));
    }

    private byte[] Mutated()
    {
        var lines = Pick(Seeds).Split('\n').ToList();
        for (int k = rnd.Next(1, 4); k > 0; k--)
        {
            int i = rnd.Next(lines.Count);
            switch (rnd.Next(7))
            {
                case 0: lines.Insert(rnd.Next(lines.Count + 1), lines[i]); break;
                case 1: lines.RemoveAt(i); if (lines.Count == 0) lines.Add(""); break;
                case 2: (lines[i], lines[0]) = (lines[0], lines[i]); break;
                case 3:
                    var f = lines[i].Split('#');
                    f[rnd.Next(f.Length)] = rnd.Next(2) == 0 ? Pick(Values) : rnd.Next(-1, 10).ToString();
                    lines[i] = string.Join("#", f);
                    break;
                case 4: lines.Insert(rnd.Next(lines.Count + 1), RandomLine()); break;
                case 5: lines[i] = lines[i][..rnd.Next(lines[i].Length + 1)]; break;
                default:
                    var b = Encoding.UTF8.GetBytes(lines[i]);
                    if (b.Length > 0) b[rnd.Next(b.Length)] = (byte)rnd.Next(256);
                    lines[i] = Encoding.UTF8.GetString(b);
                    break;
            }
        }
        return Encoding.UTF8.GetBytes(string.Join("\n", lines));
    }

    /// <summary>Every file under the data folder but the one the test writes, with its size and time.</summary>
    private static List<string> Snapshot(string skip) =>
        Directory.GetFileSystemEntries(Storage.DataPath, "*", SearchOption.AllDirectories)
            .Where(f => f != skip)
            .Select(f => f + " " + (File.Exists(f) ? new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks : "dir"))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Writes the file over the last one in place: a file replaced by truncation is flushed by the file
    /// system at its close, which would take most of the run; the reader reads it the same either way.
    /// </summary>
    private static void Overwrite(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        file.Write(bytes);
        file.SetLength(bytes.Length);
    }

    [Fact]
    public void RandomAndMutatedLogicFilesReadAndRunSafely()
    {
        var file = LogicFile(WorkingFolder, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(Path.Combine(Storage.DataPath, "other.txt"), "kept");
        var call = p.Build.Make<ProcedureLogicManager>();
        var program = p.Build.Program(new CodeBlock(call), p.Build.Pause("0"));
        var before = Snapshot(file);
        var allowed = new HashSet<Type>(LogicTypes.Select(t => typeof(LogicBlock).Assembly.GetType(t)!)) { typeof(Transform) };
        long worstRead = 0;
        int withLogics = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        for (int n = 0; n < Files; n++)
        {
            var bytes = rnd.Next(2) == 0 ? Fresh() : Mutated();
            Overwrite(file, bytes);
            // The robot's and the plug-in's records of every write grow with the runs; they are not the reader's.
            p.R.MotorPackets.Clear();
            p.R.ActivationHistory.Clear();
            DebugLog.Clear();
            long allocated = GC.GetAllocatedBytesForCurrentThread();

            DeserializeProcedureLogic(1, call, "");
            p.Host.Frames(1);
            long read = GC.GetAllocatedBytesForCurrentThread() - allocated;
            worstRead = Math.Max(worstRead, read - ReadPerByte * bytes.Length);
            Assert.True(read <= ReadPerByte * bytes.Length + ReadConstant, "file " + n + " allocated " + read + " bytes to read: " + Encoding.UTF8.GetString(bytes));

            if (call.blocks.Count > 0) withLogics++;
            Assert.True(LogicBlockManager.Setup(program, 1));
            LogicBlockManager.StartScheme(null);
            p.Host.Frames(3);
            LogicBlockManager.StopScheme();
            // The brakes of the stop go out in the next frames, before the next read is measured.
            p.Host.Frames(2);
            var thrown = DebugLog.Entries.FirstOrDefault(e => e.Message.Contains("\n   at ", StringComparison.Ordinal));
            Assert.True(thrown.Message is null, "file " + n + ": " + thrown.Message + "\n" + Encoding.UTF8.GetString(bytes));
            foreach (var container in call.gameObject.Children)
                Assert.All(container.Components, c => Assert.Contains(c.GetType(), allowed));
        }

        p.Host.Frames(1);
        Assert.Equal(before, Snapshot(file));
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
        Assert.True(withLogics > Files / 4, withLogics + " files gave logics");
        output.WriteLine(Files + " files in " + clock.Elapsed.TotalSeconds.ToString("F1") + " s; " + withLogics
                         + " gave logics; largest read allocation beyond " + ReadPerByte + " bytes per file byte: " + worstRead + " bytes");
    }
}
