using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class LexerTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Cultures => new() { "it-IT", "en-US" };

    private static List<(Token.Type, string)> Tokens(string text)
    {
        using var lexer = new Lexer(new StringReader(text));
        var list = new List<(Token.Type, string)>();
        while (lexer.Next()) list.Add((lexer.TokenType, lexer.TokenContents));
        return list;
    }

    private static Tokenizer Over(string text)
    {
        var t = new Tokenizer { reader = new StringReader(text), canvas = text };
        t.Begin();
        return t;
    }

    [Fact]
    public void TheTokensOfALine()
    {
        Assert.Equal(
            [(Token.Type.WORD, "abc"), (Token.Type.STRING, "de f"), (Token.Type.INT, "12"), (Token.Type.FLOAT, "3.5"), (Token.Type.INT, "-"), (Token.Type.WORD, "x")],
            Tokens("abc \"de f\" 12 3.5 -x"));
    }

    [Fact]
    public void NumbersAreRunsAndPunctuationIsSingle()
    {
        Assert.Equal(
            [(Token.Type.FLOAT, "1e"), (Token.Type.OP, "+"), (Token.Type.INT, "5"), (Token.Type.INT, "12"), (Token.Type.WORD, "ab"),
             (Token.Type.INT, "1-2"), (Token.Type.FLOAT, "1.2.3"), (Token.Type.GRID, "#"), (Token.Type.OPEN, "{"), (Token.Type.CLOSE, ")"),
             (Token.Type.COMMA, ","), (Token.Type.OP, ":"), (Token.Type.WORD, "_a-b.c9"), (Token.Type.STRING, "open to the end ")],
            Tokens("1e+5 12ab 1-2 1.2.3 # { ) , : _a-b.c9 \"open to the end "));
    }

    [Fact]
    public void ACharacterOutsideTheTableIsConsumed()
    {
        Assert.Equal([(Token.Type.WORD, "a"), (Token.Type.OP, "="), (Token.Type.OP, ";"), (Token.Type.OP, "é"), (Token.Type.INT, "1")], Tokens("a=;é 1"));
    }

    [Fact]
    public void LinesAreCountedAndIndentationSkipped()
    {
        using var lexer = new Lexer(new StringReader("\n\nfirst   \n\t  second\n"));
        Assert.Equal(3, lexer.LineNumber);
        Assert.True(lexer.Next());
        Assert.Equal(("first", 3, 5), (lexer.TokenContents, lexer.LineNumber, lexer.Position));
        Assert.True(lexer.Next());
        // The used-up last line moves on to the end of the input, which counts as one more read.
        Assert.Equal(("second", 5, 0), (lexer.TokenContents, lexer.LineNumber, lexer.Position));
        Assert.False(lexer.Next());
    }

    [Theory]
    [InlineData("aab", "ab", "")]
    [InlineData("xababac end", "abac", "end")]
    [InlineData("a\nb c", "ab", "c")]
    [InlineData("aaab tail", "aab", "tail")]
    public void SkipToFindsTheTextWhereverItStarts(string text, string h, string next)
    {
        using var lexer = new Lexer(new StringReader(text));
        Assert.True(lexer.SkipTo(h));
        Assert.Equal(next != "", lexer.Next());
        Assert.Equal(next == "" ? "" : next, next == "" ? "" : lexer.TokenContents);
    }

    [Fact]
    public void SkipToFailsAtTheEndOrForAnEmptyText()
    {
        using var lexer = new Lexer(new StringReader("abc"));
        Assert.False(lexer.SkipTo(""));
        Assert.False(lexer.SkipTo("abd"));
        Assert.False(lexer.Next());
    }

    [Theory]
    [InlineData("\"ab\"", "ab")]
    [InlineData("ab", "ab")]
    [InlineData("", "")]
    [InlineData("\"", "")]
    public void Unquote(string text, string expected) => Assert.Equal(expected, Token.unquote(text));

    [Fact]
    public void CheckReportsAMismatchAsTrue()
    {
        var t = new Token(Token.Type.INT, "5");
        Assert.True(t.Check(out string s, Token.Type.WORD));
        Assert.Equal("", s);
        Assert.False(t.Check(out s, Token.Type.INT));
        Assert.Equal("5", s);
    }

    [Theory]
    [InlineData("[0-9]+", "12ab", 2)]
    [InlineData("[0-9]+", "ab12", 0)]
    [InlineData("x|[0-9]+", "ab12", 0)]
    [InlineData("x|[0-9]+", "12ab", 2)]
    public void TheRegexMatcherIsAnchored(string pattern, string text, int length)
    {
        var definition = new TokenDefinition(pattern, Token.Type.INT);
        Assert.Equal(length, definition.Matcher.Match(text));
        Assert.Equal("^" + pattern, definition.Matcher.ToString());
        Assert.Equal(Token.Type.INT, definition.TokenType);
    }

    [Theory, MemberData(nameof(Cultures))]
    public void NumbersParseTheSameInEveryLocale(string culture)
    {
        using var _ = new CultureScope(culture);
        var t = Over("3.5 7 max 1.5 -2 1 2 0.5 0.5 x 9");
        float f = 0;
        Assert.True(t.Parse(ref f));
        Assert.Equal(3.5f, f);
        int i = 0;
        Assert.True(t.Parse(ref i));
        Assert.Equal(7, i);
        Assert.True(t.Parse(ref f));
        Assert.Equal(float.MaxValue, f);
        Assert.False(t.Parse(ref i));
        Assert.Equal(7, i);
        var v = Vector3.One;
        Assert.True(t.Parse(ref v, 2f, 1f, 1f));
        Assert.Equal(new Vector3(-4, 1, 2), v);
        var q = Quaternion.Identity;
        Assert.False(t.Parse(ref q));
        Assert.Equal(Quaternion.Identity, q);
        Assert.True(host.Logged("ERROR PARSING x", LogLevel.Error));
    }

    [Theory, MemberData(nameof(Cultures))]
    public void PointListsNeedACommaAfterEveryPoint(string culture)
    {
        using var _ = new CultureScope(culture);
        List<Vector3>? l = null;
        Assert.True(Over("[ 1 2 3, 4.5 5 6, ]").Parse(ref l, "[", "]"));
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4.5f, 5, 6)], l);
        l = null;
        Assert.False(Over("[ 1 2 3, 4 5 6 ]").Parse(ref l, "[", "]", 10f));
        Assert.Equal([new Vector3(10, 2, 3), new Vector3(40, 5, 6)], l);
        Assert.True(host.Logged("ERROR PARSING 6", LogLevel.Error));
        DebugLog.Clear();
        Assert.False(Over("( 1 2 3, )").Parse(ref l, "[", "]"));
        Assert.Empty(DebugLog.Entries);
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 2, 1, 3 })]
    [InlineData(true, new[] { 0, 2, 1, 2, 3, 1 })]
    public void IndexListsReadGroupsOfThree(bool invI, int[] expected)
    {
        List<int>? l = null;
        Assert.True(Over("[ 0, 1, 2, -1, 2, 1, 3, -1, ]").ParseN(3, -1, ref l, "[", "]", invI));
        Assert.Equal(expected, l);
    }

    [Fact]
    public void IndexListFaults()
    {
        List<int>? l = null;
        Assert.True(Over("[ 4, 5, -1, 6, 7, 8, -1, ]").ParseN(3, -1, ref l, "[", "]", false));
        Assert.Equal([4, 5, 0, 6, 7, 8], l);
        Assert.True(host.Logged("Error reading Int Array by 3 elements at 2", LogLevel.Error));
        l = null;
        Assert.False(Over("[ 1 2 ]").ParseN(3, -1, ref l, "[", "]", false));
        Assert.True(host.Logged("ERROR PARSING COMMA", LogLevel.Error));
        Assert.False(Over("[ 1, 2, 3, 4, -1, ]").ParseN(3, -1, ref l, "[", "]", false));
    }

    [Fact]
    public void BetweenCollectsTheBalancedText()
    {
        Assert.Equal("a b { c } d ", Over("{ a b { c } d } rest").Between("{", "}", true, Token.Type.NULL));
        var t = Over("x { a }");
        Assert.Equal("", t.Between("{", "}", true, Token.Type.NULL));
        Assert.Equal("{", t.Next().value);
        Assert.Equal("a  ", Over("{ a").Between("{", "}", true, Token.Type.NULL));
        Assert.Equal("", Over("{ a }").Between("{", "}", false, Token.Type.OPEN));
    }

    [Fact]
    public void TheEnumeratorYieldsEveryToken()
    {
        var t = new Tokenizer { reader = new StringReader("a\n 1") };
        var list = new List<Token>();
        using (var e = t.GetEnumerator())
            while (e.MoveNext()) list.Add(e.Current);
        Assert.Equal([new Token(Token.Type.WORD, "a"), new Token(Token.Type.INT, "1")], list);
    }

    [Fact]
    public void FilesLoadAndAMissingFileIsAFailure()
    {
        string path = Path.Combine(Storage.DataPath, "scene.txt");
        File.WriteAllText(path, "[ 1.5 2 3, ]");
        var t = new Tokenizer();
        Assert.True(t.LoadFile(path));
        Assert.Equal("[ 1.5 2 3, ]", t.canvas);
        t.Begin();
        List<Vector3>? l = null;
        Assert.True(t.Parse(ref l, "[", "]"));
        Assert.Equal([new Vector3(1.5f, 2, 3)], l);

        string missing = Path.Combine(Storage.DataPath, "missing.txt");
        Assert.False(new Tokenizer().LoadFile(missing));
        Assert.True(host.Logged("!!CANT FIND " + missing));
    }

    [Fact]
    public void AnAssetLoadsByItsFileUrlInARoutine()
    {
        string assets = Directory.CreateTempSubdirectory("voxlet-assets-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(assets, "cube.txt"), "{ 1 }");
            using var runtime = new HostHarness(options: new RuntimeOptions { AssetPath = assets });
            var t = new Tokenizer();
            var steps = t.LoadURL("cube.txt");
            Assert.True(steps.MoveNext());
            // The load runs off the main thread; the routine waits on the request it yields.
            ((UrlRequest)steps.Current).Wait();
            Assert.False(steps.MoveNext());
            Assert.Equal("{ 1 }", t.canvas);
            Assert.True(runtime.Logged(Storage.AssetPath + "/cube.txt"));
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
