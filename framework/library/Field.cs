using System.Numerics;
using System.Reflection;
using Platform;

namespace KVT;

/// <summary>A field of an object type with the kind of value it holds, for copying and interpolating between objects.</summary>
public struct Field
{
    public enum Type
    {
        None = 0,
        Float = 1,
        Color = 2,
        Vector2 = 3,
        Vector3 = 4,
        Vector4 = 5,
        Quaternion = 6,
        Matrix4 = 7,
        Texture2D = 8,
        Texture3D = 9,
        TextureCube = 10,
        IntType = 11,
    }

    public enum Usage
    {
        Value = 0,
        Position = 1,
        Normal = 2,
        Direction = 3,
        ColorPackedX4 = 4,
    }

    public FieldInfo f;
    public Type t;
    public Usage u;

    public Field(FieldInfo field)
    {
        f = field;
        t = IsLerpable(field);
        u = Usage.Value;
    }

    /// <summary>The kind of the field's value; <see cref="Type.None"/> for kinds that do not interpolate.</summary>
    public static Type IsLerpable(FieldInfo field)
    {
        var ft = field.FieldType;
        if (ft == typeof(float)) return Type.Float;
        if (ft == typeof(Color)) return Type.Color;
        if (ft == typeof(Vector2)) return Type.Vector2;
        if (ft == typeof(Vector3)) return Type.Vector3;
        if (ft == typeof(Vector4)) return Type.Vector4;
        if (ft == typeof(Quaternion)) return Type.Quaternion;
        if (ft == typeof(Matrix4)) return Type.Matrix4;
        return Type.None;
    }

    /// <summary>
    /// The public instance and static fields of the type (with <paramref name="all"/> the non-public ones
    /// too), only those of an interpolating kind with <paramref name="lerpables"/>, only those whose names
    /// match the wildcard pattern unless it is "*"; by kind, then in declaration order.
    /// </summary>
    public static Field[] QueryFields(System.Type type, bool lerpables, string wlds, bool all)
    {
        var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        if (all) flags |= BindingFlags.NonPublic;
        var fields = new List<Field>();
        foreach (var fi in type.GetFields(flags))
        {
            var field = new Field(fi);
            if (lerpables && field.t == Type.None) continue;
            if (wlds != "*" && !kvt.StringLike(wlds, fi.Name)) continue;
            fields.Add(field);
        }
        return fields.OrderBy(x => x.t).ToArray();
    }

    /// <summary>Each field of D takes the value of the same field of A.</summary>
    public static void Copy(Field[] fields, object D, object A)
    {
        foreach (var fd in fields) fd.f.SetValue(D, fd.f.GetValue(A));
    }

    /// <summary>
    /// The float and colour fields of D take the values between A's and B's at v (limited to 0..1);
    /// fields of the other kinds are left as they are.
    /// </summary>
    public static void Lerp(Field[] fields, object D, object A, object B, float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        foreach (var fd in fields)
        {
            switch (fd.t)
            {
                case Type.Float:
                    float a = (float)fd.f.GetValue(A)!, b = (float)fd.f.GetValue(B)!;
                    fd.f.SetValue(D, a + (b - a) * v);
                    break;
                case Type.Color:
                    var ca = (Color)fd.f.GetValue(A)!;
                    var cb = (Color)fd.f.GetValue(B)!;
                    fd.f.SetValue(D, new Color(ca.r + (cb.r - ca.r) * v, ca.g + (cb.g - ca.g) * v, ca.b + (cb.b - ca.b) * v, ca.a + (cb.a - ca.a) * v));
                    break;
            }
        }
    }
}
