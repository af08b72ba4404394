using System.Numerics;

namespace Platform;

/// <summary>
/// What a camera sees: a loop of pictures of one size (image files, textures or pictures drawn by a
/// test), delivered at a frame rate on the host's real-time clock once the first-frame delay has
/// passed since the camera started, with the rotation and vertical mirroring the camera reports.
/// A feed that never delivers keeps its camera at the placeholder size.
/// </summary>
public sealed class CameraFeed
{
    private readonly Vector4[][] frames;
    // A feed drawn picture by picture as the camera shows it, into its one picture.
    private readonly Action<long, Vector4[]>? generate;
    private long generated = -1;

    private CameraFeed(int width, int height, Vector4[][] frames, Action<long, Vector4[]>? generate = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a camera picture needs a positive size");
        Width = width;
        Height = height;
        this.frames = frames;
        this.generate = generate;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pictures per second.</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>Seconds from the start of the camera to its first picture.</summary>
    public float FirstFrameDelay { get; set; } = 0.1f;

    /// <summary>Degrees the picture is turned, as the camera reports it.</summary>
    public int Rotation { get; set; }

    /// <summary>Whether the camera reports its picture vertically mirrored.</summary>
    public bool Mirrored { get; set; }

    /// <summary>The camera starts but never delivers a picture.</summary>
    public bool NeverDelivers { get; set; }

    /// <summary>Pictures in the loop (1 for a generated feed).</summary>
    public int FrameCount => frames.Length;

    /// <summary>Picture <paramref name="index"/> of the loop, bottom row first.</summary>
    internal Vector4[] Frame(long index)
    {
        if (generate is null) return frames[(int)(index % frames.Length)];
        if (index != generated)
        {
            generate(index, frames[0]);
            generated = index;
        }
        return frames[0];
    }

    /// <summary>Pictures drawn by the caller: <paramref name="draw"/> fills each frame (bottom row first) once, up front.</summary>
    public static CameraFeed Drawn(int width, int height, int frameCount, Action<int, Vector4[]> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var all = new Vector4[Math.Max(1, frameCount)][];
        for (int i = 0; i < all.Length; i++)
        {
            all[i] = new Vector4[width * height];
            draw(i, all[i]);
        }
        return new CameraFeed(width, height, all);
    }

    /// <summary>
    /// Pictures drawn as the camera shows them: <paramref name="draw"/> gets each picture's number and
    /// the feed's one picture, which still holds the previous picture (bottom row first).
    /// </summary>
    public static CameraFeed Generated(int width, int height, Action<long, Vector4[]> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return new CameraFeed(width, height, [new Vector4[width * height]], draw);
    }

    /// <summary>Textures of one size, shown in turn.</summary>
    public static CameraFeed Pictures(params Texture[] pictures)
    {
        if (pictures.Length == 0) throw new ArgumentException("a feed needs a picture", nameof(pictures));
        int w = pictures[0].width, h = pictures[0].height;
        if (Array.Exists(pictures, p => p.width != w || p.height != h)) throw new ArgumentException("the pictures of a feed share one size", nameof(pictures));
        return new CameraFeed(w, h, Array.ConvertAll(pictures, p => p.GetPixels()));
    }

    /// <summary>PNG or JPEG files of one size, shown in turn.</summary>
    public static CameraFeed Files(params string[] paths)
    {
        var pictures = Array.ConvertAll(paths, path =>
        {
            var t = new Texture(1, 1, Path.GetFileName(path));
            if (!ImageCodec.LoadImage(t, File.ReadAllBytes(path))) throw new ArgumentException("'" + path + "' is no picture", nameof(paths));
            return t;
        });
        return Pictures(pictures);
    }

    /// <summary>A test card: colour bars with a band that moves one step per frame, so consecutive pictures differ.</summary>
    public static CameraFeed TestCard(int width = 640, int height = 480, int frameCount = 4) =>
        Drawn(width, height, frameCount, (frame, pixels) =>
        {
            ReadOnlySpan<Vector4> bars =
            [
                new(1, 1, 1, 1), new(1, 1, 0, 1), new(0, 1, 1, 1), new(0, 1, 0, 1),
                new(1, 0, 1, 1), new(1, 0, 0, 1), new(0, 0, 1, 1), new(0, 0, 0, 1),
            ];
            int band = height / frameCount;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    pixels[y * width + x] = y / Math.Max(1, band) == frame ? new Vector4(0.5f, 0.5f, 0.5f, 1) : bars[x * bars.Length / width];
        });

    /// <summary>A camera that starts and never delivers.</summary>
    public static CameraFeed Never() => new(1, 1, [new Vector4[1]]) { NeverDelivers = true };
}
