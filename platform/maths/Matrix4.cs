using System.Numerics;

namespace Platform;

/// <summary>
/// A 4×4 matrix in the engine's convention: indexed [row, column], acting on column vectors, so a
/// transform's translation sits in column 3 and its axes in columns 0 to 2. (System.Numerics'
/// <see cref="Matrix4x4"/> is the transpose: row vectors, translation in row 4.)
/// </summary>
public struct Matrix4 : IEquatable<Matrix4>
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public static Matrix4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static Matrix4 zero => default;

    /// <summary>The matrix from its four columns.</summary>
    public Matrix4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.X; m10 = column0.Y; m20 = column0.Z; m30 = column0.W;
        m01 = column1.X; m11 = column1.Y; m21 = column1.Z; m31 = column1.W;
        m02 = column2.X; m12 = column2.Y; m22 = column2.Z; m32 = column2.W;
        m03 = column3.X; m13 = column3.Y; m23 = column3.Z; m33 = column3.W;
    }

    public float this[int row, int column]
    {
        readonly get => this[Index(row, column)];
        set => this[Index(row, column)] = value;
    }

    private static int Index(int row, int column) =>
        (uint)row < 4 && (uint)column < 4 ? row + column * 4 : throw new IndexOutOfRangeException("Invalid matrix index!");

    /// <summary>Entries in column order: index = row + 4 × column.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 c)
    {
        this[0, index] = c.X; this[1, index] = c.Y; this[2, index] = c.Z; this[3, index] = c.W;
    }

    /// <summary>A point (w = 1) through the full matrix, divided by the resulting w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.X + m01 * p.Y + m02 * p.Z + m03;
        float y = m10 * p.X + m11 * p.Y + m12 * p.Z + m13;
        float z = m20 * p.X + m21 * p.Y + m22 * p.Z + m23;
        float w = 1f / (m30 * p.X + m31 * p.Y + m32 * p.Z + m33);
        return new(x * w, y * w, z * w);
    }

    /// <summary>A point through the upper 3×4 part (no projective divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.X + m01 * p.Y + m02 * p.Z + m03,
        m10 * p.X + m11 * p.Y + m12 * p.Z + m13,
        m20 * p.X + m21 * p.Y + m22 * p.Z + m23);

    /// <summary>A direction (w = 0): the upper 3×3 part only.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z,
        m10 * v.X + m11 * v.Y + m12 * v.Z,
        m20 * v.X + m21 * v.Y + m22 * v.Z);

    public static Matrix4 operator *(Matrix4 a, Matrix4 b)
    {
        var r = new Matrix4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
        return r;
    }

    /// <summary>The inverse; the zero matrix when there is none.</summary>
    public readonly Matrix4 inverse => Matrix4x4.Invert(ToNumerics(), out var inv) ? FromNumerics(inv) : zero;

    public readonly Matrix4 transpose
    {
        get
        {
            var r = new Matrix4();
            for (int row = 0; row < 4; row++)
                for (int col = 0; col < 4; col++)
                    r[row, col] = this[col, row];
            return r;
        }
    }

    /// <summary>Translation, then rotation, then scale applied to a column vector: T × R × S.</summary>
    public static Matrix4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        FromNumerics(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public static Matrix4 Translate(Vector3 v) => TRS(v, Quaternion.Identity, Vector3.One);
    public static Matrix4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);
    public static Matrix4 Scale(Vector3 s) => TRS(Vector3.Zero, Quaternion.Identity, s);

    /// <summary>The same transform from a row-vector System.Numerics matrix (its transpose).</summary>
    public static Matrix4 FromNumerics(Matrix4x4 n) => new()
    {
        m00 = n.M11, m01 = n.M21, m02 = n.M31, m03 = n.M41,
        m10 = n.M12, m11 = n.M22, m12 = n.M32, m13 = n.M42,
        m20 = n.M13, m21 = n.M23, m22 = n.M33, m23 = n.M43,
        m30 = n.M14, m31 = n.M24, m32 = n.M34, m33 = n.M44,
    };

    public readonly Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    public readonly bool Equals(Matrix4 o)
    {
        for (int i = 0; i < 16; i++)
            if (!this[i].Equals(o[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);
    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);
}
