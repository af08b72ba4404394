using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BLE;
using Game;
using Platform;
using SkiaSharp;

namespace Bench.Modes;

/// <summary>
/// The frame of a photo on the 1920 × 1080 live-driving screen, reached as a child reaches it: the
/// main menu, the connection through its popup, live driving from the play menu and the camera view
/// shown; the finger is already on the photo button and the measured frame is the one in which it
/// lifts (the picture painted, read, encoded and written, the popup queued). Measured as the first
/// photo of a fresh run (one photo per process, every process new) and as a steady photo, each
/// beside its floor: SkiaSharp encoding a ready 1920 × 1080 bitmap of the same picture at the same
/// JPEG quality.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Jobs))]
public class PhotoFrameBench
{
    private const string Root = RealTimeScene.Name;
    private const string PhotoButton = Root + "/Controls/PhotoButton";
    private const string Ok = "SystemPopup(Clone)/SimplePopup/Panel/Ok";

    private sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(10).WithWarmupCount(0).WithIterationCount(1)
                .WithInvocationCount(1).WithUnrollFactor(1).WithId("FirstPhoto"));
            AddJob(Job.Default.WithWarmupCount(4).WithIterationCount(20).WithInvocationCount(1).WithUnrollFactor(1).WithId("Steady"));
        }
    }

    private HostHarness host = null!;
    private CapturePlugin capture = null!;
    private SKBitmap picture = null!;
    private Vector2 button;

    [GlobalSetup(Target = nameof(Photo))]
    public void SetupPhoto() => Open();

    [GlobalSetup(Target = nameof(Encode))]
    public void SetupEncode()
    {
        Open();
        // The floor's picture is the photo's own: one photo taken and read back.
        Press();
        Photo();
        var file = Directory.GetFiles(capture.DcimFolder + "Camera/").Single();
        picture = SKBitmap.Decode(file) ?? throw new InvalidOperationException("the photo cannot be read back");
        if (picture.Width != 1920 || picture.Height != 1080) throw new InvalidOperationException("the photo is not 1920 × 1080");
    }

    /// <summary>The child's road to the live-driving screen, the camera view on.</summary>
    private void Open()
    {
        BlePlugin ble = null!;
        host = new HostHarness(() =>
        {
            AppScenes.Install();
            ble = BlePlugin.Install();
            PermissionsPlugin.Install();
            capture = CapturePlugin.Install();
            GalleryPlugin.Install();
            MediaScannerPlugin.Install();
        });
        var robot = ble.Add(new SimulatedRobot("C0:00:00:00:00:01"));
        host.StartIn(ShellScenes.MainMenu);
        host.Frames(2);
        host.Until(() => ble.Initialized, 5f);
        const string popup = "SystemPopup(Clone)/BlePopup/Panel";
        host.Ui.Tap(ShellScenes.MainMenu + "/Shell/BleButton");
        host.Until(() => host.Ui.Shows(popup + "/Close/Active"), 5f);
        host.Ui.Tap(host.Get(popup + "/List/Content").Children[0]);
        host.Until(() => !host.Ui.Shows(ShellScenes.MainMenu + "/Shell/WaitConnection") && RobotControllerBLE.isConnectionReady(), 25f);
        if (!robot.IsConnected) throw new InvalidOperationException("the robot did not connect");
        host.Seconds(GUI_MainMenu.IntroSeconds);
        host.Ui.Tap(ShellScenes.MainMenu + "/PlayGroup/PlayButton");
        host.Seconds(1f);
        host.Ui.Tap(ShellScenes.MainMenu + "/PlayGroup/PlayModesMenu/RealTime");
        host.Until(() => GUI_RealTime.singleton() != null && host.Ui.Shows(PhotoButton), 5f);
        host.Ui.Tap(Root + "/Controls/CameraButton");
        host.Seconds(1f);
        if (DeviceInfo.ScreenWidth != 1920 || DeviceInfo.ScreenHeight != 1080 || !host.Ui.Shows(Root + "/CamImage") || DeviceCameraController.Texture()!.width < 100)
            throw new InvalidOperationException("the live-driving screen does not show the camera picture on a 1920 × 1080 screen");
        button = ((RectTransform)host.Get(PhotoButton).transform).worldRect.center;
    }

    /// <summary>The finger goes down on the photo button, a frame before the one measured.</summary>
    private void Press()
    {
        host.Ui.Finger(0).Down(button);
        Runtime.Step(1f / 60f);
    }

    [IterationSetup(Target = nameof(Photo))]
    public void PressPhoto() => Press();

    /// <summary>After a photo: the popup closed, and a second on, so that the next photo has a name of its own.</summary>
    [IterationCleanup(Target = nameof(Photo))]
    public void AfterPhoto()
    {
        if (!host.Ui.Shows(Ok)) host.Frames(2);
        host.Ui.Tap(Ok);
        host.Seconds(1f);
        var files = Directory.GetFiles(capture.DcimFolder + "Camera/");
        if (files.Length != 1) throw new InvalidOperationException("the tap took " + files.Length + " photos");
        File.Delete(files[0]);
    }

    [Benchmark(Baseline = true)]
    public byte[] Encode()
    {
        using var data = picture.Encode(SKEncodedImageFormat.Jpeg, ImageCodec.DefaultJpegQuality);
        return data.ToArray();
    }

    [Benchmark]
    public void Photo()
    {
        host.Ui.Finger(0).Up();
        Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        picture?.Dispose();
        host.Dispose();
    }
}
