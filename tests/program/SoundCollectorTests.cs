using System.Text.Json.Nodes;
using Game;
using Platform;

namespace Tests.Program;

/// <summary>The sound catalogue and the recording list file.</summary>
public sealed class SoundCollectorTests : IDisposable
{
    private readonly HostHarness host = new(AudioAssets.Install);

    public void Dispose() => host.Dispose();

    private static string FilePath => Path.Combine(Storage.DataPath, "record_collector");

    private static List<(int Id, string Name)> FileEntries() =>
        JsonNode.Parse(File.ReadAllText(FilePath))!["Items"]!.AsArray()
            .Select(n => (n!["id"]!.GetValue<int>(), n["name"]!.GetValue<string>())).ToList();

    [Theory]
    [InlineData(true, "Voce 0,voce 1")]
    [InlineData(false, "Voce 0")]
    public void ANameListedAlreadyKeepsItsOneEntryAndIdInTheLetterCaseOfTheDataFolder(bool caseSensitive, string listed)
    {
        using var own = new HostHarness(AudioAssets.Install, new RuntimeOptions { DataCaseSensitive = caseSensitive });
        var c = SoundCollector.singleton();
        c.AddRecord("Voce");
        c.AddRecord("Voce");
        c.AddRecord("voce");
        Assert.Equal(listed, string.Join(",", FileEntries().Select(e => e.Name + " " + e.Id)));
    }

    [Fact]
    public void RecordingsTakeTheSmallestFreeIdAndDeletionMatchesTheExactName()
    {
        var c = SoundCollector.singleton();
        c.AddRecord("first");
        var json = JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.Equal("""{"Items":[{"id":0,"name":"first","short_name":"first","Active":true}]}""", json.ToJsonString());
        Assert.Contains("\n", File.ReadAllText(FilePath), StringComparison.Ordinal);

        c.AddRecord("second");
        c.AddRecord("ABC");
        c.DeleteRecord("second");
        c.AddRecord("new");
        c.AddRecord("newer");
        Assert.Equal([(0, "first"), (2, "ABC"), (1, "new"), (3, "newer")], FileEntries());

        c.DeleteRecord("abc");
        c.DeleteRecord("missing");
        Assert.Equal(4, FileEntries().Count);

        // The app controller's catalogue follows the file when it rereads it.
        var shared = new SoundCollector();
        shared.Initialize();
        Assert.Equal("new", shared.getRecordNamebyID(1));
        Assert.Equal("", shared.getRecordNamebyID(9));
        Assert.Equal([0, 2, 1, 3], shared.getRecordArrayActiveId());
    }

    [Fact]
    public void BuiltInSoundsAnswerOnlyActiveEntries()
    {
        var c = new SoundCollector();
        c.Initialize();
        Assert.Equal("beep", c.getNamebyID(5));
        Assert.Equal(8, c.GetAllSoundSources().Count);
        c.getSSbyID(5)!.Active = false;
        Assert.Equal("", c.getShortNamebyID(5));
        Assert.NotNull(c.getSSbyID(5));
        Assert.Equal("", c.getNamebyID(99));
        Assert.True(host.Logged("--- str :: {\"sounds\""));
    }

    [Theory]
    [InlineData("""{"Items":[]}""", true)]
    [InlineData("not json", false)]
    [InlineData("""{"Items":[{"id":"x"}]}""", false)]
    [InlineData("""{"other":1}""", false)]
    [InlineData("""[{"Items":[]}]""", false)]
    [InlineData("""{"Items":{"id":0}}""", false)]
    public void ARecordingListThatDoesNotReadIsNeverLostButKeptAsideAndMadeAgain(string text, bool readable)
    {
        File.WriteAllText(FilePath, text);
        var c = new SoundCollector();
        c.Initialize();
        Assert.Empty(c.GetAllRecordSources());
        Assert.Equal(0, c.firstAvailableIdx);
        Assert.True(c.AddRecord("mine"));
        Assert.Equal([(0, "mine")], FileEntries());
        if (readable) Assert.False(File.Exists(FilePath + ".bad"));
        else
        {
            Assert.Equal(text, File.ReadAllText(FilePath + ".bad"));
            Assert.True(host.Logged("is not a recording list; it is kept as " + FilePath + ".bad", LogLevel.Warning));
        }
    }

