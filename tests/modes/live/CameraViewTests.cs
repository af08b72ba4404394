/*
 * Opens the live-driving screen through LiveRig with made-up cameras and reads the results from
 * DeviceCameraController, its image and its material. The tests cover the requested size, the
 * correction of mirroring and rotation, the camera button, the release on leaving, the copy into a
 * render texture and a tablet with no camera. Feeds deliver their first frame after a delay, so a
 * test must advance the host's time past it before it looks at a corrected picture.
 */
using System.Numerics;
using Game;
using Platform;

namespace Tests.Modes.Live;

/// <summary>The camera view of the live-driving screen: which picture it asks for, and how it keeps the picture upright.</summary>
public sealed class CameraViewTests
{
    /// <summary>
    /// Builds a camera with a 320 by 240 test card. The default delay of 0.1 s is why the tests
    /// that need a real picture advance 0.3 s first.
    /// </summary>
    private static CameraDevice Camera(int rotation = 0, bool mirrored = false, float delay = 0.1f)
    {
        var feed = CameraFeed.TestCard(320, 240, 4);
        feed.Rotation = rotation;
        feed.Mirrored = mirrored;
        feed.FirstFrameDelay = delay;
        return new CameraDevice("Back Camera", false, 90, feed);
    }

    /// <summary>
    /// One row for each outcome: a width of 1920 asks for 1280 by 720, 2560 asks for a width of
    /// 1920 with the height left at 0, and 1024 leaves both at 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1600, 1920, 0)]
    [InlineData(1024, 768, 0, 0)]
    public void TheScreenWidthChoosesTheRequestedPicture(int width, int height, int requestedWidth, int requestedHeight)
    {
        using var rig = new LiveRig(screen: (width, height));
        var t = DeviceCameraController.Texture()!;
        Assert.Equal((requestedWidth, requestedHeight), (t.requestedWidth, t.requestedHeight));
        Assert.True(t.isPlaying);
        // The image and the material must hold the very same texture object as the controller, not
        // an equal one.
        Assert.Same(t, DeviceCameraController.instance!.image!.texture);
        Assert.Same(t, DeviceCameraController.Material()!.GetTexture("_MainTex"));
    }

