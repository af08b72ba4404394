using System.Numerics;
using Game;
using Platform;
using static Tests.Modes.Paper.PaperRig;

namespace Tests.Modes.Paper;

/// <summary>
/// The card decoder on the paper screen's camera: its pace, the block it reads, one delivery per
/// find and its re-arming, one worker at a time, failures of the reader, and the camera view's turns.
/// </summary>
public sealed class QRCodeDecoderTests
{
    /// <summary>A camera picture whose every pixel tells its own place: red and green the low bytes of x and y, blue their high bits.</summary>
    private static CameraFeed Places()
    {
        var f = CameraFeed.Drawn(Cards.Width, Cards.Height, 1, (_, p) =>
        {
            for (int y = 0; y < Cards.Height; y++)
                for (int x = 0; x < Cards.Width; x++)
                    p[y * Cards.Width + x] = new Vector4(((x & 255) + 0.5f) / 255f, ((y & 255) + 0.5f) / 255f, ((x >> 8) * 16 + (y >> 8) + 0.5f) / 255f, 1f);
        });
        return f;
    }

    private static (int X, int Y) PlaceOf(byte[] block, int i) =>
        (block[4 * i] + 256 * (block[4 * i + 2] / 16), block[4 * i + 1] + 256 * (block[4 * i + 2] % 16));

    /// <summary>Steps frames and answers those in which a worker was started (counted from 1).</summary>
    private static List<int> AttemptFrames(PaperRig rig, int frames)
    {
        var at = new List<int>();
        for (int f = 1; f <= frames; f++)
        {
            int before = Workers.Started;
            rig.Host.Frames(1);
            if (Workers.Started > before) at.Add(f);
        }
        return at;
    }

