namespace KVT;

/// <summary>
/// Splits lines of text into words, quoted strings, numbers, commas, brackets, "#" and operator
/// characters. Blank lines are skipped but counted.
/// </summary>
public sealed class Lexer : IDisposable
{
    private readonly TextReader reader;
    private string? lineRemaining;

    public string TokenContents { get; private set; } = "";
    public Token.Type TokenType { get; private set; }
    public int LineNumber { get; private set; }
    public int Position { get; private set; }

    public Lexer(TextReader reader)
    {
        this.reader = reader;
        NextLine();
    }

    public static bool isD(char c) => c is '-' or '.' or 'E' or 'e' || char.IsAsciiDigit(c);

    public static bool isNum(char c) => c is '-' or '.' || char.IsAsciiDigit(c);

    private static bool IsWordStart(char c) => char.IsAsciiLetter(c) || c == '_';

    private static bool IsWordPart(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';

    private void NextLine()
    {
        do
        {
            lineRemaining = reader.ReadLine();
            LineNumber++;
        }
        while (lineRemaining is { Length: 0 });
        Position = 0;
    }

    private void Consume(int n)
    {
        Position += n;
        lineRemaining = lineRemaining![n..];
    }

    public bool Next()
    {
        while (true)
        {
            if (lineRemaining is null) return false;
            int blanks = 0;
            while (blanks < lineRemaining.Length && lineRemaining[blanks] is ' ' or '\t') blanks++;
            Consume(blanks);
            if (lineRemaining.Length > 0) break;
            NextLine();
        }
        string line = lineRemaining;
        char c = line[0];
        int length = 1;
        string text;
        Token.Type type;
        switch (c)
        {
            case '#': type = Token.Type.GRID; text = "#"; break;
            case '(' or '[' or '{': type = Token.Type.OPEN; text = c.ToString(); break;
            case ')' or ']' or '}': type = Token.Type.CLOSE; text = c.ToString(); break;
            case '*' or '+' or '/' or ':': type = Token.Type.OP; text = c.ToString(); break;
            case ',': type = Token.Type.COMMA; text = ","; break;
            case '"':
                int close = line.IndexOf('"', 1);
                text = close < 0 ? line[1..] : line[1..close];
                length = close < 0 ? line.Length : close + 1;
                type = Token.Type.STRING;
                break;
            default:
                if (isNum(c))
                {
                    while (length < line.Length && isD(line[length])) length++;
                    text = line[..length];
                    type = text.AsSpan().IndexOfAny(".Ee") >= 0 ? Token.Type.FLOAT : Token.Type.INT;
                }
                else if (IsWordStart(c))
                {
                    while (length < line.Length && IsWordPart(line[length])) length++;
                    text = line[..length];
                    type = Token.Type.WORD;
                }
                else
                {
                    // Outside the table ("=", ";", a non-ASCII letter): one character as an operator, so reading advances.
                    text = c.ToString();
                    type = Token.Type.OP;
                }
                break;
        }
        TokenType = type;
        TokenContents = text;
        Consume(length);
        if (lineRemaining.Length == 0) NextLine();
        return true;
    }

    /// <summary>Moves past the next occurrence of <paramref name="h"/>, which may run across line ends (joined without breaks).</summary>
    public bool SkipTo(string h)
    {
        if (lineRemaining is null || string.IsNullOrEmpty(h)) return false;
        var fallback = Fallback(h);
        int matched = 0;
        while (lineRemaining is not null)
        {
            string line = lineRemaining;
            for (int i = 0; i < line.Length; i++)
            {
                while (matched > 0 && line[i] != h[matched]) matched = fallback[matched - 1];
                if (line[i] == h[matched]) matched++;
                if (matched == h.Length)
                {
                    Consume(i + 1);
                    return true;
                }
            }
            NextLine();
        }
        return false;
    }

    // For each prefix of h, the length of its longest proper prefix that is also its suffix: where a
    // broken match resumes, so the character that broke it is tried as part of a new start.
    private static int[] Fallback(string h)
    {
        var f = new int[h.Length];
        for (int i = 1, k = 0; i < h.Length; i++)
        {
            while (k > 0 && h[i] != h[k]) k = f[k - 1];
            if (h[i] == h[k]) k++;
            f[i] = k;
        }
        return f;
    }

    public void Dispose() => reader.Dispose();
}
