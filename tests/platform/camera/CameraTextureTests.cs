/*
 * Plays CameraTexture against simulated cameras and checks its size, pixels, frame count and
 * lifetime. A test that needs a particular camera hands it to CameraDevices.Set before Play, then
 * moves time on with host.Seconds or host.Frames, since pictures arrive only as the host runs. The
 * device list is shared static state, and a later Set replaces an earlier one.
 */
using System.Numerics;
using Platform;

namespace Tests.Platform.Cameras;

/// <summary>Camera textures fed by the host's cameras: the placeholder, the pace of the pictures, and a camera that is missing or silent.</summary>
public sealed class CameraTextureTests : HostTest
{
    /// <summary>Three pictures of 40 × 30 whose red channel is their number.</summary>
    private static CameraFeed Frames(float rate, float delay)
    {
        // Red holds 0, 1 or 2 unscaled, beyond the usual 0 to 1, so a test can cast it straight
        // back to the picture's number.
        var feed = CameraFeed.Drawn(40, 30, 3, (i, px) => Array.Fill(px, new Vector4(i, 0, 0, 1)));
        feed.FrameRate = rate;
        feed.FirstFrameDelay = delay;
        return feed;
    }

    [Fact]
    public void AFeedShowsItsPicturesAtItsRateOnceTheFirstFrameDelayHasPassed()
    {
        CameraDevices.Set(new CameraDevice("Test", false, 0, Frames(rate: 10f, delay: 0.5f)));
        var t = new CameraTexture(640, 480);
        t.Play();
        host.Seconds(0.4f);
        Assert.Equal((16, 16), (t.width, t.height));
        // 0.4 + 0.15 = 0.55 s is past the 0.5 s delay but short of 0.6 s, when the second picture
        // is due, so exactly one has been shown.
        host.Seconds(0.15f);
        Assert.Equal((40, 30), (t.width, t.height));
        Assert.Equal(1, t.FramesShown);
        // Pictures 0, 1, 2 in turn, one every 0.1 s; the texture's pixels are the picture's.
        host.Seconds(1f);
        // Pictures due from 0.5 s to 1.5 s make 11; one either way is left for where the host's
        // frames fall.
        Assert.InRange(t.FramesShown, 10, 12);
        var block = new Vector4[4];
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.GetPixels(1, 1, 2, 2, block);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The count starts at one and the pictures at zero: after 11 shown, (11 - 1) % 3 gives
        // picture 1.
        Assert.Equal(((t.FramesShown - 1) % 3), (int)block[0].X);
        t.Stop();
        int shown = t.FramesShown;
        host.Seconds(0.5f);
        Assert.Equal(shown, t.FramesShown);
    }

    [Fact]
    public void ACameraThatNeverDeliversKeepsThePlaceholderAndNoCameraDoesNotPlay()
    {
        CameraDevices.Set(new CameraDevice("Silent", true, 270, CameraFeed.Never()));
        var silent = new CameraTexture();
        silent.Play();
        host.Seconds(2f);
        Assert.True(silent.isPlaying);
        Assert.Equal((16, 16, 0), (silent.width, silent.height, silent.FramesShown));

        CameraDevices.Set();
        var none = new CameraTexture();
        none.Play();
        Assert.False(none.isPlaying);
        Assert.True(host.Logged("Camera: no device present", LogLevel.Warning));
    }

    [Fact]
    public void EachCameraTextureHasANativeIdOfItsOwnThatFindsIt()
    {
        var a = new CameraTexture();
        var b = new CameraTexture();
        Assert.NotEqual(a.NativeId, b.NativeId);
        Assert.Same(b, CameraTexture.WithNativeId(b.NativeId));
        HostObject.Destroy(b);
        host.Frames(1);
        Assert.Null(CameraTexture.WithNativeId(b.NativeId));
    }

    [Fact]
    public void ACameraReleasedAfterItsStopLetsGoOfItsPicture()
    {
        var released = PlayStopAndDestroy();
        host.Frames(1);
        _ = new CameraTexture();
        // The second collection takes what became unreachable only once the finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(released.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the local t is gone with its stack frame; inlined, it could stay
    /// reachable in the test and keep the weak reference alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference PlayStopAndDestroy()
    {
        var t = new CameraTexture();
        t.Play();
        host.Seconds(0.3f);
        t.Stop();
        HostObject.Destroy(t);
        return new WeakReference(t);
    }

    [Fact]
    public void PicturesFromFilesKeepTheirOrientation()
    {
        var file = Path.Combine(Storage.DataPath, "card.png");
        var card = new Texture(3, 2);
        // Opposite corners of different colours show up a flip along either axis as well as a half
        // turn.
        card.SetPixel(0, 0, new Vector4(1, 0, 0, 1)); // bottom left
        card.SetPixel(2, 1, new Vector4(0, 0, 1, 1)); // top right
        File.WriteAllBytes(file, ImageCodec.EncodeToPng(card));
        var feed = CameraFeed.Files(file);
        feed.FirstFrameDelay = 0f;
        CameraDevices.Set(new CameraDevice("Files", false, 0, feed));
        var t = new CameraTexture();
        t.Play();
        host.Frames(1);
        Assert.Equal(new Vector4(1, 0, 0, 1), t.GetPixel(0, 0));
        Assert.Equal(new Vector4(0, 0, 1, 1), t.GetPixel(2, 1));
    }
}
