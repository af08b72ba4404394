using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>
/// Parses a JSON text into nodes and reads every node once. The node tree reads lazily, so a key given
/// twice, a lone surrogate escape ("\ud83d") or bytes that are not UTF-8 would throw only at a later
/// look-up; read whole, such a text is refused where it is parsed, and no look-up of an accepted tree
/// throws.
/// </summary>
public static class JsonWhole
{
    /// <summary>The root of the UTF-8 text (a leading byte-order mark is skipped), or none with the reason.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, out string? error, JsonNodeOptions? nodeOptions = null, JsonDocumentOptions documentOptions = default)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            return Checked(JsonNode.Parse(utf8, nodeOptions, documentOptions), out error);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The root of the text, or none with the reason.</summary>
    public static JsonNode? Parse(string text, out string? error, JsonNodeOptions? nodeOptions = null, JsonDocumentOptions documentOptions = default)
    {
        try
        {
            return Checked(JsonNode.Parse(text, nodeOptions, documentOptions), out error);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static JsonNode? Checked(JsonNode? root, out string? error)
    {
        try
        {
            ReadAll(root);
            error = null;
            return root;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void ReadAll(JsonNode? root)
    {
        // An explicit stack: the parser's depth limit bounds it.
        var pending = new Stack<JsonNode?>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject o:
                    // Enumerating builds the members: a key given twice or one that does not read throws here.
                    foreach (var (_, value) in o) pending.Push(value);
                    break;
                case JsonArray a:
                    foreach (var item in a) pending.Push(item);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    v.GetValue<string>();
                    break;
            }
        }
    }
}
