using System.Text.Json;

namespace Game;

/// <summary>Wraps an array in an object whose single member "Items" holds it, for writers and readers that handle objects only.</summary>
public static class JsonHelper
{
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }

    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true };

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Compact);

    /// <summary>The wrapper's array; none when the text is not JSON of that shape.</summary>
    public static T[]? FromJson<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<Wrapper<T>>(json, Compact)?.Items;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