    [Fact]
    public void AttemptsComeOnTheFirstFrameAndEveryEighthAfterWhileNothingIsFound()
    {
        using var rig = new PaperRig();
        rig.Host.Until(() => PaperCamera.cameraTexture != null && PaperCamera.cameraTexture!.width == Cards.Width, 2f, "the camera shows its picture");
        // A decoder of its own on the running camera, the screen's resting.
        Decoder.enabled = false;
        var probe = new SceneObject("Probe").AddComponent<QRCodeDecoder>();
        probe.deviceController = PaperCamera;
        Assert.Equal([1, 9, 17, 25], AttemptFrames(rig, 30));
        Assert.Equal((120, true), (probe.blockWidth, probe.isInit));
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 180, 180, 299, 299)]
    [InlineData(ScreenOrientation.Portrait, 180, 180, 299, 299)]
    // Landscape-right: the block lies right of the first, and the worker turns it over before it decodes.
    [InlineData(ScreenOrientation.LandscapeRight, 419, 299, 300, 180)]
    public void TheBlockIsAQuarterOfTheShortSideReadFromItsLowestRow(ScreenOrientation orientation, int firstX, int firstY, int lastX, int lastY)
    {
        using var rig = new PaperRig(feed: Places(), orientation: orientation);
        byte[]? seen = null;
        Reader.BeforeDecode = (rgba, w, h) =>
        {
            Assert.Equal((120, 120), (w, h));
            seen = rgba.ToArray();
        };
        rig.Host.Until(() => seen != null, 2f, "an attempt");
        var block = seen!;
        Assert.Equal((firstX, firstY), PlaceOf(block, 0));
        Assert.Equal((lastX, lastY), PlaceOf(block, 120 * 120 - 1));
        int step = orientation == ScreenOrientation.LandscapeRight ? -1 : 1;
        Assert.Equal((firstX + step, firstY), PlaceOf(block, 1));
        Assert.Equal((firstX, firstY + step), PlaceOf(block, 120));
        Assert.True(Enumerable.Range(0, 120 * 120).All(i => block[4 * i + 3] == 1));
    }

    /// <summary>Holds the main thread for <paramref name="ms"/> right after each worker's start, as a busy machine may.</summary>
    private static void HoldAfterEachStart(int ms)
    {
        if (ms > 0) Workers.AfterStart = _ => Thread.Sleep(ms);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void ACardIsDeliveredOnceAtTheNextPacedFrameAndAgainAfterAReset(int holdMs)
    {
        using var rig = new PaperRig();
        HoldAfterEachStart(holdMs);
        Decoder.onQRScanFinished -= Screen.QRCallback;
        var delivered = new List<(int Frame, string Text)>();
        Decoder.onQRScanFinished += t => delivered.Add((HostClock.FrameCount, t));
        rig.Hold("Destra_4");

        int attempt = -1;
        rig.Host.Until(() =>
        {
            if (attempt < 0 && Workers.Started > 0) attempt = HostClock.FrameCount;
            return delivered.Count > 0;
        }, 3f, "the card is delivered");
        Assert.Equal("Destra_4", delivered[0].Text);
        // The worker's text lands before the next frame's messages; the delivery waits for the next paced frame.
        Assert.Equal(attempt + QRCodeDecoder.Pace, delivered[0].Frame);

        int decodes = Reader.Decodes;
        rig.Host.Seconds(2f);
        Assert.Single(delivered);
        Assert.Equal(decodes, Reader.Decodes);

        Decoder.Reset();
        int reset = HostClock.FrameCount;
        rig.Host.Until(() => delivered.Count == 2, 1f, "delivered again after the reset");
        Assert.Equal("Destra_4", delivered[1].Text);
        Assert.True(delivered[1].Frame - delivered[0].Frame > QRCodeDecoder.Pace);
        Assert.True(delivered[1].Frame - reset >= QRCodeDecoder.Pace, "read again " + (delivered[1].Frame - reset) + " frames after the re-arm");
    }

    [Fact]
    public void NoAttemptBeforeTheCameraShowsAPictureOfAHundredPixelsASide()
    {
        using var rig = new PaperRig(feed: CameraFeed.Never());
        rig.Host.Seconds(2f);
        Assert.True(PaperCamera.isPlaying);
        Assert.Equal(CameraTexture.PlaceholderSize, PaperCamera.cameraTexture!.width);
        Assert.Equal(0, Workers.Started);
        Assert.False(Decoder.isInit);
    }

    [Fact]
    public void AWorkerStillDecodingMakesThePacedFramesSkipTheirAttempts()
    {
        using var rig = new PaperRig();
        using var release = new ManualResetEventSlim();
        Workers.WaitLimit = TimeSpan.FromMilliseconds(20);
        Reader.BeforeDecode = (_, _, _) => release.Wait(TimeSpan.FromSeconds(10));
        rig.Hold("Avanti_9");
        rig.Host.Until(() => Reader.Decodes == 1, 2f, "a worker decodes");
        try
        {
            // Five paced frames while the worker is held: none starts a second attempt on the shared block.
            rig.Host.Frames(5 * QRCodeDecoder.Pace);
            Assert.Equal((1, 1, 1), (Workers.Started, Reader.Decodes, Reader.MostAtOnce));
            Assert.True(rig.Host.Logged("Worker 'QRCodeDecoder' still running after 20 ms", LogLevel.Warning));
            Assert.Equal("", Outline());
        }
        finally
        {
            release.Set();
        }
        // The frames no longer wait for that worker: its find is awaited here, on the wall clock.
        Assert.True(SpinWait.SpinUntil(() => Decoder.decoding, TimeSpan.FromSeconds(10)));
        rig.Host.Seconds(0.5f);
        Assert.Equal("Forward(1s)", Outline());
        Assert.Equal(1, Reader.MostAtOnce);
    }

    [Fact]
    public void AFailingReaderIsLoggedAndNeitherStopsTheAttemptsNorUndoesAStop()
    {
        using var rig = new PaperRig();
        using var release = new ManualResetEventSlim(true);
        Reader.BeforeDecode = (_, _, _) =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            throw new InvalidOperationException("the reader broke");
        };
        rig.Hold("Avanti_1");
        rig.Host.Until(() => Workers.Started >= 3, 2f, "attempts go on after errors");
        // The last attempt's worker has failed before the next frame's messages.
        rig.Host.Frames(1);
        Assert.True(rig.Host.Logged("the reader broke", LogLevel.Error));
        Assert.False(Decoder.decoding);

        // A stop while a failing worker runs: the failure leaves the decoder stopped.
        Workers.WaitLimit = TimeSpan.FromMilliseconds(20);
        release.Reset();
        int started = Workers.Started;
        rig.Host.Until(() => Workers.Started > started, 1f, "one more attempt");
        Decoder.StopWork();
        release.Set();
        Workers.WaitLimit = Workers.DefaultWaitLimit;
        rig.Host.Seconds(0.5f);
        Assert.True(Decoder.decoding);
        Assert.False(PaperCamera.isPlaying);
        Assert.Equal(started + 1, Workers.Started);
        Assert.Equal("", Outline());
    }

    public static TheoryData<CameraDevice[], string, float, float> Mountings => new()
    {
        { [new("Back", false, 0, CameraFeed.Never())], "Camera orientata correttamente", 0f, 0f },
        { [new("Front", true, 270, CameraFeed.Never()), new("Back", false, 180, CameraFeed.Never())], "Camera orientata al contrario Nexus 5X", 180f, 1f },
        { [new("Back", false, 90, CameraFeed.Never())], "Camera orientata al contrario Nexus 5X", 180f, 1f },
        { [new("Front", true, 0, CameraFeed.Never())], "CheckReverseCamera: no back camera", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Mountings))]
    public void AnUpsideDownBackCameraTurnsTheViewOver(CameraDevice[] cameras, string log, float degrees, float flip)
    {
        using var rig = new PaperRig();
        CameraDevices.Set(cameras);
        Decoder.CheckReverseCamera();
        Assert.True(rig.Host.Logged(log));
        var view = Decoder.camImage!;
        Assert.Equal(degrees, Rotations.ToEuler(view.transform.localRotation).Z, 0.01f);
        Assert.Equal(flip, view.material!.GetFloat(QRCodeDecoder.FlipProperty));
        int back = Array.FindIndex(cameras, c => !c.IsFrontFacing);
        // One information object, made once and filled for each camera asked about, as the phone's call does.
        var calls = JavaBridge.Calls.Where(c => c.Class is CameraInfoPlugin.ClassName or CameraInfoPlugin.InfoClassName).ToList();
        var asked = calls.Select(c => c.Method + (c.Method == "getCameraInfo" ? " " + c.Arguments[0] : ""));
        Assert.Equal(["getNumberOfCameras", "<init>", .. Enumerable.Range(0, back < 0 ? cameras.Length : back + 1).Select(i => "getCameraInfo " + i)], asked);
        var filled = calls.Where(c => c.Method == "getCameraInfo").Select(c => ((JavaObject)c.Arguments[1]!).Target).Distinct();
        Assert.IsType<CameraInfo>(Assert.Single(filled));
    }

    [Fact]
    public void TheViewTurnsWithTheScreen()
    {
        using var rig = new PaperRig(orientation: ScreenOrientation.LandscapeRight);
        float Turn() => Rotations.ToEuler(Decoder.camImage!.transform.localRotation).Z;
        Assert.Equal(180f, Turn(), 0.01f);
        Assert.Equal(0f, Decoder.camImage!.material!.GetFloat(QRCodeDecoder.FlipProperty));
        rig.Ui.Screen(1920, 1080, ScreenOrientation.LandscapeLeft);
        rig.Host.Frames(2);
        Assert.Equal(0f, Turn(), 0.01f);
        rig.Ui.Screen(1080, 1920, ScreenOrientation.Portrait);
        rig.Host.Frames(2);
        Assert.Equal(180f, Turn(), 0.01f);
    }
}
