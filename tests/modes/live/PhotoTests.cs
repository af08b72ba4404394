/*
 * Takes photos through the screen's buttons and follows each one along its path: the capture of
 * the screen, the JPEG in the camera folder, the requests to the gallery, the saved event and the
 * popup. The host's clock starts at a fixed moment, which makes the file names predictable, and
 * the gallery helper's answer is set by the test. PhotoWithoutPluginTests runs the same tap with
 * no folder to write to.
 */
using Game;
using Platform;
using SkiaSharp;

namespace Tests.Modes.Live;

/// <summary>The child photographs the robot: the picture, its file, the gallery and what the child is told.</summary>
public sealed class PhotoTests : IDisposable
{
    /// <summary>
    /// The zero offset makes the tablet's local time equal to this instant, so file names don't
    /// depend on the machine's time zone.
    /// </summary>
    private static readonly RuntimeOptions AtTeaTime = new() { StartInstant = new DateTime(2026, 3, 14, 15, 4, 5, DateTimeKind.Utc), TimeZoneOffset = TimeSpan.Zero };

    private readonly LiveRig rig = new(options: AtTeaTime);
    /// <summary>
    /// Stamped in the handler, so tests can measure when the save ended and not just that it did.
    /// </summary>
    private readonly List<(float Time, string Result)> saved = new();

    public PhotoTests() => ScreenshotManager.OnImageSaved += r => saved.Add((HostClock.Realtime, r));

    public void Dispose() => rig.Dispose();

    /// <summary>The photo's file for a moment of the tablet's clock: the 12-hour clock, without a morning or afternoon mark.</summary>
    private string PhotoFile(DateTime t, string suffix = "")
    {
        // 15 becomes 3, while 0 and 12 both become 12. 03:04:05 and 15:04:05 thus share one name,
        // told apart only by the suffix.
        int hour = t.Hour % 12 == 0 ? 12 : t.Hour % 12;
        return rig.CameraFolder + string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Voxlet_{t.Year:0000}{t.Month:00}{t.Day:00}_{hour:00}{t.Minute:00}{t.Second:00}{suffix}.jpg");
    }

    /// <summary>The one photo file in the camera folder.</summary>
    private string PhotoFile() => Assert.Single(Directory.GetFiles(rig.CameraFolder));

    [Fact]
    public void APhotoAtFourMinutesPastThreeInTheAfternoonIsAScreenSizedJpegOfTheCameraViewWithoutTheControls()
    {
        rig.Settle();
        // Opened on purpose: the panel has to vanish from the picture and come back afterwards.
        rig.Tap(LiveRig.Panel + "/Tab");
        var at = HostClock.LocalTime;
        Assert.Equal((15, 4), (at.Hour, at.Minute));
        rig.TakePhoto();
        // The clock was read before the taps, which take some frames, so the name may carry the
        // next second.
        Assert.Contains(PhotoFile(), new[] { PhotoFile(at), PhotoFile(at.AddSeconds(1)) });
        Assert.StartsWith(rig.CameraFolder + "Voxlet_20260314_0304", PhotoFile());
        using (var picture = SKBitmap.Decode(File.ReadAllBytes(PhotoFile())))
            Assert.Equal((1920, 1080), (picture.Width, picture.Height));
        // The elements painted in the last capture; this shows what the picture contains without
        // comparing pixels.
        var painted = ScreenCapture.LastElements.Select(e => e.Path).ToList();
        Assert.Contains(LiveRig.Root + "/CamImage", painted);
        Assert.DoesNotContain(painted, p => p.StartsWith(LiveRig.Controls, StringComparison.Ordinal) || p.StartsWith(LiveRig.Panel, StringComparison.Ordinal));
        // Both are back in the frame after.
        Assert.True(rig.Ui.Shows(LiveRig.Pad + "Up"));
        Assert.True(rig.Ui.Shows(LiveRig.Panel + "/List"));
        Assert.Contains(LiveRig.Popup("$_0046$Acquisizione Foto", "$_0047$Hai acquisito l'immagine del tuo Robot. Vai nella galleria del tuo device per vederla"), LiveRig.Popups);
        Assert.Equal([PhotoFile()], rig.Gallery.Asked);
        Assert.Single(Directory.GetFiles(rig.CameraFolder));
    }

    [Fact]
    public void AGalleryThatSavesAtOnceIsAskedOnceAndTheSaveEndsHalfASecondLater()
    {
        rig.Settle();
        rig.TakePhoto();
        // Read once the tap is over, so the half second is measured from there, with 0.05 s of
        // slack either way.
        float at = HostClock.Realtime;
        rig.Host.Seconds(2f);
        Assert.Single(rig.Gallery.Asked);
        var (time, result) = Assert.Single(saved);
        Assert.Equal(PhotoFile(), result);
        Assert.Equal([result], rig.Gallery.Asked);
        Assert.InRange(time - at, 0.45f, 0.55f);
    }

