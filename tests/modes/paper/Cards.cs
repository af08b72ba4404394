using System.Numerics;
using System.Runtime.InteropServices;
using Game;
using Platform;
using QRCoder;

namespace Tests.Modes.Paper;

/// <summary>
/// Paper cards as the test prints them: QR codes drawn by an encoder of their own (independent of the
/// app's reader), medium error correction, quiet zone of four modules included, and the camera
/// pictures of a card held at the decoder's block.
/// </summary>
internal static class Cards
{
    /// <summary>The picture of the camera that the cards are held before.</summary>
    public const int Width = 640, Height = 480;

    /// <summary>The middle of the decoder's block in landscape-right (a card's pose is at the other block's, (240, 240), unless told).</summary>
    public static readonly Vector2 BlockRight = new(360f, 240f);

    private static readonly Dictionary<string, bool[,]> made = new(StringComparer.Ordinal);

    /// <summary>The card's modules, true where printed, quiet zone included.</summary>
    public static bool[,] Modules(string text)
    {
        lock (made)
        {
            if (made.TryGetValue(text, out var m)) return m;
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
            var rows = data.ModuleMatrix;
            m = new bool[rows.Count, rows.Count];
            for (int r = 0; r < rows.Count; r++)
                for (int c = 0; c < rows.Count; c++) m[r, c] = rows[r][c];
            return made[text] = m;
        }
    }

    /// <summary>A camera picture of the card at the pose, its code filling the 120 px block (3.6 to 4 px per module).</summary>
    public static Vector4[] Picture(string text, CardPose pose)
    {
        var p = new Vector4[Width * Height];
        Draw(p, text, pose);
        return p;
    }

    public static void Draw(Vector4[] picture, string text, CardPose pose)
    {
        var m = Modules(text);
        CardPicture.Draw(picture, Width, Height, m, pose with { ModuleSize = Math.Clamp(118f / m.GetLength(0), 3.6f, 4f) });
    }

    /// <summary>The block of a picture as the decoder's worker gets it: bytes, bottom row first, alpha 1.</summary>
    public static byte[] BlockOf(Vector4[] picture, int x = 180, int y = 180, int side = 120)
    {
        var t = new Texture(Width, Height);
        t.SetPixels(picture);
        var block = new Color32[side * side];
        QRCodeDecoder.ReadBlock(t, x, y, side, new Vector4[side * side], block);
        return MemoryMarshal.AsBytes(block.AsSpan()).ToArray();
    }
}
