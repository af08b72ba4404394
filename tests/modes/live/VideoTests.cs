/*
 * Films the robot through the live screen and follows a recording from the button to the gallery.
 * A tap leads to startCapturing on the plug-in, then captureFrame calls with the camera texture's
 * id, then stopCapturing; the finished MP4 is written and handed to the gallery scanner. A
 * JarCallback object in the scene waits for the plug-in's word that the file is done. A worker
 * encodes the file, so tests let time pass between the stop and reading it, except the pause test,
 * which checks that the pause itself waits. The second class covers the cases in which filming is
 * refused.
 */
using Game;
using Platform;
using SkiaSharp;

namespace Tests.Modes.Live;

/// <summary>The child films the robot: the capture plug-in's calls, the seconds overlay, the file and the gallery.</summary>
public sealed class VideoTests
{
    private static readonly (string, string) VideoPopup = LiveRig.Popup("$_0048$Acquisizione Video",
        "$_0049$Hai acquisito il filmato del tuo Robot. Vai nella galleria del tuo device per vederlo");

    /// <summary>
    /// The camera view must be on before the video button is tapped. When this returns the tap has
    /// been handled, so callers can check the recording state without running another frame.
    /// </summary>
    private static void StartFilming(LiveRig rig)
    {
        rig.Settle();
        rig.Tap(LiveRig.CameraButton);
        rig.Tap(LiveRig.VideoButton);
    }

    private static bool Interactable(LiveRig rig, string path) => rig.Host.Get(path).GetComponent<Button>()!.interactable;

    [Fact]
    public void ALeftRunningVideoStopsAtTenSecondsAndLeavesAnMp4OfItsFramesInTheGallery()
    {
        // The screen is twice the picture's size each way: the plug-in is created with 2560 × 1600
        // but must film at 1280 × 800.
        using var rig = new LiveRig(screen: (2560, 1600));
        StartFilming(rig);
        Assert.True(rig.Ui.Shows(LiveRig.Controls + "/icoRec"));
        Assert.False(Interactable(rig, LiveRig.CameraButton));
        Assert.False(Interactable(rig, LiveRig.PhotoButton));
        var counted = new List<string>();
        // Runs one second past the limit, frame by frame, and notes a text only when it differs
        // from the last one noted. Frames without the overlay give null and are skipped.
        for (float t = 0; t < 11f; t += rig.Host.FrameSeconds)
        {
            rig.Host.Frames(1);
            if (rig.Ui.TextOf(LiveRig.Root + "/Countdown") is { } text && (counted.Count == 0 || counted[^1] != text)) counted.Add(text);
        }
        // Ten seconds show ten texts; the recording stops before a "10" could appear.
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"], counted);
        Assert.False(rig.Ui.Shows(LiveRig.Root + "/Countdown"));
        Assert.False(rig.Ui.Shows(LiveRig.Controls + "/icoRec"));
        Assert.True(Interactable(rig, LiveRig.CameraButton) && Interactable(rig, LiveRig.PhotoButton) && Interactable(rig, LiveRig.TiltButton));
        Assert.Equal([VideoPopup], LiveRig.Popups);

        var calls = LiveRig.CaptureCalls();
        var file = Assert.Single(rig.Capture!.Written);
        // The order matters: the folder is asked for and the capturer created and set up before
        // the start. The last call must be the stop, with nothing but frames between.
        Assert.Equal(["getDirectoryDCIM()", "CreateInstance(JavaObject, 2560, 1600)", "initCapturing(1280, 800, 15, 3000)", "startCapturing(" + file + ")"], calls[..4]);
        Assert.Equal("stopCapturing()", calls[^1]);
        int frames = calls.Count(c => c.StartsWith("captureFrame(", StringComparison.Ordinal));
        // 10 s at 15 frames per second make 150, give or take one at the ends.
        Assert.InRange(frames, 149, 151);
        Assert.All(calls[4..^1], c => Assert.Equal("captureFrame(" + DeviceCameraController.ToInt32() + ")", c));
        Assert.StartsWith(rig.CameraFolder + "game_capturing-", file);
        Assert.EndsWith(".mp4", file);
        Assert.Equal([file], rig.Scanner.Scanned);

        var mp4 = new Mp4Reading(File.ReadAllBytes(file));
        Assert.Equal(["ftyp", "mdat", "moov"], mp4.TopLevel);
        Assert.Equal(("jpeg", 1280, 800), (mp4.Codec, mp4.Width, mp4.Height));
        Assert.Equal(frames, mp4.SampleSizes.Count);
        // A single run means that all frames last one tick. At 15 ticks per second, 150 frames
        // give a duration of 150 ticks, which is 10 s.
        Assert.Equal([(frames, 1)], mp4.TimeToSample);
        Assert.Equal((15, frames), (mp4.Timescale, (int)mp4.Duration));
        // Decoding both the first and the last sample shows that the offsets and sizes in the
        // index hold through to the end of the data.
        using var first = SKBitmap.Decode(mp4.Sample(0));
        using var last = SKBitmap.Decode(mp4.Sample(frames - 1));
        Assert.Equal((1280, 800), (first.Width, first.Height));
        Assert.Equal((1280, 800), (last.Width, last.Height));
    }