    [Fact]
    public void AGalleryThatNeverSavesIsAskedThirtyTimesAndTimesOutAfterFifteenAndAHalfSeconds()
    {
        // With 0 the gallery has not saved yet, which keeps the polling going; the other answers
        // tested below end it.
        rig.Gallery.Otherwise = 0;
        rig.Settle();
        rig.TakePhoto();
        float at = HostClock.Realtime;
        // Outlasts the timeout, so exactly 30 requests also shows that the asking stops.
        rig.Host.Seconds(20f);
        Assert.Equal(30, rig.Gallery.Asked.Count);
        var (time, result) = Assert.Single(saved);
        Assert.Equal("TIMEOUT", result);
        // Thirty waits of half a second make 15 s, and the closing half second seen in the test
        // above makes 15.5.
        Assert.InRange(time - at, 15.4f, 15.7f);
        Assert.Equal(PhotoFile(), rig.Gallery.Asked[0]);
    }

    [Theory]
    [InlineData(2, "DENIED", 1)]
    [InlineData(7, "NOTSAVED", 1)]
    [InlineData(-1, "NOTSAVED", 1)]
    public void TheGallerysAnswerEndsThePolling(int answer, string result, int calls)
    {
        rig.Gallery.Otherwise = answer;
        rig.Settle();
        rig.TakePhoto();
        // Room for several more requests, so a count of one means the first answer ended the
        // polling.
        rig.Host.Seconds(3f);
        Assert.Equal(calls, rig.Gallery.Asked.Count);
        Assert.Equal(result, Assert.Single(saved).Result);
        // An answer without a meaning of its own, such as 7 or -1, counts as not saved and is
        // logged with its number; 2 is a known answer and needs no warning.
        if (result == "NOTSAVED") Assert.True(rig.Host.Logged("ScreenshotManager: the gallery answered " + answer, LogLevel.Warning));
    }

    [Fact]
    public void TwoPhotosInOneSecondKeepBothFiles()
    {
        rig.Settle();
        // At the start of a second, so that both photos fall in it.
        rig.Host.Until(() => HostClock.LocalTime.Millisecond < 40, 2f);
        var at = HostClock.LocalTime;
        rig.TakePhoto();
        // Closes the first photo's popup before the button is tapped again.
        rig.Ok();
        rig.TakePhoto();
        // Checks the test's own condition: had the second turned over, the names would differ
        // without any suffix.
        Assert.Equal(at.Second, HostClock.LocalTime.Second);
        Assert.Equal([PhotoFile(at), PhotoFile(at, "_1")], rig.Gallery.Asked);
        Assert.True(File.Exists(PhotoFile(at)) && File.Exists(PhotoFile(at, "_1")));
    }

    [Fact]
    public void APhotoThatCannotBeWrittenTellsTheChild()
    {
        rig.Settle();
        // The photo's name is taken by a folder: the file cannot be written.
        var at = HostClock.LocalTime;
        Directory.CreateDirectory(PhotoFile(at));
        // The taps may run into the next second, so its name is blocked as well.
        Directory.CreateDirectory(PhotoFile(at.AddSeconds(1)));
        rig.TakePhoto();
        Assert.Equal([LiveRig.Popup("$_0042$ERRORE", "$_0262$La foto non è stata salvata.")], LiveRig.Popups);
        Assert.True(rig.Host.Logged("Cannot write the picture " + rig.CameraFolder + "Voxlet_20260314_", LogLevel.Error));
        // The gallery is asked only about a file that was written.
        Assert.Empty(rig.Gallery.Asked);
    }

    [Fact]
    public void APhotoOfARenderTextureIsItsScreenSizedMiddle()
    {
        rig.Settle();
        // 200 wider and 100 higher than the screen, so the middle cut starts at (200 / 2, 100 / 2)
        // = (100, 50).
        var frame = new RenderTexture(1920 + 200, 1080 + 100, 24);
        // A red square at the middle's lower left corner, (100, 50); everything else black.
        var pixels = new System.Numerics.Vector4[frame.width * frame.height];
        Array.Fill(pixels, new System.Numerics.Vector4(0, 0, 0, 1));
        // 16 by 16 pixels; the array is row after row, so a pixel's index is y * width + x.
        for (int y = 50; y < 66; y++)
            for (int x = 100; x < 116; x++) pixels[y * frame.width + x] = new System.Numerics.Vector4(1, 0, 0, 1);
        frame.SetPixels(pixels);
        var grabber = SceneObject.FindFirst<TakeCameraScreenshot>()!;
        Assert.True(grabber.SaveImage(frame));
        // Reading the texture back needs it to be the active one; SaveImage must leave none active
        // behind.
        Assert.Null(RenderTexture.active);
        var file = PhotoFile();
        var back = new Texture(1, 1);
        Assert.True(ImageCodec.LoadImage(back, File.ReadAllBytes(file)));
        Assert.Equal((1920, 1080), (back.width, back.height));
        // (4,4) in the photo is (104,54) in the frame, inside the square; (40,40) is (140,90),
        // outside it. The limits leave room for JPEG losses.
        Assert.True(back.GetPixel(4, 4).X > 0.8f && back.GetPixel(40, 40).X < 0.1f);
    }

