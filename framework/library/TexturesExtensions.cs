using Platform;

namespace KVT;

/// <summary>The used area of a texture: the smallest rectangle holding every pixel whose alpha byte is not 0.</summary>
public static class TexturesExtensions
{
    /// <summary>
    /// Finds the used rectangle (y in rows of the pixel array, row 0 first; the whole texture when no
    /// pixel is used) and answers, with <paramref name="extract"/>, a new array of its pixels row by
    /// row, else the texture's whole pixel array as read.
    /// </summary>
    /// <exception cref="NotReadableException">The texture keeps no readable copy.</exception>
    public static Color32[] FindDirtyExtents(this Texture t, out iRect r, bool extract = false)
    {
        var pixels = t.GetPixels32();
        int w = t.width, h = t.height, n = pixels.Length;
        int top = 0, bottom = h, left = 0, right = w;
        int first = Array.FindIndex(pixels, Used);
        if (first >= 0)
        {
            top = first / w;
            int last = n - 1;
            while (last > first && !Used(pixels[last])) last--;
            bottom = last / w + 1;
            // Columns from both ends at once, each end stopping at its first used column.
            int fromLeft = -1, fromRight = -1;
            for (int k = 0; k < w && (fromLeft < 0 || fromRight < 0); k++)
            {
                if (fromLeft < 0 && ColumnUsed(pixels, w, h, k)) fromLeft = k;
                if (fromRight < 0 && ColumnUsed(pixels, w, h, w - 1 - k)) fromRight = w - 1 - k;
            }
            left = fromLeft;
            right = fromRight + 1;
        }
        r = new iRect(left, top, right - left, bottom - top);
        if (!extract) return pixels;
        var block = new Color32[r.m_Width * r.m_Height];
        for (int y = 0; y < r.m_Height; y++)
            Array.Copy(pixels, (top + y) * w + left, block, y * r.m_Width, r.m_Width);
        return block;
    }

    public static iRect FindDirtyExtents(this Texture t)
    {
        t.FindDirtyExtents(out var r);
        return r;
    }

    private static bool Used(Color32 c) => c.a != 0;

    private static bool ColumnUsed(Color32[] pixels, int w, int h, int column)
    {
        for (int y = 0; y < h; y++)
            if (Used(pixels[y * w + column])) return true;
        return false;
    }
}
