using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

public enum JsonKind { Missing, Null, Object, Array, Text, Number, Bool }

/// <summary>
/// The node reader: a parsed JSON text as a tree of objects, arrays and scalars. Look-ups never
/// fail: a missing key or index answers a node of kind <see cref="JsonKind.Missing"/>, and the
/// scalar readings (<see cref="AsInt"/>, <see cref="AsBool"/>…) read numbers and texts leniently
/// and give 0, false or "" where there is nothing to read. Numbers are read and written invariantly.
/// </summary>
public sealed class JsonTree
{
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonTree MissingNode = new(null, missing: true);

    private readonly JsonNode? node;
    private readonly bool missing;

    private JsonTree(JsonNode? node, bool missing = false)
    {
        this.node = node;
        this.missing = missing;
    }

    /// <summary>The tree of a JSON text, or null (with a log line) when the text is not JSON.</summary>
    public static JsonTree? Parse(string? text)
    {
        if (text is null)
        {
            DebugLog.Error("JSON: no text to parse");
            return null;
        }
        var root = JsonWhole.Parse(text, out var error, NodeOptions, DocumentOptions);
        if (error is null) return new JsonTree(root);
        DebugLog.Error("JSON: not readable: " + error);
        return null;
    }

    public static JsonTree NewObject() => new(new JsonObject(NodeOptions));
    public static JsonTree NewArray() => new(new JsonArray(NodeOptions));

    public static implicit operator JsonTree(string? text) => new(text is null ? null : JsonValue.Create(text));
    public static JsonTree FromInt(int value) => new(JsonValue.Create(value));
    public static JsonTree FromBool(bool value) => new(JsonValue.Create(value));

    public JsonKind Kind => missing ? JsonKind.Missing : node switch
    {
        null => JsonKind.Null,
        JsonObject => JsonKind.Object,
        JsonArray => JsonKind.Array,
        _ => node.GetValueKind() switch
        {
            JsonValueKind.String => JsonKind.Text,
            JsonValueKind.Number => JsonKind.Number,
            JsonValueKind.True or JsonValueKind.False => JsonKind.Bool,
            _ => JsonKind.Null,
        },
    };

    public bool IsMissing => missing;
    public bool IsObject => node is JsonObject;
    public bool IsArray => node is JsonArray;

    /// <summary>The number of members of an object or elements of an array; 0 for anything else.</summary>
    public int Count => node switch { JsonObject o => o.Count, JsonArray a => a.Count, _ => 0 };

    /// <summary>The member of an object; missing for an absent key or a node that is no object. Setting it on an object adds or replaces the member.</summary>
    public JsonTree this[string key]
    {
        get => node is JsonObject o && o.TryGetPropertyValue(key, out var child) ? new JsonTree(child) : MissingNode;
        set
        {
            if (node is JsonObject o) o[key] = value.Detached();
            else DebugLog.Warning("JSON: cannot set '" + key + "' on a " + Kind);
        }
    }

    /// <summary>The element of an array; missing outside it. Setting an element inside the array replaces it.</summary>
    public JsonTree this[int index]
    {
        get => node is JsonArray a && index >= 0 && index < a.Count ? new JsonTree(a[index]) : MissingNode;
        set
        {
            if (node is JsonArray a && index >= 0 && index < a.Count) a[index] = value.Detached();
            else DebugLog.Warning("JSON: no element " + index + " to set on a " + Kind);
        }
    }

    public bool HasKey(string key) => node is JsonObject o && o.ContainsKey(key);

    /// <summary>The member names of an object, in text order.</summary>
    public IEnumerable<string> Keys => node is JsonObject o ? o.Select(p => p.Key).ToArray() : [];

    /// <summary>The elements of an array, or the member values of an object, in text order.</summary>
    public IEnumerable<JsonTree> Children => node switch
    {
        JsonArray a => a.Select(c => new JsonTree(c)).ToArray(),
        JsonObject o => o.Select(p => new JsonTree(p.Value)).ToArray(),
        _ => [],
    };

    /// <summary>Appends to an array.</summary>
    public void Add(JsonTree item)
    {
        if (node is JsonArray a) a.Add(item.Detached());
        else DebugLog.Warning("JSON: cannot add to a " + Kind);
    }

    /// <summary>The scalar as text: a text itself, a number as written, "true" or "false"; "" for anything else.</summary>
    public string Text => Kind switch
    {
        JsonKind.Text => node!.GetValue<string>(),
        JsonKind.Number => node!.ToJsonString(),
        JsonKind.Bool => node!.GetValue<bool>() ? "true" : "false",
        _ => "",
    };

    public double AsDouble => Kind switch
    {
        JsonKind.Number or JsonKind.Text => double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        JsonKind.Bool => node!.GetValue<bool>() ? 1 : 0,
        _ => 0,
    };

    public float AsFloat => (float)AsDouble;

    /// <summary>The scalar as an integer: a whole number as it is, any other number or numeric text truncated.</summary>
    public int AsInt
    {
        get
        {
            if (Kind is JsonKind.Number or JsonKind.Text && int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            var d = AsDouble;
            return double.IsNaN(d) ? 0 : (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        }
    }

    /// <summary>True for true, for the text "true" (any case) and for a number other than 0.</summary>
    public bool AsBool => Kind switch
    {
        JsonKind.Bool => node!.GetValue<bool>(),
        JsonKind.Text => bool.TryParse(Text.Trim(), out var b) && b,
        JsonKind.Number => AsDouble != 0,
        _ => false,
    };

    /// <summary>Compact JSON in which every scalar, numbers and booleans too, is written as a JSON text.</summary>
    public string ToJson()
    {
        if (missing) return "";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) Write(writer, node);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public override string ToString() => ToJson();

    private static void Write(Utf8JsonWriter w, JsonNode? n)
    {
        switch (n)
        {
            case null:
                w.WriteNullValue();
                break;
            case JsonObject o:
                w.WriteStartObject();
                foreach (var (key, value) in o)
                {
                    w.WritePropertyName(key);
                    Write(w, value);
                }
                w.WriteEndObject();
                break;
            case JsonArray a:
                w.WriteStartArray();
                foreach (var item in a) Write(w, item);
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(new JsonTree(n).Text);
                break;
        }
    }

    // A node belongs to one parent: a node taken from a tree is copied before it goes into another place.
    private JsonNode? Detached() => node?.Parent is null ? node : node.DeepClone();
}
