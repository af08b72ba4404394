using Game;
using Platform;
using TavoWalkie;
using VoxletHost;

namespace Bench.Editor;

/// <summary>
/// The block editor as a child reaches it on the console host's road: the main menu, the strongest
/// robot connected through the connection popup, block programming opened from the menu's buttons,
/// and the 100-block program of every kind saved through the save dialog, the editor reset and the
/// program loaded back through the load dialog.
/// </summary>
internal sealed class MenuRoad : IDisposable
{
    public const string ProgramName = "Cento";

    public HostHarness Host { get; }
    public SimulatedRobot Robot { get; }
    public EditorRoad Editor { get; }

    public MenuRoad()
    {
        var quiet = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            RobotRoad robotRoad = null!;
            HostHarness host = null!;
            void Run(float s) => host.Seconds(s);
            robotRoad = new RobotRoad(Run);
            Host = host = new HostHarness(() =>
            {
                AppScenes.Install();
                robotRoad.Install();
            }, new RuntimeOptions { EchoLog = TextWriter.Null });
            host.StartIn(ShellScenes.MainMenu);
            if (!robotRoad.Drive(host, drive: false)) throw new InvalidOperationException("the robot did not connect through the popup");
            Robot = VoiceRoad.ConnectedRobot() ?? throw new InvalidOperationException("no robot behind the facade");
            Editor = new EditorRoad(host, Run);
            if (!Editor.Open()) throw new InvalidOperationException("the block editor did not open from the main menu");
            AddRecording("Voce");
            BenchEditor.BuildEveryKind();
            host.Frames(2);
            if (!Editor.Save(ProgramName) || !Editor.Reset() || !Editor.Load(ProgramName))
                throw new InvalidOperationException("the program did not go through the dialogs");
            if (BlockManager.GetAllBlocks().Count != 101) throw new InvalidOperationException("the program did not come back through the load dialog");
        }
        finally
        {
            Console.SetOut(quiet);
        }
    }

    /// <summary>A second of a recording in the recordings folder and the list, as the voice modulator's save leaves it.</summary>
    private static void AddRecording(string name)
    {
        var samples = new float[8000];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.05f);
        Storage.CreateFolder(MySamplesRecorder.RecordPath);
        Storage.WriteBytes(Path.Combine(MySamplesRecorder.RecordPath, name + ".wav"), WavCodec.EncodePcm16(samples, 1, 8000));
        SoundCollector.singleton().AddRecord(name);
    }

    public void Dispose() => Host.Dispose();
}
