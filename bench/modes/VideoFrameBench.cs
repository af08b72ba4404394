using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BLE;
using Game;
using Platform;

namespace Bench.Modes;

/// <summary>
/// Frames of the live-driving screen while a video records, beside the same frames without one: a
/// connected simulated robot in tilt drive, the camera picture shown (a 640 × 480 feed at 30 pictures
/// per second) and the sound panel folded out, measured once the records of what the robot got are
/// full. Sixteen frames of 1/60 s hand four frames to the capture plug-in. The stop frame is the one
/// in which the child's finger leaves the video button. Each iteration starts with the encoder idle
/// and the frames do not wait for it, as on a phone, so the time is the main thread's; the main
/// thread's own bytes per frame (the memory diagnoser counts every thread) are printed at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class VideoFrameBench
{
    private const string Controls = RealTimeScene.Name + "/Controls";
    private const string VideoButton = Controls + "/VideoButton";
    private const string PopupOk = "SystemPopup(Clone)/SimplePopup/Panel/Ok";
    private const int Frames = 16;
    // A new recording when fewer seconds than this are left of its ten.
    private const float Margin = 3f;

    private HostHarness host = null!;
    private CapturePlugin capture = null!;
    private float recordingSince = float.NaN;
    // The main thread's bytes per frame of each invocation.
    private readonly List<long> mainBytes = new(1000);

    [GlobalSetup]
    public void Setup()
    {
        BlePlugin? ble = null;
        host = new HostHarness(() =>
        {
            AppScenes.Install();
            ble = BlePlugin.Install();
            capture = CapturePlugin.Install();
            GalleryPlugin.Install();
            MediaScannerPlugin.Install();
        });
        var robot = ble!.Add(new SimulatedRobot("C0:00:00:00:00:01"));
        new SceneObject("GameManager").AddComponent<GameManager>();
        GameManager.activeGameState = GAME_STATE.REAL_TIME;
        host.StartIn(RealTimeScene.Name);
        host.Frames(2);
        var manager = ManagerDeviceBLE.singleton();
        manager.initialize([AndroidPermissions.DeviceClass]);
        host.Until(() => ble.Initialized, 5f);
        manager.StartScan();
        host.Until(() => manager.devices.Exists(d => d.address == robot.Address), 5f);
        manager.Connect(robot.Address);
        host.Until(() => RobotControllerBLE.isConnectionReady(), 5f);
        host.Seconds(1f);
        host.Ui.Tap(Controls + "/CameraButton");
        host.Ui.Tap(RealTimeScene.Name + "/SoundList/Tab");
        host.Ui.Tap(Controls + "/TiltButton");
        host.Ui.Tilt(0.5f, 0f, -1f);
        host.Seconds(3f);
        if (DeviceCameraController.Texture()!.width != 640 || !host.Ui.Shows(RealTimeScene.Name + "/CamImage"))
            throw new InvalidOperationException("the benchmark's camera picture does not run");
        for (int minutes = 0; robot.Writes.Count < robot.Writes.Capacity; minutes++)
        {
            if (minutes == 180) throw new InvalidOperationException("the tilt drive stopped sending before the records were full");
            host.Seconds(60f);
        }
        // The frames go on without the encoder; each iteration lets it finish first.
        Workers.WaitLimit = TimeSpan.Zero;
        // A first recording and its stop: what either makes once is made.
        StartRecording();
        host.Seconds(2f);
        StopRecording();
    }

    private bool Recording => !float.IsNaN(recordingSince);

    private void StartRecording()
    {
        host.Ui.Tap(VideoButton);
        host.Frames(2);
        if (!capture.IsCapturing) throw new InvalidOperationException("no video records");
        recordingSince = HostClock.Time;
    }

    private void StopRecording()
    {
        host.Ui.Tap(VideoButton);
        recordingSince = float.NaN;
        Settle();
        host.Until(() => host.Ui.Shows(PopupOk), 3f);
        host.Ui.Tap(PopupOk);
        host.Frames(2);
    }

    /// <summary>Waits until the capture plug-in has nothing left to do.</summary>
    private void Settle()
    {
        if (!capture.Drain(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("the encoder did not finish");
        host.Frames(1);
    }

    [IterationSetup(Target = nameof(NotRecording))]
    public void NotRecordingSetup()
    {
        if (Recording) StopRecording();
        Settle();
    }

    [IterationSetup(Target = nameof(Recording16))]
    public void RecordingSetup()
    {
        if (Recording && HostClock.Time - recordingSince > GUI_RealTime.VideoSeconds - Margin) StopRecording();
        if (!Recording) StartRecording();
        Settle();
    }

    [IterationSetup(Target = nameof(StopFrame))]
    public void StopSetup()
    {
        if (Recording) StopRecording();
        StartRecording();
        host.Seconds(1f);
        Settle();
        host.Ui.Finger(0).Down(((RectTransform)host.Get(VideoButton).transform).worldRect.center);
        host.Frames(1);
    }

    [IterationCleanup(Target = nameof(StopFrame))]
    public void StopCleanup()
    {
        recordingSince = float.NaN;
        Settle();
        host.Until(() => host.Ui.Shows(PopupOk), 3f);
        host.Ui.Tap(PopupOk);
        host.Frames(2);
    }

    /// <summary>Sixteen frames without a video (the floor).</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void NotRecording() => Step(Frames);

    /// <summary>Sixteen frames while a video records: four of them film.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void Recording16() => Step(Frames);

    /// <summary>The frame in which the finger leaves the video button and the video stops.</summary>
    [Benchmark]
    public void StopFrame()
    {
        host.Ui.Finger(0).Up();
        Step(1);
    }

    private void Step(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
        mainBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The last iterations are the measured ones; the first are the warm-up's.
        var measured = mainBytes.Skip(Math.Max(0, mainBytes.Count - 40)).Order().ToList();
        if (measured.Count > 0)
            Console.WriteLine("// Main thread: " + measured[measured.Count / 2] + " B per frame (median; least " + measured[0] + ", most " + measured[^1] + ", "
                + measured.Count + " invocations)");
        host.Dispose();
    }
}
