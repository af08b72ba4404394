using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Platform;

namespace KVT;

/// <summary>
/// The framework's tooling: the shader compiler tool's paths, the platform's name, PNG files, members
/// and non-public methods by name, wildcard matching, native 8-bit texts and an object's material.
/// </summary>
#pragma warning disable CA1708 // the class's name is the framework's own
public static class kvt
#pragma warning restore CA1708
{
    private const string PackagePrefix = "jar:file://";
    private const string PackageSuffix = "!/assets";

    /// <summary>The application's data folder: the package file's path inside the package URL.</summary>
    internal static readonly string dataPath = PackageFile(Storage.PackageUrl);

    /// <summary>The in-house shader compiler tool's folder.</summary>
    public static readonly string rwqPath = dataPath + "/Plastiform/PluginSystem/RWQ";

    /// <summary>The compiler script of the platform the program runs on.</summary>
    public static string rwqCompiler => dataPath + "/Plastiform/PluginSystem/RWQ/rwq_" + platform + "_compiler.sh";

    /// <summary>"Android" on an Android device, "none" anywhere the tool has no build.</summary>
    public static string platform => DeviceInfo.IsAndroid ? "Android" : "none";

    private static string PackageFile(string url)
    {
        int end = url.IndexOf(PackageSuffix, StringComparison.Ordinal);
        return url.StartsWith(PackagePrefix, StringComparison.Ordinal) && end > PackagePrefix.Length ? url[PackagePrefix.Length..end] : url;
    }

    /// <summary>Asks the runtime to destroy a component or an object at the end of the frame.</summary>
    public static void Destroy(HostObject? o) => HostObject.Destroy(o);

    public static void Initialize() { }

    /// <summary>Writes the texture as a PNG file; false, with "Error in SavePNG(" and the reason in the log, on any failure.</summary>
    public static bool SavePNG(string dest_fname, Texture tex)
    {
        string what = dest_fname + ", < " + tex.name + " , " + tex.width + "," + tex.height + ")";
        try
        {
            File.WriteAllBytes(dest_fname, ImageCodec.EncodeToPng(tex));
        }
#pragma warning disable CA1031 // every failure is reported the same way
        catch (Exception e)
#pragma warning restore CA1031
        {
            DebugLog.Log("Error in SavePNG(" + what + " " + e.Message);
            return false;
        }
        DebugLog.Log("SavePNG(" + what);
        return true;
    }

    /// <summary>Calls the non-public instance method of o's type with the arguments; none when there is no such method or it returns nothing.</summary>
    public static object? CallInternal(object o, string methodName, params object?[] args)
    {
        foreach (var m in o.GetType().GetMethods(BindingFlags.Instance | BindingFlags.NonPublic))
            if (m.Name == methodName && m.GetParameters().Length == args.Length) return m.Invoke(o, args);
        return null;
    }

    /// <summary>
    /// Whether the whole text matches the wildcard pattern ("*" any run, "?" any one character, line
    /// breaks included), ignoring case; every other character stands for itself.
    /// </summary>
    public static bool StringLike(string pattern, string str)
    {
        var expression = "^" + Regex.Escape(pattern).Replace(@"\*", ".*", StringComparison.Ordinal).Replace(@"\?", ".", StringComparison.Ordinal) + @"\z";
        // Matching without backtracking keeps a pattern of many stars linear in the text.
        return Regex.IsMatch(str, expression, RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
    }

    /// <summary>
    /// A new native block holding the text as zero-terminated Latin-1 ("?" for characters beyond it);
    /// the caller frees it with <see cref="Marshal.FreeHGlobal"/>. A null text gives a null address.
    /// </summary>
    public static IntPtr ptr(string? s)
    {
        if (s is null) return IntPtr.Zero;
        var block = Marshal.AllocHGlobal(s.Length + 1);
        for (int i = 0; i < s.Length; i++) Marshal.WriteByte(block, i, s[i] <= '\u00FF' ? (byte)s[i] : (byte)'?');
        Marshal.WriteByte(block, s.Length, 0);
        return block;
    }

    /// <summary>The zero-terminated Latin-1 text at the address; none for a null address.</summary>
    public static string? str(IntPtr p)
    {
        if (p == IntPtr.Zero) return null;
        int n = 0;
        while (Marshal.ReadByte(p, n) != 0) n++;
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = (char)Marshal.ReadByte(p, i);
        return new string(chars);
    }

    /// <summary>
    /// The material of the renderer on the component's object: its own one for a negative index, else
    /// the one at that position of its list; without a renderer a new "Diffuse" material when safe, else none.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is past the renderer's list.</exception>
    public static Material? GetMaterial(Component fromthis, int inx, bool safe)
    {
        var renderer = fromthis.GetComponent<Renderer>();
        if (renderer == null) return safe ? new Material(Shader.Find(Shader.Diffuse)!) : null;
        if (inx < 0) return renderer!.material;
        var list = renderer!.materials;
        if (inx >= list.Length) throw new ArgumentOutOfRangeException(nameof(inx), inx, "the renderer has " + list.Length + " materials");
        return list[inx];
    }

    /// <summary>
    /// Gives the public field of that name (instance or static) the value; nothing when there is none, or
    /// when it cannot hold the value or cannot be set at all (a constant, a static read-only field), logged.
    /// </summary>
    public static void SetMemberValue(object obj, string memname, object? val)
    {
        var field = obj.GetType().GetField(memname, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (field is null) return;
        try
        {
            field.SetValue(field.IsStatic ? null : obj, val);
        }
        catch (ArgumentException)
        {
            DebugLog.Warning("SetMemberValue: the field " + memname + " of " + obj.GetType().Name + " cannot hold " + (val is null ? "none" : "a " + val.GetType().Name));
        }
        catch (FieldAccessException)
        {
            DebugLog.Warning("SetMemberValue: the field " + memname + " of " + obj.GetType().Name + " cannot be set");
        }
    }

    /// <summary>An instance field of that exact name (public or not), else an instance property of that name in any case; none for neither.</summary>
    public static object? GetMemberValue(object? source, string name)
    {
        if (source is null) return null;
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = source.GetType();
        var field = type.GetField(name, Any);
        if (field is not null) return field.GetValue(source);
        foreach (var p in type.GetProperties(Any))
            if (p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.GetValue(source);
        return null;
    }

    /// <summary>The element at the position (0 the first) of the member's value taken as a sequence; none when it is none or too short.</summary>
    public static object? GetMemberValue(object? source, string name, int index)
    {
        if (GetMemberValue(source, name) is not IEnumerable sequence || index < 0) return null;
        foreach (var item in sequence)
            if (index-- == 0) return item;
        return null;
    }
}
