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
    public void ARecordingListThatDoesNotReadIsNeverOverwritten(string text, bool readable)
    {
        File.WriteAllText(FilePath, text);
        var c = new SoundCollector();
        c.Initialize();
        Assert.Empty(c.GetAllRecordSources());
        Assert.Equal(0, c.firstAvailableIdx);
        c.AddRecord("mine");
        if (readable) Assert.Equal([(0, "mine")], FileEntries());
        else
        {
            Assert.Equal(text, File.ReadAllText(FilePath));
            Assert.True(host.Logged("is not a recording list", LogLevel.Error));
        }
    }
}
