using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// Reads bracketed text scene descriptions: numbers, vectors, rotations, point lists and face-index
/// lists. Number tokens are read in the invariant culture: they can never hold a decimal comma, so
/// the device's locale must not change how "3.5" reads.
/// </summary>
public sealed class Tokenizer : IDisposable
{
    public TextReader reader = new StringReader("");
    public string canvas = "";
    public Lexer? lexer;

    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>Loads the file's text; false, with the empty text kept, when the file cannot be read.</summary>
    public bool LoadFile(string path)
    {
        bool loaded = Editors.TryLoadText(path, false, out string text);
        Keep(text);
        return loaded;
    }

    /// <summary>
    /// Loads a file of the app's asset folder by its URL. The asset folder is a package URL on the
    /// phone, which a "file://" in front would break, so the name goes through the one URL rule.
    /// </summary>
    public IEnumerator LoadURL(string path)
    {
        string url = Editors.UrlFile(Storage.AssetPath + "/" + path);
        DebugLog.Log(url);
        var request = UrlRequest.Get(url);
        yield return request;
        Keep(request.Text);
    }

    private void Keep(string text)
    {
        canvas = text;
        reader = new StringReader(text);
    }

    public Lexer Begin()
    {
        lexer = new Lexer(reader);
        return lexer;
    }

    /// <summary>The next token; (NULL, "") at the end of the input.</summary>
    public Token Next() => lexer!.Next() ? new Token(lexer.TokenType, lexer.TokenContents) : new Token(Token.Type.NULL, "");

    public bool CheckedNext(out string s, Token.Type type) => Next().Check(out s, type);

    public bool SkipTo(string h) => lexer!.SkipTo(h);

    public static bool Parserr(string v)
    {
        DebugLog.Error("ERROR PARSING " + v);
        return false;
    }

    public bool Parse(ref float v)
    {
        if (!Maths.StringAsFloat(Next().value, out float x, Numbers)) return false;
        v = x;
        return true;
    }

    public bool Parse(ref int v)
    {
        var tk = Next();
        if (tk.type != Token.Type.INT || !Maths.StringAsInt(tk.value, out int x, Numbers)) return false;
        v = x;
        return true;
    }

    public bool Parse(ref Vector3 v, float sclx = 1f, float scly = 1f, float sclz = 1f)
    {
        Span<float> f = stackalloc float[3];
        if (!Floats(f)) return false;
        v = new Vector3(f[0] * sclx, f[1] * scly, f[2] * sclz);
        return true;
    }

    public bool Parse(ref Quaternion v)
    {
        Span<float> f = stackalloc float[4];
        if (!Floats(f)) return false;
        v = new Quaternion(f[0], f[1], f[2], f[3]);
        return true;
    }

    public bool Parse(ref Vector4 v)
    {
        Span<float> f = stackalloc float[4];
        if (!Floats(f)) return false;
        v = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }

    private bool Floats(Span<float> into, string? first = null)
    {
        for (int i = 0; i < into.Length; i++)
        {
            string text = i == 0 && first is not null ? first : Next().value;
            if (!Maths.StringAsFloat(text, out into[i], Numbers)) return Parserr(text);
        }
        return true;
    }

    /// <summary>A list such as [ x y z, x y z, ]: every point, the last one included, is followed by a comma.</summary>
    public bool Parse(ref List<Vector3>? l, string op, string cl, float sclx = 1f, float scly = 1f, float sclz = 1f)
    {
        l ??= new List<Vector3>();
        if (Next().value != op) return false;
        Span<float> f = stackalloc float[3];
        while (true)
        {
            var tk = Next();
            if (tk.type == Token.Type.NULL || tk.value == cl) return true;
            if (!Floats(f, tk.value)) return false;
            l.Add(new Vector3(f[0] * sclx, f[1] * scly, f[2] * sclz));
            // Floats has read the third coordinate last; its text is the lexer's previous token.
            string third = lexer!.TokenContents;
            if (Next().type != Token.Type.COMMA) return Parserr(third);
        }
    }

    /// <summary>
    /// A list of index groups such as [ 0, 1, 2, -1, ], each ended by <paramref name="endI"/>; for
    /// groups of three, each group adds its three indices (the second and third swapped with <paramref name="invI"/>).
    /// </summary>
    public bool ParseN(int N, int endI, ref List<int>? l, string op, string cl, bool invI)
    {
        l ??= new List<int>();
        if (Next().value != op) return false;
        var group = new int[N];
        int total = 0;
        while (true)
        {
            int n = 0;
            while (true)
            {
                var tk = Next();
                if (tk.type == Token.Type.NULL || tk.value == cl) return true;
                if (!Maths.StringAsInt(tk.value, out int x, Numbers)) return Parserr(tk.value);
                if (Next().type != Token.Type.COMMA) return Parserr("COMMA");
                if (x == endI) break;
                if (n == N)
                {
                    DebugLog.Error("Error reading Int Array by " + N + " elements at " + total);
                    return false;
                }
                group[n++] = x;
                total++;
            }
            if (n != N) DebugLog.Error("Error reading Int Array by " + N + " elements at " + total);
            if (N != 3) continue;
            l.Add(group[0]);
            l.Add(invI ? group[2] : group[1]);
            l.Add(invI ? group[1] : group[2]);
        }
    }

    /// <summary>The text between the balanced brackets op and cl, counting only tokens of kind ty (any kind for NULL).</summary>
    public string Between(string op, string cl, bool collect, Token.Type ty)
    {
        int depth = 0;
        string result = "";
        while (true)
        {
            var tk = Next();
            bool opening = false;
            if (ty == Token.Type.NULL || ty == tk.type)
            {
                if (tk.value == op) opening = ++depth == 1;
                else if (tk.value == cl) depth--;
                if (depth == 0) return result;
            }
            if (collect && !opening) result += tk.value + " ";
            if (tk.type == Token.Type.NULL) return result;
        }
    }

    /// <summary>Every token in order, from a lexer of its own; at the end that lexer and the reader are disposed.</summary>
    public IEnumerator<Token> GetEnumerator()
    {
        using var own = new Lexer(reader);
        while (own.Next()) yield return new Token(own.TokenType, own.TokenContents);
    }

    public void Dispose()
    {
        lexer?.Dispose();
        reader.Dispose();
    }
}