    [Fact]
    public void ASecondTapAtFourSecondsStopsAtOnceAndTheLimitNeverFires()
    {
        using var rig = new LiveRig(screen: (960, 540));
        StartFilming(rig);
        rig.Host.Seconds(4f);
        Assert.True(rig.Ui.Shows(LiveRig.Root + "/Countdown"));
        rig.Tap(LiveRig.VideoButton);
        Assert.False(rig.Ui.Shows(LiveRig.Root + "/Countdown"));
        // 4 s and 8 s together pass the ten-second limit, so a timer that outlived the tap would
        // show up as a second stopCapturing or a second popup.
        rig.Host.Seconds(8f);
        Assert.Single(LiveRig.CaptureCalls(), c => c == "stopCapturing()");
        Assert.Equal([VideoPopup], LiveRig.Popups);
        Assert.Single(rig.Scanner.Scanned);
        // 4 s at 15 per second make about 60 frames.
        Assert.InRange(rig.Capture!.FrameCount, 59, 62);
    }

    /// <summary>
    /// Both rows cover two seconds. At 30 renderings per second, 60 renderings yield 2 × 15 = 30
    /// frames. At 10 per second, 20 renderings yield 20, because a rendering hands over one frame
    /// at most and missed ones are not made up.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 60)] // every second rendering hands a frame over
    [InlineData(10, 20, 20)] // slower than 15 per second: every rendering does
    public void FramesLeaveAtFifteenPerSecondAtMostOnePerRendering(int renderRate, int expected, int renderings)
    {
        using var rig = new LiveRig(screen: (960, 540));
        StartFilming(rig);
        rig.Host.Frames(1);
        rig.Host.FrameSeconds = 1f / renderRate;
        // Counted from here, so that frames handed over while filming began at the rig's usual
        // rate stay out of the difference.
        int before = rig.Capture!.FrameCount;
        rig.Host.Frames(renderings);
        Assert.InRange(rig.Capture.FrameCount - before, expected - 1, expected + 1);
    }

    [Fact]
    public void LeavingMidRecordingFinishesTheFileAndTheGalleryGetsItWithoutAPopup()
    {
        using var rig = new LiveRig(screen: (960, 540));
        StartFilming(rig);
        rig.Host.Seconds(2f);
        rig.Tap(LiveRig.Back);
        rig.Host.Seconds(0.5f);
        Assert.Equal("MainMenu", Scenes.ActiveName);
        var file = Assert.Single(rig.Capture!.Written);
        Assert.Equal([file], rig.Scanner.Scanned);
        // 2 s at 15 per second make about 30 frames, so what was filmed before leaving is kept.
        Assert.InRange(new Mp4Reading(File.ReadAllBytes(file)).SampleSizes.Count, 29, 32);
        Assert.Empty(LiveRig.Popups);
        Assert.True(SceneObject.Find(JarCallback.ObjectName) == null);
        // Passes the ten-second limit in the main menu: the limit of the screen that was left must
        // not stop the capture a second time.
        rig.Host.Seconds(11f);
        Assert.Single(LiveRig.CaptureCalls(), c => c == "stopCapturing()");
    }

