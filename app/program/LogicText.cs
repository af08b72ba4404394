using System.Globalization;

namespace Game;

/// <summary>
/// The one rule for the text of every logic value, logic line and parameter answer. Numbers are
/// written in the invariant culture and read with <see cref="NumberStyles.Float"/> in the invariant
/// culture, a single "," standing for the decimal point (files written on a device with a comma
/// locale hold "1,5"); NaN and infinities are refused. Enums are read by name only, in any letter
/// case: a number names no member.
/// </summary>
public static class LogicText
{
    /// <summary>The time editor's answer for an infinite time.</summary>
    public const string Infinity = "∞";

    /// <summary>The answer a timed block gives itself when a condition follows it (infinite, no new condition).</summary>
    public const string InfinityFollowed = "--";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>True for the infinite-time answers; compare before any number parse.</summary>
    public static bool IsInfinity(string? text) => text == Infinity || text == InfinityFollowed;

    public static string Write(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        int slot = (int)((uint)(bits * -1640531535) >> (32 - TextSlotBits));
        if (floatTexts[slot] is { } hit && hit.Bits == bits) return hit.Text;
        var text = value.ToString(Invariant);
        floatTexts[slot] = new WrittenNumber(bits, text);
        return text;
    }

    public static string Write(int value)
    {
        int slot = (int)((uint)(value * -1640531535) >> (32 - TextSlotBits));
        if (intTexts[slot] is { } hit && hit.Bits == value) return hit.Text;
        var text = value.ToString(Invariant);
        intTexts[slot] = new WrittenNumber(value, text);
        return text;
    }

    // The texts of recently written numbers, by value (a float by its bits): the editor writes the same
    // few times and counts at every layout, and each is made once. An entry is replaced whole, so a
    // reader on another thread sees a value with its own text.
    private const int TextSlotBits = 6;
    private sealed record WrittenNumber(int Bits, string Text);
    private static readonly WrittenNumber?[] floatTexts = new WrittenNumber?[1 << TextSlotBits];
    private static readonly WrittenNumber?[] intTexts = new WrittenNumber?[1 << TextSlotBits];

    [Platform.ResetWithRuntime]
    private static void ForgetWritten()
    {
        Array.Clear(floatTexts);
        Array.Clear(intTexts);
    }

    public static string Write(bool value) => value ? "True" : "False";

    public static bool TryFloat(string? text, out float value)
    {
        value = 0f;
        if (text is null || IsInfinity(text)) return false;
        int comma = text.IndexOf(',', StringComparison.Ordinal);
        if (comma >= 0 && comma == text.LastIndexOf(',') && !text.Contains('.', StringComparison.Ordinal))
            text = string.Concat(text.AsSpan(0, comma), ".", text.AsSpan(comma + 1));
        return float.TryParse(text, NumberStyles.Float, Invariant, out value) && float.IsFinite(value);
    }

    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Invariant, out value);

    /// <summary>"True" or "False" in any letter case.</summary>
    public static bool TryBool(string? text, out bool value)
    {
        value = string.Equals(text, "True", StringComparison.OrdinalIgnoreCase);
        return value || string.Equals(text, "False", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A member by its name in any letter case; numbers are refused.</summary>
    public static bool TryEnum<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (text is null) return false;
        var names = Members<T>.Names;
        for (int i = 0; i < names.Length; i++)
        {
            if (!string.Equals(names[i], text, StringComparison.OrdinalIgnoreCase)) continue;
            value = Members<T>.Values[i];
            return true;
        }
        return false;
    }

    /// <summary>An enum's member names in declaration order, each with its value.</summary>
    private static class Members<T> where T : struct, Enum
    {
        public static readonly string[] Names = Enum.GetNames<T>();
        public static readonly T[] Values = Array.ConvertAll(Names, Enum.Parse<T>);
    }

    /// <summary>A value handed over by the editor or a file: its own type, or its text under this rule.</summary>
    public static bool TryFloat(object? v, out float value)
    {
        switch (v)
        {
            case float f: value = f; return float.IsFinite(f);
            case double d: value = (float)d; return double.IsFinite(d) && float.IsFinite(value);
            case int i: value = i; return true;
            default: return TryFloat(v as string, out value);
        }
    }

    public static bool TryInt(object? v, out int value)
    {
        if (v is int i) { value = i; return true; }
        return TryInt(v as string, out value);
    }

    public static bool TryBool(object? v, out bool value)
    {
        if (v is bool b) { value = b; return true; }
        return TryBool(v as string, out value);
    }

    public static bool TryEnum<T>(object? v, out T value) where T : struct, Enum
    {
        if (v is T e) { value = e; return true; }
        return TryEnum(v as string, out value);
    }

    /// <summary>The log line for a value that does not read; the caller keeps its old value, and the logic knows that one was refused.</summary>
    public static void Refused(LogicBlock logic, string what, object? v)
    {
        logic.ValueRefused = true;
        Platform.DebugLog.Error(logic.GetType().Name + ": " + what + " \"" + (v?.ToString() ?? "none") + "\" does not read; the value stays");
    }
}
