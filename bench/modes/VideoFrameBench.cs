using System.Runtime.InteropServices;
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
/// and the frames do not wait for it, as on a phone. The main thread's own bytes and processor time per
/// frame are printed at the end: the memory diagnoser counts every thread's bytes, and on a busy
/// machine the elapsed time also holds the slices that other threads, the encoder's among them, take.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class VideoFrameBench
{
    private const string Controls = LiveScreen.Controls;
    private const string VideoButton = Controls + "/VideoButton";
    private const string PopupOk = "SystemPopup(Clone)/SimplePopup/Panel/Ok";
    private const int Frames = 16;
    // A new recording when fewer seconds than this are left of its ten.
    private const float Margin = 3f;

    private HostHarness host = null!;
    private CapturePlugin capture = null!;
    private float recordingSince = float.NaN;
    // The main thread's bytes and processor time (µs) per frame of each invocation.
    private readonly List<long> mainBytes = new(1000);
    private readonly List<double> mainMicroseconds = new(1000);

    [GlobalSetup(Targets = [nameof(NotRecording), nameof(StopFrame)])]
    public void Setup()
    {
        Prepare();
        Loosen();
    }

    /// <summary>
    /// Recording frames are measured once the bridge's record of calls has taken in a full record of
    /// calls made while filming, as a child who films again and again has it: each new call then takes
    /// the arrays of a dropped call of its kind.
    /// </summary>
    [GlobalSetup(Target = nameof(Recording))]
    public void RecordingSetup()
    {
        Prepare();
        long calls = 0;
        JavaBridge.Called += _ => calls++;
        for (int videos = 0; calls < JavaBridge.Capacity; videos++)
        {
            if (videos == 200) throw new InvalidOperationException("the videos made too few calls");
            StartRecording();
            host.Seconds(GUI_RealTime.VideoSeconds - 1f);
            StopRecording();
        }
        Loosen();
    }

    private void Prepare()
    {
        (host, var robot, capture) = LiveScreen.Open(tiltWithCamera: true);
        host.Seconds(3f);
        if (DeviceCameraController.Texture()!.width != 640 || !host.Ui.Shows(RealTimeScene.Name + "/CamImage"))
            throw new InvalidOperationException("the benchmark's camera picture does not run");
        for (int minutes = 0; robot.Writes.Count < robot.Writes.Capacity; minutes++)
        {
            if (minutes == 180) throw new InvalidOperationException("the tilt drive stopped sending before the records were full");
            host.Seconds(60f);
        }
        // A first recording and its stop: what either makes once is made.
        StartRecording();
        host.Seconds(2f);
        StopRecording();
    }

    /// <summary>From now on the frames go on without the encoder, as on a phone; each iteration lets it finish first.</summary>
    private static void Loosen() => Workers.WaitLimit = TimeSpan.Zero;

    private bool IsRecording => !float.IsNaN(recordingSince);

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
        if (IsRecording) StopRecording();
        Settle();
    }

    [IterationSetup(Target = nameof(Recording))]
    public void RecordingIterationSetup()
    {
        if (IsRecording && HostClock.Time - recordingSince > GUI_RealTime.VideoSeconds - Margin) StopRecording();
        if (!IsRecording) StartRecording();
        Settle();
    }

    [IterationSetup(Target = nameof(StopFrame))]
    public void StopSetup()
    {
        if (IsRecording) StopRecording();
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
    public void Recording() => Step(Frames);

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
        double started = ThreadSeconds();
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
        mainMicroseconds.Add((ThreadSeconds() - started) * 1e6 / frames);
        mainBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }

    /// <summary>
    /// The processor time of the calling thread: unlike the elapsed time it leaves out what the thread
    /// waits, and the slices that other threads of a busy machine take from it.
    /// </summary>
    private static double ThreadSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        clock_gettime(ThreadCpuClock, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The last iterations are the measured ones; the first are the warm-up's.
        var bytes = mainBytes.Skip(Math.Max(0, mainBytes.Count - 40)).Order().ToList();
        var times = mainMicroseconds.Skip(Math.Max(0, mainMicroseconds.Count - 40)).Order().ToList();
        if (bytes.Count > 0)
            Console.WriteLine(FormattableString.Invariant($"// Main thread: {bytes[bytes.Count / 2]} B per frame (median; least {bytes[0]}, most {bytes[^1]}); processor time {times[times.Count / 2]:F1} us per frame (median; least {times[0]:F1}, most {times[^1]:F1}); {bytes.Count} invocations"));
        host.Dispose();
    }
}