    [Fact]
    public void EachRecordingIsEncodedByOneWorkerOffTheMainThread()
    {
        using var rig = new LiveRig(screen: (960, 540));
        StartFilming(rig);
        rig.Host.Seconds(2f);
        rig.Tap(LiveRig.VideoButton);
        rig.Host.Seconds(0.5f);
        Assert.Equal(1, Workers.Started);
        // Closes the popup of the first video so that the next tap reaches the video button.
        rig.Ok();
        rig.Tap(LiveRig.VideoButton);
        rig.Host.Seconds(1f);
        rig.Tap(LiveRig.VideoButton);
        rig.Host.Seconds(0.5f);
        Assert.Equal(2, Workers.Started);
        Assert.Equal(2, rig.Capture!.Written.Count);
        // The count is compared with the second file alone, so FrameCount must start again with
        // each recording.
        Assert.Equal(rig.Capture.FrameCount, new Mp4Reading(File.ReadAllBytes(rig.Capture.Written[1])).SampleSizes.Count);
    }

    [Fact]
    public void EveryFrameOfTheVideoIsTheCameraPictureOfTheFrameThatFilmedIt()
    {
        // A new picture in every frame, each one grey level brighter than the one before.
        var feed = CameraFeed.Generated(64, 48, (n, pixels) => Array.Fill(pixels, new System.Numerics.Vector4((n % 50) * 5 / 255f, 0.5f, 0.5f, 1f)));
        feed.FrameRate = 60f;
        using var rig = new LiveRig(screen: (960, 540), cameras: [new CameraDevice("Back Camera", false, 90, feed)]);
        var filmed = new List<float>();
        // Subscribed before filming starts so that the first frame is noted too. The handler reads
        // the camera texture during the call itself, which gives the picture that this very frame
        // should hold.
        JavaBridge.Called += c =>
        {
            if (c.Method == "captureFrame") filmed.Add(DeviceCameraController.Texture()!.GetPixel(0, 0).X * 255f);
        };
        StartFilming(rig);
        rig.Host.Seconds(2f);
        rig.Tap(LiveRig.VideoButton);
        rig.Host.Seconds(0.5f);
        var mp4 = new Mp4Reading(File.ReadAllBytes(Assert.Single(rig.Capture!.Written)));
        Assert.Equal(filmed.Count, mp4.SampleSizes.Count);
        // Guards the loop below: with a camera stuck on one picture, every comparison would pass
        // without proving anything.
        Assert.True(filmed.Distinct().Count() > 10);
        for (int i = 0; i < filmed.Count; i++)
        {
            using var frame = SKBitmap.Decode(mp4.Sample(i));
            // Red rises by 5 levels per picture and starts again after 50: picture 7 has 35,
            // picture 8 has 40. A tolerance of 3 allows for JPEG loss and still tells neighbours
            // apart, as 35 accepts only 32 to 38.
            Assert.InRange(frame.GetPixel(frame.Width / 2, frame.Height / 2).Red, filmed[i] - 3, filmed[i] + 3);
        }
    }

    [Fact]
    public void AVideoStoppedRightBeforeTheAppPausesIsWholeWhenThePauseBegins()
    {
        using var rig = new LiveRig(screen: (960, 540));
        StartFilming(rig);
        rig.Host.Seconds(3f);
        rig.Tap(LiveRig.VideoButton);
        // No frame runs between the tap and the pause, so the file must be complete by the time
        // this call returns. The folder is listed directly for that reason.
        Runtime.SendAppPause(true);
        var file = Assert.Single(Directory.GetFiles(rig.CameraFolder, "*.mp4"));
        Assert.Empty(AtomicFile.Leftovers(rig.CameraFolder));
        var mp4 = new Mp4Reading(File.ReadAllBytes(file));
        Assert.Equal(["ftyp", "mdat", "moov"], mp4.TopLevel);
        Assert.Equal(rig.Capture!.FrameCount, mp4.SampleSizes.Count);
        Runtime.SendAppPause(false);
        // The plug-in's list and the gallery scan are checked only after the app has resumed and
        // run a frame.
        rig.Host.Frames(1);
        Assert.Equal([file], rig.Capture.Written);
        Assert.Equal([file], rig.Scanner.Scanned);
    }