    /// <summary>
    /// The view is flipped in two places that must agree. For a mirrored camera, the image's
    /// rectangle starts at v = 1 with height -1, so rows are read in reverse, and the last two
    /// numbers of _Mirrors change from 1 and 0 to -1 and 1.
    /// </summary>
    [Theory]
    [InlineData(false, -1f, 1f, 1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(true, -1f, 1f, -1f, 1f, 0f, 1f, 1f, -1f)]
    public void TheViewUndoesTheCamerasMirroring(bool mirrored, float m0, float m1, float m2, float m3, float u, float v, float w, float h)
    {
        using var rig = new LiveRig(cameras: [Camera(mirrored: mirrored)]);
        rig.Host.Seconds(0.3f);
        var controller = DeviceCameraController.instance!;
        Assert.Equal(new Vector4(m0, m1, m2, m3), controller.mat!.GetVector("_Mirrors"));
        Assert.Equal(new RectF(u, v, w, h), controller.image!.uvRect);
        Assert.Equal(320f / 240f, controller.imageFitter!.aspectRatio);
        // The camera turns the other way up: the view follows in the next frame.
        CameraDevices.Devices[0].Feed.Mirrored = !mirrored;
        rig.Host.Frames(1);
        // The expected values are those of the other row, since the camera has just been switched
        // to the opposite state.
        Assert.Equal(mirrored ? new Vector4(-1, 1, 1, 0) : new Vector4(-1, 1, -1, 1), controller.mat.GetVector("_Mirrors"));
        Assert.Equal(mirrored ? new RectF(0, 0, 1, 1) : new RectF(0, 1, 1, -1), controller.image.uvRect);
    }

    [Fact]
    public void ACameraTurnedByNinetyDegreesTurnsTheImageBack()
    {
        using var rig = new LiveRig(cameras: [Camera(rotation: 90)]);
        rig.Host.Seconds(0.3f);
        var q = DeviceCameraController.instance!.image!.rectTransform.localRotation;
        // For a turn about Z, q.Z is the sine and q.W the cosine of half the angle. Here they are
        // about -0.707 and 0.707, so Atan2 gives -45 degrees and doubling gives -90.
        Assert.Equal(-90f, 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI, 0.01f);
        Assert.Equal(-90f, DeviceCameraController.instance.rotationVector.Z);
    }

    [Fact]
    public void NothingIsCorrectedUntilTheCameraDeliversARealPicture()
    {
        // With a delay of 1 s, the check at 0.5 s still sees the placeholder, and the one at 1.1 s
        // sees the first real frame.
        using var rig = new LiveRig(cameras: [Camera(rotation: 90, mirrored: true, delay: 1f)]);
        rig.Host.Seconds(0.5f);
        var controller = DeviceCameraController.instance!;
        Assert.Equal(CameraTexture.PlaceholderSize, controller.activeCameraTexture!.width);
        // Zero shows that no correction has been written yet, although the camera is both turned
        // and mirrored. Correcting from the placeholder would use values that do not belong to a
        // real picture.
        Assert.Equal(Vector4.Zero, controller.mat!.GetVector("_Mirrors"));
        Assert.Equal(new RectF(0, 0, 1, 1), controller.image!.uvRect);
        rig.Host.Seconds(0.6f);
        Assert.Equal(320, controller.activeCameraTexture.width);
        Assert.Equal(new RectF(0, 1, 1, -1), controller.image.uvRect);
    }

    [Fact]
    public void TheCameraViewButtonShowsThePictureAndWakesThePhotoAndVideoButtons()
    {
        using var rig = new LiveRig();
        rig.Settle();
        Assert.False(rig.Host.Get(LiveRig.PhotoButton).GetComponent<Button>()!.interactable);
        rig.Tap(LiveRig.CameraButton);
        Assert.EndsWith("camera on", rig.Outline());
        Assert.False(rig.Ui.Shows(LiveRig.Root + "/BkgPanel"));
        Assert.True(rig.Host.Get(LiveRig.PhotoButton).GetComponent<Button>()!.interactable);
        Assert.True(rig.Host.Get(LiveRig.VideoButton).GetComponent<Button>()!.interactable);
        rig.Tap(LiveRig.CameraButton);
        Assert.EndsWith("camera off", rig.Outline());
        // Turning the view off hides the picture but leaves the camera running.
        Assert.True(DeviceCameraController.Texture()!.isPlaying);
    }

    [Fact]
    public void LeavingReleasesTheCameraOnceAndTheGaugeShowedTwoNotches()
    {
        using var rig = new LiveRig();
        rig.Settle();
        // The names are listed from the bottom of the gauge upwards, so two notches means that the
        // first two show and the others do not.
        Assert.Equal([true, true, false, false], new[] { "Bottom", "Bar2", "Bar1", "Top" }.Select(n => rig.Ui.Shows(LiveRig.Controls + "/Battery/" + n)));
        var controller = DeviceCameraController.instance!;
        var texture = controller.activeCameraTexture!;
        rig.Tap(LiveRig.Back);
        Assert.False(texture.isPlaying);
        // The local variable still refers to an object, as the line above uses it, so this
        // comparison relies on the texture type's own equality treating a destroyed object as
        // null. Assert.Null would look at the bare reference and fail.
        Assert.True(texture == null);
        Assert.True(controller.activeCameraTexture == null);
        // Leaving has already released the camera; a second call must find nothing to release and
        // must not throw.
        controller.PreDestroyCamera();
        Assert.True(controller.activeCameraTexture == null);
    }

    [Fact]
    public void TheCameraPictureCopiesThroughTheViewsMaterialIntoARenderTextureOfItsSize()
    {
        using var rig = new LiveRig(cameras: [Camera()]);
        rig.Host.Seconds(0.3f);
        Capture.Blit();
        var copy = Assert.Single(ScreenCapture.Copies);
        Assert.Same(DeviceCameraController.Texture(), copy.Source);
        Assert.Same(DeviceCameraController.Material(), copy.Material);
        Assert.Equal((320, 240, 24), (copy.Destination.width, copy.Destination.height, copy.Destination.depth));
        // This camera is neither mirrored nor turned, so the copy must equal the source pixel for
        // pixel.
        Assert.Equal(DeviceCameraController.Texture()!.GetPixels(), Capture.rt!.GetPixels());
    }

    [Fact]
    public void ATabletWithoutACameraShowsNoPicture()
    {
        // An empty list means no camera at all, unlike leaving the argument out, where the rig
        // provides one.
        using var rig = new LiveRig(cameras: []);
        Assert.True(rig.Host.Logged("No devices cameras found"));
        Assert.True(DeviceCameraController.instance == null);
        // The static call must still answer, with 0, when no controller exists.
        Assert.Equal(0, DeviceCameraController.ToInt32());
    }
}
