namespace KVT;

/// <summary>One token of the lexer: its kind and text.</summary>
public struct Token
{
    public enum Type
    {
        NULL = 0,
        WORD = 1,
        STRING = 2,
        FLOAT = 3,
        INT = 4,
        COMMA = 5,
        OPEN = 6,
        CLOSE = 7,
        GRID = 8,
        OP = 9,
    }

    public Type type;
    public string value;

    public Token(Type t, string v)
    {
        type = t;
        value = v;
    }

    /// <summary>The text without its first and last character when it begins with a double quote (a lone quote gives the empty text).</summary>
    public static string unquote(string s)
    {
        if (string.IsNullOrEmpty(s) || s[0] != '"') return s;
        return s.Length < 2 ? "" : s[1..^1];
    }

    /// <summary>False, with the token's text, when it has the kind; true (a mismatch) with the empty text otherwise.</summary>
    public readonly bool Check(out string s, Type type)
    {
        if (this.type == type)
        {
            s = value;
            return false;
        }
        s = "";
        return true;
    }
}
