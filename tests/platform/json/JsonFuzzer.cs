using System.Text;
using System.Text.RegularExpressions;

namespace Tests.Platform.Json;

/// <summary>
/// Random and mutated inputs for a JSON data file, from files the app ships or writes: texts built from
/// its own keys, mutations of its seeds (a key given twice, lone surrogate escapes, wrong types, cut
/// text, stray tokens, bytes that are not UTF-8, a byte-order mark) and plain random bytes.
/// </summary>
internal sealed partial class JsonFuzzer
{
    private static readonly string[] Tokens =
    [
        "\\ud83d", "\\udc00", "\\ud83d\\ude00", "\\u0000", "\\u200e", "\\", "\"", "{", "}", "[", "]", ",", ":", "null", "true",
        "false", "0", "-1", "1.5", "1e400", "-0.0", "99999999999999999999", "NaN", "Infinity", "\u200e", "\ufeff", "é", "😀",
        "//c\n", "/*c*/", "\n", " ", "{}", "[]", "\"\"", "[[[[[[[[", "]]]]]]]]",
    ];

    private readonly Random rnd;
    private readonly string[] seeds;
    private readonly string[] keys;

    public JsonFuzzer(Random rnd, params string[] seeds)
    {
        this.rnd = rnd;
        this.seeds = seeds;
        keys = seeds.SelectMany(s => Key().Matches(s).Select(m => m.Groups[1].Value)).Distinct().ToArray();
        if (keys.Length == 0) keys = ["a"];
    }

    [GeneratedRegex("\"([^\"\\\\]{1,40})\"\\s*:")]
    private static partial Regex Key();

    private T Pick<T>(T[] from) => from[rnd.Next(from.Length)];

    public byte[] Next()
    {
        switch (rnd.Next(12))
        {
            case 0:
                var b = new byte[rnd.Next(300)];
                rnd.NextBytes(b);
                return b;
            case 1 or 2:
                return Bytes(Value(0));
            default:
                return Bytes(Mutate(Pick(seeds)));
        }
    }

    /// <summary>The text's UTF-8 bytes, now and then with a byte set at random (which need not be UTF-8) or a byte-order mark.</summary>
    private byte[] Bytes(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (rnd.Next(8))
        {
            case 0 when bytes.Length > 0:
                for (int n = rnd.Next(1, 4); n > 0; n--) bytes[rnd.Next(bytes.Length)] = (byte)rnd.Next(128, 256);
                break;
            case 1:
                bytes = [0xEF, 0xBB, 0xBF, .. bytes];
                break;
        }
        return bytes;
    }

    /// <summary>A random JSON value of the file's keys and odd scalars.</summary>
    private string Value(int depth)
    {
        switch (depth > 4 ? rnd.Next(4) : rnd.Next(7))
        {
            case 0: return "\"" + Text() + "\"";
            case 1: return Pick(["0", "1", "-7", "2.5", "1e400", "-0", "99999999999999999999", "true", "false", "null"]);
            case 2: return "\"" + Pick(keys) + "\"";
            case 3: return rnd.Next(2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case 4 or 5:
                var members = Enumerable.Range(0, rnd.Next(6)).Select(_ => "\"" + (rnd.Next(8) == 0 ? Text() : Pick(keys)) + "\": " + Value(depth + 1));
                return "{" + string.Join(", ", members) + "}";
            default:
                return "[" + string.Join(", ", Enumerable.Range(0, rnd.Next(5)).Select(_ => Value(depth + 1))) + "]";
        }
    }

    private string Text() => rnd.Next(3) switch
    {
        0 => Pick(Tokens).Replace("\"", "", StringComparison.Ordinal),
        1 => Pick(keys) + Pick(["\\ud83d", "\\udc00", "é", "", "\\n"]),
        _ => "_0" + rnd.Next(10, 300).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private string Mutate(string s)
    {
        for (int k = rnd.Next(1, 4); k > 0; k--)
        {
            int at = rnd.Next(s.Length + 1);
            switch (rnd.Next(8))
            {
                case 0: s = s.Insert(at, Pick(Tokens)); break;
                case 1: s = s.Remove(at, rnd.Next(Math.Min(20, s.Length - at) + 1)); break;
                case 2: s = s[..at]; break;
                case 3: s = DuplicateMember(s); break;
                case 4: s = ReplaceValue(s); break;
                case 5: s = s.Insert(at, Value(3)); break;
                case 6:
                    // A member's text value with a lone surrogate in it.
                    int q = s.IndexOf("\": \"", Math.Min(at, s.Length), StringComparison.Ordinal);
                    if (q >= 0) s = s.Insert(q + 4, Pick(["\\ud83d", "\\udc00", "\\udfff"]));
                    break;
                default:
                    if (s.Length > 0) s = s.Remove(Math.Min(at, s.Length - 1), 1).Insert(Math.Min(at, s.Length - 1), Pick(Tokens));
                    break;
            }
        }
        return s;
    }

    /// <summary>The key of a member at or after a random place: where its name starts and where its value starts; none without one.</summary>
    private (int Key, int Value)? Member(string s)
    {
        int colon = s.IndexOf("\":", rnd.Next(s.Length + 1), StringComparison.Ordinal);
        if (colon < 0) colon = s.IndexOf("\":", StringComparison.Ordinal);
        if (colon <= 0) return null;
        int key = s.LastIndexOf('"', colon - 1);
        return key < 0 ? null : (key, colon + 2);
    }

    /// <summary>A member of the text given a second time, right before the first.</summary>
    private string DuplicateMember(string s)
    {
        if (Member(s) is not var (key, value)) return s;
        int end = s.IndexOfAny([',', '}', '\n'], value);
        if (end < 0) end = s.Length;
        return s.Insert(key, s[key..end] + ",");
    }

    /// <summary>A member's value replaced by a value of any type.</summary>
    private string ReplaceValue(string s)
    {
        if (Member(s) is not var (_, value)) return s;
        int end = s.IndexOfAny([',', '}', ']', '\n'], value);
        if (end < 0) end = s.Length;
        return s[..value] + " " + Value(2) + s[end..];
    }
}
