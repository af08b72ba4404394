namespace Platform;

/// <summary>
/// The enum types the app accepts in a stream, by full name (any library), each with its conversion
/// of the "value__" integer; a name not listed is refused.
/// </summary>
public sealed class NrbfEnumMap
{
    private readonly Dictionary<string, Func<int, object>> map = new(StringComparer.Ordinal);

    /// <summary>Maps the enum name; without a conversion its values read as <see cref="NrbfEnumValue"/>.</summary>
    public NrbfEnumMap Add(string fullName, Func<int, object>? convert = null)
    {
        map[fullName] = convert ?? (v => new NrbfEnumValue(fullName, v));
        return this;
    }

    public bool TryGet(string fullName, out Func<int, object> convert) => map.TryGetValue(fullName, out convert!);
}