    /// <summary>Each look-up follows the file as it stands, whatever an earlier look-up read.</summary>
    [Fact]
    public void EveryLookUpSeesTheListAsTheFileNowHoldsIt()
    {
        static string List(params string[] names) =>
            "{\"Items\":[" + string.Join(",", names.Select((n, i) => "{\"id\":" + i + ",\"name\":\"" + n + "\",\"short_name\":\"" + n + "\",\"Active\":true}")) + "]}";
        var c = new SoundCollector();
        c.Initialize();
        (string Text, string Listed, int Free, bool Readable)[] steps =
        [
            (List("a"), "a", 1, true),
            (List("a", "b"), "a b", 2, true),
            ("not json", "", 0, false),
            (List("a", "b"), "a b", 2, true),
            (List("c"), "c", 1, true),
            (List("c"), "c", 1, true),
        ];
        foreach (var (text, listed, free, readable) in steps)
        {
            File.WriteAllText(FilePath, text);
            DebugLog.Clear();
            Assert.Equal(listed, string.Join(" ", c.GetAllRecordSources().Select(r => r.name)));
            Assert.Equal(free, c.firstAvailableIdx);
            // A text that does not read is kept aside and the list made again, here with no recordings.
            Assert.Equal(!readable, host.Logged("is not a recording list; it is kept as", LogLevel.Warning));
        }
    }

    [Fact]
    public void AFolderWhereTheRecordingListBelongsIsMovedAsideAndTheListMadeFromTheRecordings()
    {
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        Directory.CreateDirectory(Path.Combine(Storage.DataPath, "Record"));
        File.WriteAllText(Path.Combine(Storage.DataPath, "Record", "Eco.wav"), "a recording");
        var c = new SoundCollector();
        c.Initialize();
        Assert.Equal(["Eco"], c.GetAllRecordSources().Select(s => s.name));
        Assert.True(c.AddRecord("mine"));
        Assert.Equal([(0, "Eco"), (1, "mine")], FileEntries());
        Assert.True(Directory.Exists(Path.Combine(FilePath + ".bad", "inside")));
    }

    [Fact]
    public void TheListOfBuiltInSoundsAskedBeforeAnyLoadLeavesTheLoadToTheFirstLookUp()
    {
        var c = new SoundCollector();
        Assert.Empty(c.GetAllSoundSources());
        Assert.Equal("beep", c.getNamebyID(5));
        Assert.True(c.initialized);
        Assert.Equal(8, c.GetAllSoundSources().Count);
    }

    [Fact]
    public void RecordingNamesAreWrittenAsTypedIndentedAndWithoutAScratchFileLeft()
    {
        var c = SoundCollector.singleton();
        const string name = "più <forte> & \"bella\"";
        c.AddRecord(name);
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"name\": \"più <forte> & \\\"bella\\\"\"", text, StringComparison.Ordinal);
        Assert.Contains(text.Split('\n'), line => line.Trim() == "\"id\": 0,");
        Assert.Equal([(0, name)], FileEntries());
        Assert.Equal(name, new SoundCollector().getRecordShortNamebyID(0));
        Assert.Equal(["record_collector"], Directory.GetFiles(Storage.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void ARecordingWithANegativeIdIsKeptLoggedAndTakesNoFreeIdAndANamelessOneIsRefused()
    {
        File.WriteAllText(FilePath, """{"Items":[{"id":-3,"name":"odd","short_name":"odd","Active":true}]}""");
        var c = new SoundCollector();
        c.Initialize();
        Assert.True(host.Logged("the recording \"odd\" has the id -3", LogLevel.Warning));
        c.AddRecord("next");
        Assert.Equal([(-3, "odd"), (0, "next")], FileEntries());
        // An entry without a name would make the whole list unreadable.
        c.AddRecord(null!);
        Assert.Equal(2, FileEntries().Count);
        Assert.True(host.Logged("a recording without a name was not added", LogLevel.Error));
    }
}
