/*
 * Checks the paper screen's camera from the access question to the stop, with no robot connected.
 * Once access is given, PaperCamera requests a texture and plays it, and the camera plane is
 * rescaled one time when a real picture has arrived. The decoder reads cards from that picture in
 * workers, so Workers.Started tells whether an attempt was made and Outline whether a card got
 * into the program. PaperCamera's state is static; each test builds a PaperRig of its own before
 * reading it.
 */
using System.Numerics;
using Game;
using Platform;
using static Tests.Modes.Paper.PaperRig;

namespace Tests.Modes.Paper;

/// <summary>The paper screen's camera: camera access, the requested picture, the plane's ratio correction and the camera's stop.</summary>
public sealed class PaperCameraTests
{
    /// <summary>
    /// A plain grey picture is enough where only its size matters. Until the delay has passed the
    /// camera shows its placeholder picture.
    /// </summary>
    private static CameraFeed Plain(int w, int h, float delay = 0.5f)
    {
        var f = CameraFeed.Drawn(w, h, 1, (_, p) => Array.Fill(p, new Vector4(0.5f, 0.5f, 0.5f, 1f)));
        f.FirstFrameDelay = delay;
        return f;
    }

    private static Vector3 Plane => SceneObject.Find("CameraPlane")!.transform.localScale;

    [Theory]
    [InlineData(PermissionAnswer.Deny)]
    [InlineData(PermissionAnswer.DenyForGood)]
    [InlineData(PermissionAnswer.Never)]
    public void WithoutCameraAccessThereIsNoCameraAndNoAttemptAndOnlyTheLogSaysWhy(PermissionAnswer answer)
    {
        using var rig = new PaperRig(connect: false, camera: answer);
        // A card is held up so that a decoder that ran in spite of the refusal would have
        // something to read.
        rig.Hold("Avanti_1");
        rig.Host.Seconds(2f);
        Assert.True(PaperCamera.cameraTexture == null);
        Assert.False(PaperCamera.isPlaying);
        Assert.Equal(0, Workers.Started);
        Assert.Equal("", Outline());
        var popups = SystemPopup.currInstance;
        Assert.True(popups == null || popups._data_popups is not { Count: > 0 });
        // Both refusals must be logged. An unanswered question is no refusal, so for Never the
        // warning must be missing.
        Assert.Equal(answer != PermissionAnswer.Never, rig.Host.Logged("Camera access refused: the paper program has no camera and reads no cards", LogLevel.Warning));
        Assert.Equal([PermissionsPlugin.Camera], rig.Permissions.Requests.Select(r => r.Permission));
    }

    [Fact]
    public void WithCameraAccessThePictureIsRequestedAt640By480AndPlays()
    {
        using var rig = new PaperRig(connect: false);
        var t = PaperCamera.cameraTexture!;
        Assert.Equal((640, 480, true), (t.requestedWidth, t.requestedHeight, t.isPlaying));
        Assert.True(PaperCamera.isPlaying);
        Assert.Equal(t.NativeId, DeviceCameraControllerPaperProg.ToInt32());
        Assert.False(rig.Permissions.Requests[0].ByPlugin);
    }

    /// <summary>
    /// The ratio is the screen's long side over its short side, divided by the same for the
    /// picture: (1920 / 1080) / (640 / 480) = 4/3, and turning the screen changes nothing. Above
    /// one, the plane's Z grows by the ratio. Below one, X grows by its inverse: (4/3) / (16/9) =
    /// 0.75 gives 4/3.
    /// </summary>
    public static TheoryData<int, int, int, int, float, Vector3> Ratios => new()
    {
        // screen, camera picture, ratio, the plane's scale from (1, 1, 1)
        { 1920, 1080, 640, 480, 4f / 3f, new(1f, 1f, 4f / 3f) },
        { 1080, 1920, 640, 480, 4f / 3f, new(1f, 1f, 4f / 3f) },
        { 1024, 768, 640, 480, 1f, new(1f, 1f, 1f) },
        { 1024, 768, 1280, 720, 0.75f, new(4f / 3f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void OnceThePictureIsWiderThan200PixelsThePlaneIsCorrectedOnce(int sw, int sh, int w, int h, float ratio, Vector3 scale)
    {
        using var rig = new PaperRig(connect: false, feed: Plain(w, h), screen: (sw, sh));
        // The placeholder picture first: nothing is corrected yet.
        rig.Host.Seconds(0.3f);
        Assert.False(PaperCamera.isCorrected);
        Assert.Equal(Vector3.One, Plane);
        // 0.3 s and 0.5 s pass the feed's delay of 0.5 s, so the real picture is there now.
        rig.Host.Seconds(0.5f);
        Assert.True(PaperCamera.isCorrected);
        Assert.Equal(ratio, PaperCamera.getScreenVideoRatio(), 4);
        Assert.Equal(ratio, SceneObject.Find("CameraPlane")!.GetComponent<CameraPlaneController>()!.screenRatio, 4);
        AssertScale(scale, Plane);
        // A correction applied again on top of the first would turn 4/3 into 16/9.
        rig.Host.Seconds(1f);
        AssertScale(scale, Plane);
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void StoppingTheCameraEndsTheAttemptsAndReleasesItsTexture()
    {
        using var rig = new PaperRig(connect: false);
        rig.Host.Seconds(0.5f);
        // Kept in a local because stopping clears the static reference, and the texture itself is
        // still to be checked.
        var t = PaperCamera.cameraTexture!;
        Decoder.StopWork();
        Assert.False(PaperCamera.isPlaying);
        Assert.False(t.isPlaying);
        Assert.True(PaperCamera.cameraTexture == null);
        int started = Workers.Started;
        rig.Hold("Avanti_1");
        rig.Host.Seconds(1f);
        Assert.Equal(started, Workers.Started);
        // The local still holds its reference, so equality with null here means that the texture
        // object has been destroyed.
        Assert.True(t == null);
        // Resetting the decoder must not bring the attempts back while there is no camera.
        Decoder.Reset();
        rig.Host.Seconds(1f);
        Assert.Equal(started, Workers.Started);
        Assert.Equal("", Outline());
    }
}
