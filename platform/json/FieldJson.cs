using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Platform;

/// <summary>
/// The field writer and reader of plain classes: an object's public instance fields (not its
/// properties, not read-only or [NonSerialized] fields), base class first and then in declaration
/// order, nested plain classes, arrays and lists included. Only an object stands at the top level;
/// an array goes through a wrapper object. The pretty form puts one member per line, indented by four.
/// </summary>
public static class FieldJson
{
    private static readonly JsonSerializerOptions Compact = Make(indented: false);
    private static readonly JsonSerializerOptions Pretty = Make(indented: true);

    public static string ToJson(object? value, bool prettyPrint = false)
    {
        if (value is null) return "";
        if (!IsPlainObject(value.GetType()))
        {
            DebugLog.Error("FieldJson: only an object can be written at the top level, not " + value.GetType().Name);
            return "{}";
        }
        return JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? Pretty : Compact);
    }

    /// <summary>The object read from the text; null (with a log line) when the text is not JSON of that class.</summary>
    public static T? FromJson<T>(string? json) where T : class => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string? json, Type type)
    {
        if (!IsPlainObject(type))
        {
            DebugLog.Error("FieldJson: only an object can be read at the top level, not " + type.Name);
            return null;
        }
        if (string.IsNullOrWhiteSpace(json))
        {
            DebugLog.Error("FieldJson: no text to read a " + type.Name + " from");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            DebugLog.Error("FieldJson: cannot read a " + type.Name + ": " + e.Message);
            return null;
        }
    }

    private static bool IsPlainObject(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t);

    private static JsonSerializerOptions Make(bool indented) => new()
    {
        WriteIndented = indented,
        IndentSize = 4,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        info.Properties.Clear();
        foreach (var field in Fields(info.Type))
        {
            var p = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            p.Get = field.GetValue;
            p.Set = field.SetValue;
            info.Properties.Add(p);
        }
    }

    private static IEnumerable<FieldInfo> Fields(Type t)
    {
        var chain = new Stack<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Push(c);
        foreach (var c in chain)
            foreach (var f in c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute))) yield return f;
    }
}
