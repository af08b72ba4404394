using System.Numerics;
using System.Runtime.InteropServices;
using Platform;

namespace KVT;

/// <summary>A one-slot value seen as an integer, a colour, a float, a vector or a matrix over the same bytes; two native addresses from byte 8 on.</summary>
[StructLayout(LayoutKind.Explicit)]
public struct Value
{
    [FieldOffset(0)] public int i;
    [FieldOffset(0)] public Color32 c32;
    [FieldOffset(0)] public float f;
    [FieldOffset(0)] public Vector2 f2;
    [FieldOffset(0)] public Vector3 f3;
    [FieldOffset(0)] public Vector4 f4;
    [FieldOffset(0)] public Matrix4 f4x4;
    [FieldOffset(8)] public IntPtr tid;
    [FieldOffset(8)] public IntPtr data;

    /// <summary>Edits the value as a float or a 3-vector with a copy of the cursor (the caller's does not move); other kinds draw nothing.</summary>
    public void EditValue(Edit e, Field.Type t)
    {
        switch (t)
        {
            case Field.Type.Float:
                e.size(60, -1);
                f = e.FloatField(f, null, 0);
                break;
            case Field.Type.Vector3:
                e.size(60, -1);
                f3.X = e.FloatField(f3.X, null, 0);
                e.right(-1);
                e.size(60, -1);
                f3.Y = e.FloatField(f3.Y, null, 0);
                e.right(-1);
                e.size(60, -1);
                f3.Z = e.FloatField(f3.Z, null, 0);
                break;
        }
    }
}
