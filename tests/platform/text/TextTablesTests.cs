using Platform;

namespace Tests.Platform.Text;

public sealed class TextTablesTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("voxlet-assets-").FullName;
    private HostHarness host;

    public TextTablesTests()
    {
        var tables = Path.Combine(assets, TextTables.FolderName);
        Directory.CreateDirectory(tables);
        File.WriteAllText(Path.Combine(tables, "it.json"), "{ \"_0044\": \"Uscita\", \"_0057\": \"aiuto@example.org\" }");
        File.WriteAllText(Path.Combine(tables, "en.json"), "{ \"_0044\": \"Exit\",\n  \"_0061\": \"Thanks.\\nSoon.\", \"_0099\": 5 }");
        File.WriteAllText(Path.Combine(tables, "pt-BR.json"), "{ \"_0044\": \"Sair\" }");
        File.WriteAllText(Path.Combine(tables, "de.json"), "{ \"_0044\": ");
        File.WriteAllText(Path.Combine(tables, "notes.txt"), "not a table");
        host = Start("en");
    }

    private HostHarness Start(string deviceLanguage) =>
        new(options: new RuntimeOptions { AssetPath = assets, DeviceLanguage = deviceLanguage });

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(assets, recursive: true);
    }

    [Theory]
    [InlineData("it", "it")]
    [InlineData("IT", "it")]
    [InlineData("pt-br", "pt-BR")]
    [InlineData("pt", null)]
    [InlineData("NONE", null)]
    [InlineData("NO", null)]
    [InlineData("fr", null)]
    [InlineData("it-", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ACultureIsAnsweredOnlyForAShippedTable(string? code, string? expected) =>
        Assert.Equal(expected, TextTables.Instance.CultureFor(code)?.Code);

    [Fact]
    public void TheLanguagesAreTheShippedTablesInOrdinalOrder() =>
        Assert.Equal(["de", "en", "it", "pt-BR"], TextTables.Instance.Languages);

    [Theory]
    [InlineData("en", "en")]
    [InlineData("en-US", "en")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("pt-PT", null)]
    [InlineData("no", null)]
    public void TheDeviceCultureIsOfferedOnlyWhenATableShipsForIt(string device, string? expected)
    {
        host.Dispose();
        host = Start(device);
        Assert.Equal(expected, TextTables.Instance.DeviceCulture()?.Code);
    }

    [Fact]
    public void TheMarkerNoneFallsBackPastTheNorwegianCodeToItalian()
    {
        // The shell's choice: the device culture, else the first two letters of the marker, else "it".
        host.Dispose();
        host = Start("fr");
        var t = TextTables.Instance;
        var culture = t.DeviceCulture() ?? t.CultureFor("NONE"[..2]) ?? t.CultureFor("it");
        Assert.Equal("it", culture!.Code);
    }

    [Fact]
    public void AChangeOfLanguageSwapsTheTableAndTellsEverySubscriberInOrder()
    {
        var t = TextTables.Instance;
        Assert.Null(t.CurrentLanguage);
        Assert.False(t.HasKey("_0044"));

        var seen = new List<string>();
        Action<TextTables> first = m => seen.Add("first " + m.CurrentLanguage + " " + m.Text("_0044"));
        Action<TextTables> failing = _ => throw new InvalidOperationException("handler fault");
        Action<TextTables> last = m => seen.Add("last " + m.Text("_0044"));
        t.LanguageChanged += first;
        t.LanguageChanged += failing;
        t.LanguageChanged += last;

        Assert.True(t.ChangeLanguage("IT"));
        Assert.Equal(["first it Uscita", "last Uscita"], seen);
        Assert.True(host.Logged("handler fault", LogLevel.Error));

        seen.Clear();
        t.LanguageChanged -= first;
        Assert.True(t.ChangeLanguage("en"));
        Assert.Equal(["last Exit"], seen);
        Assert.Equal("Thanks.\nSoon.", t.Text("_0061"));
        Assert.False(t.HasKey("_0057"));
        Assert.Equal("", t.Text("_0057"));
        Assert.False(t.HasKey("_0099"));
        Assert.True(host.Logged("the key _0099 has no text", LogLevel.Warning));

        seen.Clear();
        Assert.False(t.ChangeLanguage("fr"));
        Assert.Empty(seen);
        Assert.Equal("en", t.CurrentLanguage);
    }

    [Fact]
    public void AnUnreadableTableIsLoggedAndLeavesItsLanguageWithoutTexts()
    {
        var t = TextTables.Instance;
        Assert.True(t.ChangeLanguage("de"));
        Assert.Equal("de", t.CurrentLanguage);
        Assert.False(t.HasKey("_0044"));
        Assert.True(host.Logged("Text table de.json unreadable", LogLevel.Error));
    }

    [Fact]
    public void AnEntryThatDoesNotReadCostsThatEntryAlone()
    {
        File.WriteAllText(Path.Combine(assets, TextTables.FolderName, "es.json"),
            """{ "_0044": "Salir", "_0057": "x\ud83d", "\udc00": "y", "_0061": "Gracias" }""");
        host.Dispose();
        host = Start("es");
        var t = TextTables.Instance;
        Assert.True(t.ChangeLanguage("es"));
        Assert.Equal("Salir", t.Text("_0044"));
        Assert.Equal("Gracias", t.Text("_0061"));
        Assert.False(t.HasKey("_0057"));
        Assert.True(host.Logged("Text table es.json: the text of the key _0057 does not read", LogLevel.Warning));
        Assert.True(host.Logged("Text table es.json: a key does not read", LogLevel.Warning));
    }

    [Fact]
    public void TheManagerIsMadeAfreshAfterAReset()
    {
        TextTables.Instance.ChangeLanguage("it");
        Assert.True(TextTables.HasInstance);
        host.Dispose();
        host = Start("en");
        Assert.False(TextTables.HasInstance);
        Assert.Null(TextTables.Instance.CurrentLanguage);
    }
}
