using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// One shader uniform: its name, kind, use and value. It writes its declaration for generated shader
/// source, puts its value on a material and draws an editor for the value.
/// </summary>
[Serializable]
public class UniformField
{
    /// <summary>Bits 0–7: the number of float components; bits 8–15: values per line of grid kinds; above: the kind group.</summary>
    public enum Type
    {
        None = 0,
        Float = 0x010001,
        IntType = 0x020001,
        Color = 0x030004,
        Vector = 0x040004,
        Quaternion = 0x050004,
        Matrix = 0x060410,
        Kernel3 = 0x070309,
        Kernel5 = 0x080519,
        FloatN = 0x140064,
        VectorN = 0x150064,
        MatrixN = 0x160064,
        Texture2D = 0x6500C8,
        Texture3D = 0x6600C8,
        TextureCube = 0x6700C8,
        Transform = 0xCC0096,
    }

    public enum Usage
    {
        Value = 0,
        Position = 1,
        Normal = 2,
    }

    public string name = "";
    public int name_id;
    public Type type;
    public Usage usage;
    public UniformValue value;
    public UniformValue minValue;
    public UniformValue maxValue;

    public UniformField() => name_id = -1;

    public static int compos(Type t) => (int)t & 0xFF;

    public static int perLine(Type t) => ((int)t >> 8) & 0xFF;

    public static bool isAtomic(Type t) => (int)t is >= 65537 and <= 327684;

    public static bool isGrid(Type t) => (int)t is >= 394256 and <= 525593;

    public static bool isValueN(Type t) => (int)t is >= 1310820 and <= 1441892;

    public static bool isValue(Type t) => (int)t < 1441893;

    public static bool isTexture(Type t) => (int)t is >= 6619336 and <= 6750408;

    public static bool isRef(Type t) => (int)t > 6619335;

    public static bool isObject(Type t) => (int)t > 13369493;

    /// <summary>The uniform's declaration line (type word, a tab, the name), or the empty text for kinds that declare nothing.</summary>
    public string UniformDeclaration() => type switch
    {
        Type.Float => "float\t" + name + ";",
        Type.Color or Type.Vector => "float" + compos(type) + "\t" + name + ";",
        Type.FloatN => "float\t" + name + "[" + compos(type) + "];",
        Type.Texture2D => "sampler2D\t" + name + ";",
        Type.Texture3D => "sampler3D\t" + name + ";",
        Type.TextureCube => "samplerCube\t" + name + ";",
        _ => "",
    };

    /// <summary>
    /// Puts the value on the material by name and returns the property id (looked up the first time).
    /// A float, colour or vector without all of its values sets nothing.
    /// </summary>
    public int SetOnMaterial(Material material)
    {
        if (name_id <= 0) name_id = Shader.PropertyToId(name);
        var f = value.f;
        bool complete = f is not null && f.Length >= compos(type);
        switch (type)
        {
            case Type.Float:
                if (complete) material.SetFloat(name, f![0]);
                break;
            case Type.Color:
                if (complete) material.SetColor(name, new Color(f![0], f[1], f[2], f[3]));
                break;
            case Type.Vector:
                if (complete) material.SetVector(name, new Vector4(f![0], f[1], f[2], f[3]));
                break;
            case Type.Texture2D or Type.Texture3D or Type.TextureCube:
                material.SetTexture(name, value.reference as Texture);
                break;
            default:
                if (f is { Length: > 0 }) material.SetFloatArray(name, f);
                break;
        }
        return name_id;
    }

    /// <summary>The kind in italics and the name in bold, then the value's editor, with a copy of the cursor.</summary>
    public void EditValue(Edit e)
    {
        e.size(100, -1);
        e.Label("<i>" + type + "</i>  <b>" + name + " :</b>");
        e.right(-1);
        value.EditValue(e, type);
    }
}