    [Fact]
    public void LeavingWithoutARobotInTheFrameOfTheVideoTapOpensNoVideo()
    {
        using var rig = new LiveRig(connect: false, screen: (960, 540));
        rig.Settle();
        rig.Tap(LiveRig.CameraButton);
        // One finger on the video button, another on the back button; both lift in one frame.
        var video = rig.Ui.Finger(0).Down(rig.At(LiveRig.VideoButton));
        var back = rig.Ui.Finger(1).Down(rig.At(LiveRig.Back));
        rig.Host.Frames(1);
        video.Up();
        back.Up();
        rig.Host.Seconds(1f);
        Assert.Equal("MainMenu", Scenes.ActiveName);
        // Only the start is ruled out, since set-up calls may already be in the list.
        Assert.DoesNotContain(LiveRig.CaptureCalls(), c => c.StartsWith("startCapturing(", StringComparison.Ordinal));
        Assert.False(rig.Capture!.IsCapturing);
    }

    [Fact]
    public void APluginThatNeverFinishesLeavesNoReceiverWaitingForever()
    {
        using var rig = new LiveRig(screen: (960, 540));
        // The plug-in still writes its file but sends no word that it is done, so the receiver can
        // only end by its own time limit.
        rig.Capture!.AnnouncesDone = false;
        StartFilming(rig);
        rig.Host.Seconds(2f);
        rig.Tap(LiveRig.Back);
        // Looks one second before the limit, when the receiver must still wait, and then one
        // second after it, when it must be gone. The unconfirmed file is named in a warning and
        // kept from the gallery.
        rig.Host.Seconds(JarCallback.MessageWaitSeconds - 1f);
        Assert.True(SceneObject.Find(JarCallback.ObjectName) != null);
        rig.Host.Seconds(2f);
        Assert.True(SceneObject.Find(JarCallback.ObjectName) == null);
        Assert.True(rig.Host.Logged("JarCallback: the capture plug-in did not finish " + rig.Capture.Written[0], LogLevel.Warning));
        Assert.Empty(rig.Scanner.Scanned);
    }
}

/// <summary>The video button where there is nothing to film with: no capture plug-in, or no camera.</summary>
public sealed class VideoRefusedTests
{
    [Theory]
    [InlineData(false, true, "StartVideo: the video capture is not set up; no video")]
    [InlineData(true, false, "StartVideo: there is no camera to film; no video")]
    public void TheVideoButtonLogsAndDoesNothing(bool plugin, bool camera, string why)
    {
        using var rig = new LiveRig(plugin: plugin, cameras: camera ? null : []);
        rig.Settle();
        // Without a camera the view cannot be switched on: the button is tapped as the screen offers it.
        rig.Tap(LiveRig.CameraButton);
        // Taken after the camera tap, so that calls made by that tap do not count against the
        // video button.
        int calls = JavaBridge.Calls.Length;
        rig.Tap(LiveRig.VideoButton);
        // Longer than a full recording, so a popup or a plug-in call that came late would be seen
        // too.
        rig.Host.Seconds(11f);
        Assert.True(rig.Host.Logged(why, LogLevel.Warning));
        Assert.Equal(calls, JavaBridge.Calls.Length);
        Assert.Empty(LiveRig.Popups);
        Assert.False(LiveRig.Screen.recordingVideo);
        Assert.False(rig.Ui.Shows(LiveRig.Controls + "/icoRec"));
    }
}
