using System.Numerics;
using Platform;

namespace KVT;

/// <summary>A uniform's value: its float components (absent until first set or edited), or the texture or object it refers to.</summary>
[Serializable]
public struct UniformValue
{
    public float[]? f;
    public object? reference;

    /// <summary>Writes the vector into the first four components, growing an absent or short array to four (keeping its values).</summary>
    public void Set(Vector4 v)
    {
        if (f is null || f.Length < 4)
        {
            var grown = new float[4];
            f?.CopyTo(grown, 0);
            f = grown;
        }
        f[0] = v.X;
        f[1] = v.Y;
        f[2] = v.Z;
        f[3] = v.W;
    }

    /// <summary>
    /// Draws the components as a grid of number fields (a count field first for the N kinds) with a
    /// copy of the cursor, resizing the array to the count shown; textures and objects draw nothing.
    /// </summary>
    public void EditValue(Edit e, UniformField.Type t)
    {
        float startX = e.c.x;
        var style = Edit.style ?? ToolPanel.Skin.TextField;
        var alignment = style.Alignment;
        int perRow = UniformField.isGrid(t) ? UniformField.perLine(t) : 1000;
        if ((int)t > (int)UniformField.Type.MatrixN) return;
        int n = UniformField.compos(t);
        int rowsPerBlock = 0;
        float cell;
        if (UniformField.isValueN(t))
        {
            e.size(60, -1);
            e.Label("count: ");
            e.right(-1);
            e.size(30, -1);
            int k = e.IntField(f?.Length ?? n, null, 0);
            n = Math.Min(n, Math.Max(k, 0));
            e.xln(startX, 1);
            cell = 40;
            switch (t)
            {
                case UniformField.Type.MatrixN:
                    perRow = 4;
                    rowsPerBlock = 4;
                    break;
                case UniformField.Type.VectorN:
                    perRow = 4;
                    break;
                default:
                    int q = n < 5 ? 10000 : (int)MathF.Sqrt(n);
                    perRow = Math.Max(q, (n + q - 1) / q);
                    break;
            }
        }
        else
        {
            cell = UniformField.isGrid(t) ? 40 : 60;
        }
        if (f is null || f.Length != n)
        {
            var resized = new float[n];
            if (f is not null) Array.Copy(f, resized, Math.Min(n, f.Length));
            f = resized;
        }
        e.size(cell, -1);
        if (cell <= 40) style.Alignment = PanelAlign.MiddleCenter;
        for (int i = 0, column = 0, row = 0; i < n; i++)
        {
            f[i] = e.FloatField(f[i], null, i);
            if (++column == perRow)
            {
                column = 0;
                e.xln(startX, 1);
                if (rowsPerBlock > 0 && ++row % rowsPerBlock == 0) e.xln(startX, 1);
            }
            else
            {
                e.right(-1);
            }
            e.size(cell, -1);
        }
        style.Alignment = alignment;
    }
}
