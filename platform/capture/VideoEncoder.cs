using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Platform;

/// <summary>
/// The capture plug-in's encoder of one recording, on a long-lived worker of its own: each camera
/// picture handed over is converted to 8-bit colour, scaled to the video's size and kept as a JPEG,
/// and its buffer goes back to the plug-in; once the recording is finished the MP4 is written (under
/// a temporary name that it takes when whole), and the main thread is told, as is "JarCallback", in
/// the message phase of one frame. A picture handed over without a buffer (all were waiting) repeats the frame
/// before, so that the video keeps its time.
/// </summary>
internal sealed class VideoEncoder
{
    /// <summary>Camera pictures and repeats that may wait at once.</summary>
    private const int QueueLength = 64;

    private readonly record struct Picture(Vector4[]? Pixels, int Width, int Height);

    private readonly CapturePlugin plugin;
    private readonly string file;
    private readonly int width, height, rate;
    private readonly WorkerQueue<Picture> queue;
    private readonly List<byte[]> frames = new();
    private byte[]? last;
    private SKBitmap? picture, scaled;
    private byte[] row = [];
    private volatile bool dropped;
    // Told once per recording, on the main thread.
    private bool toldBehind, toldFull;

    public VideoEncoder(CapturePlugin plugin, string file, int width, int height, int rate)
    {
        this.plugin = plugin;
        this.file = file;
        this.width = width;
        this.height = height;
        this.rate = rate;
        queue = new WorkerQueue<Picture>("Capture encoder", QueueLength, Encode, Close);
    }

    /// <summary>What is handed over and not yet done, the finishing included.</summary>
    public int Pending => queue.Pending;

    /// <summary>On the main thread: a camera picture (bottom row first), or null to repeat the frame before; false when it is not taken.</summary>
    public bool Hand(Vector4[]? pixels, int pictureWidth, int pictureHeight)
    {
        if (pixels is null && !toldBehind)
        {
            toldBehind = true;
            DebugLog.Warning("Capture plug-in: the encoder is behind; frames repeat the frame before");
        }
        if (queue.TryHand(new Picture(pixels, pictureWidth, pictureHeight))) return true;
        if (!toldFull)
        {
            toldFull = true;
            DebugLog.Warning("Capture plug-in: the encoder's queue is full; frames are lost");
        }
        return false;
    }

    /// <summary>No more frames: the encoder writes the file once it has encoded those handed over.</summary>
    public void Finish() => queue.Complete();

    /// <summary>No more frames and no file: what is still queued is let go.</summary>
    public void Drop()
    {
        dropped = true;
        queue.Complete();
    }

    public bool Drain(TimeSpan limit) => queue.Drain(limit);

    private void Encode(Picture p)
    {
        if (p.Pixels is null)
        {
            if (last is not null) frames.Add(last);
            else DebugLog.Warning("Capture plug-in: no frame before to repeat; the frame is skipped");
            return;
        }
        try
        {
            if (dropped) return;
            last = Jpeg(p.Pixels, p.Width, p.Height);
            frames.Add(last);
        }
        finally
        {
            plugin.Return(p.Pixels);
        }
    }

    private byte[] Jpeg(Vector4[] pixels, int w, int h)
    {
        if (picture is null || picture.Width != w || picture.Height != h)
        {
            picture?.Dispose();
            picture = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            row = new byte[w * 4];
        }
        // Top row first, colours clamped to [0, 1], as the photo's encoding reads a texture.
        for (int y = 0; y < h; y++)
        {
            PixelConversion.ToBytesRounded(pixels.AsSpan((h - 1 - y) * w, w), row);
            Marshal.Copy(row, 0, picture.GetPixels() + y * picture.RowBytes, row.Length);
        }
        scaled ??= new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!picture.ScalePixels(scaled, new SKSamplingOptions(SKFilterMode.Linear)))
            throw new InvalidOperationException("the camera picture could not be scaled to " + width + "x" + height);
        using var data = scaled.Encode(SKEncodedImageFormat.Jpeg, CapturePlugin.JpegQuality);
        return data.ToArray();
    }

    private void Close()
    {
        picture?.Dispose();
        scaled?.Dispose();
        if (dropped) return;
        // Whole or not at all: a temporary file in the same folder takes the video's name when it is written.
        if (!AtomicFile.TryWrite(file, stream => Mp4Writer.Write(stream, width, height, rate, frames), out var error))
        {
            DebugLog.Error("Capture plug-in: cannot write the video " + file + ": " + error);
            return;
        }
        MainThreadQueue.Post(() => plugin.Finished(file));
        if (plugin.AnnouncesDone) MainThreadQueue.Send(CapturePlugin.CallbackObject, "OnMediaDone", file);
    }
}
