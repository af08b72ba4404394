using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class TextsTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void IndentedLines()
    {
        var t = new Texts(16);
        t--;
        Assert.Equal(0, t.indent);
        t++;
        t++;
        t.ln("ab");
        t.w("ab");
        t.ln();
        Assert.Equal("\t\tab\nab\n", t.ToString());
        t.reset();
        t.ln("c");
        Assert.Equal("\t\tc\n", t.ToString());
        Assert.Equal("\t\t", t.ind());
    }

    [Theory]
    [InlineData("it-IT", "1,5-2-3")]
    [InlineData("en-US", "1.5-2-3")]
    public void FormattedLinesUseEveryArgument(string culture, string expected)
    {
        using var _ = new CultureScope(culture);
        var t = new Texts(0);
        t.ln("{0}-{1}-{2}", 1.5, 2, 3);
        t.w("{0,3}|{1:D2}", "a", 7);
        Assert.Equal(expected + "\n  a|07", t.ToString());
    }

    [Fact]
    public void InjectAndSave()
    {
        string dir = Path.Combine(Storage.DataPath, "out");
        string file = Path.Combine(dir, "a.txt");
        var t = new Texts(0);
        t.ln("é");
        Assert.True(t.Save(file, true));
        Assert.Equal(new byte[] { 0xC3, 0xA9, 0x0A }, File.ReadAllBytes(file));
        Assert.True(host.Logged("SAVE TEXT " + file));
        t++;
        Assert.True(t.inject(file));
        Assert.Equal("é\né\n", t.ToString());
        Assert.False(t.inject(Path.Combine(dir, "none.txt")));
        Assert.Equal("é\né\n", t.ToString());
        Assert.False(t.Save("", true));
    }

    [Fact]
    public void MissingTextFilesAreLoggedOrCreated()
    {
        string missing = Path.Combine(Storage.DataPath, "sub", "new.txt");
        Assert.Equal("", Editors.LoadText(missing, false));
        Assert.True(host.Logged("!!CANT FIND " + missing));
        Assert.False(File.Exists(missing));
        Assert.Equal("", Editors.LoadText(missing, true));
        Assert.True(File.Exists(missing));
        Assert.Equal("", Editors.LoadText("", false));
    }

    [Fact]
    public void UrlsOfFiles()
    {
        Assert.Equal("file://C:/data/a.txt", Editors.UrlFile(@"C:\data\a.txt"));
        Assert.Equal("jar:file:///app.apk!/a", Editors.UrlFile("jar:file:///app.apk!/a"));
        Assert.Equal("file:///data/jars/a.txt", Editors.UrlFile("/data/jars/a.txt"));
    }

    [Fact]
    public void StringHelpers()
    {
        Assert.Equal("é", Texts.GetStringFromUnicode(@"\u00e9"));
        Assert.Equal(@"x\u00g9", Texts.GetStringFromUnicode(@"x\u00g9"));
        Assert.Equal("AB", Texts.GetStringFromUnicode(@"\U0041\u0042"));
        Assert.Equal("a\"b", "\"\"a\"b\"".Unquote());
        Assert.Equal("abc", "a-b_c".CleanFrom("-_"));
        Assert.Equal("a/b/c", @"a\b\c".CleanPath());
    }
}
