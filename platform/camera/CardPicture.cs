using System.Numerics;

namespace Platform;

/// <summary>How a printed card lies before the camera, in the camera picture's pixels.</summary>
public readonly record struct CardPose()
{
    /// <summary>The card's middle, from the picture's lower-left corner.</summary>
    public Vector2 Centre { get; init; } = new(240f, 240f);

    /// <summary>Pixels per module of the code.</summary>
    public float ModuleSize { get; init; } = 3.8f;

    /// <summary>The card turned anticlockwise, in degrees.</summary>
    public float Degrees { get; init; }

    /// <summary>Light modules on dark paper.</summary>
    public bool LightOnDark { get; init; }

    /// <summary>Passes of a soft 1-2-1 blur (0: sharp).</summary>
    public int Blur { get; init; }

    /// <summary>Most that the noise adds to or takes from a channel (0: none).</summary>
    public float Noise { get; init; }

    /// <summary>Seed of the noise.</summary>
    public int Seed { get; init; }

    /// <summary>The table behind the card.</summary>
    public Vector4 Ground { get; init; } = new(0.55f, 0.5f, 0.45f, 1f);
}

/// <summary>
/// Draws what the camera sees of a printed card: the table, and on it the card's modules (true is a
/// printed module; the quiet zone is part of the matrix) at a pose, each pixel averaged from four
/// samples, then softened and made noisy as a cheap camera would.
/// </summary>
public static class CardPicture
{
    private static readonly Vector4 Paper = new(0.93f, 0.93f, 0.9f, 1f);
    private static readonly Vector4 Ink = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>The modules of a card printed one pixel per module (a square picture, top row first as seen): dark pixels are printed.</summary>
    public static bool[,] ModulesOf(Texture printed)
    {
        ArgumentNullException.ThrowIfNull(printed);
        int n = printed.width;
        if (printed.height != n) throw new ArgumentException("a card's picture is square", nameof(printed));
        var m = new bool[n, n];
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                var c = printed.GetPixel(col, n - 1 - row);
                m[row, col] = c.X + c.Y + c.Z < 1.5f;
            }
        return m;
    }

    /// <summary>Draws into <paramref name="picture"/> (<paramref name="width"/> × <paramref name="height"/>, bottom row first).</summary>
    public static void Draw(Vector4[] picture, int width, int height, bool[,] modules, CardPose pose)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(modules);
        if (picture.Length < width * height) throw new ArgumentException("the picture is smaller than its size", nameof(picture));
        Array.Fill(picture, pose.Ground, 0, width * height);
        int n = modules.GetLength(0);
        float side = n * pose.ModuleSize;
        float reach = side * 0.75f + pose.Blur * 2 + 2;
        int x0 = Math.Max(0, (int)(pose.Centre.X - reach)), x1 = Math.Min(width, (int)(pose.Centre.X + reach) + 1);
        int y0 = Math.Max(0, (int)(pose.Centre.Y - reach)), y1 = Math.Min(height, (int)(pose.Centre.Y + reach) + 1);
        if (x0 >= x1 || y0 >= y1) return;
        float a = -pose.Degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var paper = pose.LightOnDark ? Ink : Paper;
        var ink = pose.LightOnDark ? Paper : Ink;
        ReadOnlySpan<float> at = [0.25f, 0.75f];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var sum = Vector4.Zero;
                foreach (var sy in at)
                    foreach (var sx in at)
                    {
                        float dx = x + sx - pose.Centre.X, dy = y + sy - pose.Centre.Y;
                        // Card coordinates in modules: columns from the left, rows from the top.
                        float u = (dx * cos - dy * sin) / pose.ModuleSize + n / 2f;
                        float v = n / 2f - (dx * sin + dy * cos) / pose.ModuleSize;
                        sum += u < 0 || v < 0 || u >= n || v >= n ? pose.Ground : modules[(int)v, (int)u] ? ink : paper;
                    }
                picture[y * width + x] = sum / 4f;
            }
        if (pose.Blur > 0) Blur(picture, width, x0, x1, y0, y1, pose.Blur);
        if (pose.Noise > 0) Noise(picture, width, x0, x1, y0, y1, pose.Noise, pose.Seed);
    }

    /// <summary>The region softened <paramref name="passes"/> times by a 1-2-1 kernel along the rows and the columns.</summary>
    private static void Blur(Vector4[] p, int width, int x0, int x1, int y0, int y1, int passes)
    {
        var line = new Vector4[Math.Max(x1 - x0, y1 - y0)];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++) line[x - x0] = p[y * width + x];
                for (int x = x0; x < x1; x++) p[y * width + x] = Soft(line, x - x0, x1 - x0);
            }
            for (int x = x0; x < x1; x++)
            {
                for (int y = y0; y < y1; y++) line[y - y0] = p[y * width + x];
                for (int y = y0; y < y1; y++) p[y * width + x] = Soft(line, y - y0, y1 - y0);
            }
        }
    }

    private static Vector4 Soft(Vector4[] line, int i, int count) =>
        (line[Math.Max(0, i - 1)] + 2 * line[i] + line[Math.Min(count - 1, i + 1)]) / 4f;

    private static void Noise(Vector4[] p, int width, int x0, int x1, int y0, int y1, float amount, int seed)
    {
        var random = new Random(seed);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float d = (float)(random.NextDouble() * 2 - 1) * amount;
                var c = p[y * width + x];
                p[y * width + x] = new Vector4(Math.Clamp(c.X + d, 0f, 1f), Math.Clamp(c.Y + d, 0f, 1f), Math.Clamp(c.Z + d, 0f, 1f), c.W);
            }
    }
}
