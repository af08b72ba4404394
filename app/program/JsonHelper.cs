using Platform;

namespace Game;

/// <summary>
/// Wraps an array in an object whose single member "Items" holds it, so that the platform's JSON
/// writer and reader, which handle objects only, can write and read arrays.
/// </summary>
public static class JsonHelper
{
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) => FieldJson.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    /// <summary>The wrapper's array; none (with a log line) when the text is not JSON of that shape.</summary>
    public static T[]? FromJson<T>(string json) => FieldJson.FromJson<Wrapper<T>>(json)?.Items;
}