    [Fact]
    public void EachPhotoIsOfTheScreenAsItIsAtTheTapEvenAfterTheScreenTurned()
    {
        // Making the capture ready as the screen opened painted nothing that the app can see.
        Assert.Empty(ScreenCapture.LastElements);
        rig.Settle();
        rig.TakePhoto();
        rig.Ok();
        // Puts the next photo in another second, so its name sorts after this one, and gives the
        // test card time to move.
        rig.Host.Seconds(1f);
        rig.Tap(LiveRig.PhotoButton);
        rig.Ok();
        rig.Host.Seconds(1f);
        DeviceInfo.ScreenWidth = 1080;
        DeviceInfo.ScreenHeight = 1920;
        // Lets the screen take up the new size before the tap.
        rig.Host.Frames(2);
        rig.Tap(LiveRig.PhotoButton);
        // The names differ only in their time digits, so ordinal order is the order in which the
        // photos were taken.
        var files = Directory.GetFiles(rig.CameraFolder).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, files.Length);
        var pictures = files.Select(f => SKBitmap.Decode(File.ReadAllBytes(f))).ToArray();
        try
        {
            Assert.Equal([(1920, 1080), (1920, 1080), (1080, 1920)], pictures.Select(p => (p.Width, p.Height)));
            // The camera's test card moved on between the first two photos: the second is no copy of the first.
            Assert.NotEqual(pictures[0].Bytes, pictures[1].Bytes);
        }
        finally
        {
            foreach (var p in pictures) p.Dispose();
        }
    }

    [Fact]
    public void AnOpenSoundPanelIsStillFoldedOutAfterThePhoto()
    {
        rig.Settle();
        rig.Tap(LiveRig.Panel + "/Tab");
        rig.Host.Frames(2);
        rig.TakePhoto();
        rig.Host.Frames(1);
        // The open panel hides the microphone button. The photo must bring back what was showing
        // before, since showing every control again would also reveal the microphone.
        Assert.Contains("panel open | mic hidden", rig.Outline());
        Assert.True(rig.Ui.Shows(LiveRig.Panel + "/List/Viewport/Content/loc_0"));
    }

    [Fact]
    public void ThePhotoNeitherStopsTheBlinkingNorAWaitingHandOverOfTheChildsVoice()
    {
        Microphones.SetDevices(new MicrophoneDevice("Tone", MicFeed.Tone(440f, 0.5f)));
        rig.Settle();
        // Created before the recording, so that it hears the hand-over from its start.
        var speaker = new RobotSpeaker(rig.Robot!);
        // The camera picture is on beforehand, so the photo later needs a single touch.
        rig.Tap(LiveRig.CameraButton);
        rig.Tap(LiveRig.Controls + "/Leds/LedFlash2");
        rig.Press(LiveRig.Mic, 1);
        rig.Host.Seconds(1f);
        // The finger leaves the microphone as another taps the photo button.
        rig.Ui.Finger(1).Up();
        // Up and Down are called on the fingers directly because Lift and Press each run a frame;
        // this way both events fall into the same one.
        rig.Ui.Finger(0).Down(rig.At(LiveRig.PhotoButton));
        rig.Host.Frames(1);
        rig.Lift(0);
        Assert.EndsWith(".jpg", PhotoFile());
        int from = rig.Robot!.ActivationHistory.Count;
        rig.Host.Seconds(2f);
        // Two seconds of half-second phases give about four changes, one more or less depending on
        // where the phase stood.
        Assert.InRange(rig.LedHistory(from).Count, 3, 5);
        Assert.Contains("leds 2", rig.Outline());
        // The finger stayed on the microphone for about a second, and all of it must reach the
        // robot although the photo came in between.
        Assert.InRange(speaker.Seconds, 0.95f, 1.2f);
        Assert.False(LiveRig.Screen.recordingAudio);
    }
}

/// <summary>The photo without the capture plug-in, which answers the DCIM folder.</summary>
public sealed class PhotoWithoutPluginTests : IDisposable
{
    private readonly LiveRig rig = new(plugin: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void NothingIsWrittenAnywhereAndTheChildIsTold()
    {
        rig.Settle();
        // With no DCIM folder the path would shrink to a relative "Camera/", which would land in
        // the working directory; that is where the test looks.
        var before = Directory.GetCurrentDirectory();
        rig.TakePhoto();
        Assert.False(Directory.Exists(Path.Combine(before, "Camera")));
        Assert.True(rig.Host.Logged("ScreenshotManager: the capture plug-in answered no DCIM folder; nothing is saved", LogLevel.Error));
        Assert.Equal([LiveRig.Popup("$_0042$ERRORE", "$_0262$La foto non è stata salvata.")], LiveRig.Popups);
        // A photo that was never written must not be announced to the gallery.
        Assert.Empty(rig.Gallery.Asked);
    }
}
