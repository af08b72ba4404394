using System.Text.Json.Nodes;
using Game;
using Platform;
using TavoWalkie;
using Tests.Audio;
using static Tests.Modes.Voice.VoiceRig;

namespace Tests.Modes.Voice;

/// <summary>How a take ends and what a save writes: the microphone, the tablet's output, the save dialog and the recording list.</summary>
public sealed class TakeSavingTests
{
    private const int Rate = AudioEngine.DefaultRate;

    private static string Tr(string literal, string name = "") => Localization.getTranslationByKey(literal).Replace("###", name);

    private static string RecordFile(string name) => Path.Combine(MySamplesRecorder.RecordPath, name + ".wav");

    private static string ListFile => Path.Combine(Storage.DataPath, "record_collector");

    private static List<(int Id, string Name)> ListEntries() =>
        JsonNode.Parse(File.ReadAllText(ListFile))!["Items"]!.AsArray()
            .Select(n => (n!["id"]!.GetValue<int>(), n["name"]!.GetValue<string>())).ToList();

    /// <summary>The loudest value on the tablet's output over a while.</summary>
    private static float Loudest(VoiceRig rig, float seconds)
    {
        var tap = AudioEngine.StartTap();
        rig.Host.Seconds(seconds);
        tap.Stop();
        return tap.Samples().Select(MathF.Abs).DefaultIfEmpty(0f).Max();
    }

    /// <summary>Types a name into the open save dialog and taps its save button.</summary>
    private static void SaveAs(VoiceRig rig, string name)
    {
        rig.Ui.Type(Dialog + "/Name", name);
        rig.Ui.Tap(Dialog + "/SaveAudio");
    }

    private static void CloseDialog(VoiceRig rig)
    {
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.5f);
    }

    /// <summary>
    /// Every way a take of a tone ends leaves the microphone closed: a second later, and after a delete,
    /// the tablet plays nothing (an open microphone with pass-through would play the tone at full level).
    /// </summary>
    [Theory]
    [InlineData("StopRecord")]
    [InlineData("Save")]
    [InlineData("Load")]
    [InlineData("Delete")]
    [InlineData("limit")]
    public void However_a_take_ends_the_microphone_closes_and_the_tablet_stays_silent(string end)
    {
        using var rig = new VoiceRig(Tone());
        rig.Tap("Record");
        rig.Host.Seconds(1f);
        if (end == "limit") rig.UntilPlay(6f);
        else rig.Tap(end);
        rig.Host.Frames(3);
        if (end is "Save" or "Load") CloseDialog(rig);
        Assert.False(Recording);
        Assert.False(Microphones.IsRecording(null), "the microphone is still open");
        Assert.False(Mic.stateRecording);
        Assert.Equal(0f, Loudest(rig, 1f));
        if (end != "Delete")
        {
            Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
            rig.Tap("Delete");
            Assert.Equal(0f, Loudest(rig, 1f));
        }
        Assert.Equal("REC off:Save | no effect | slider 0.5 [0-1] off", rig.Describe());

        // The next take opens it again and records the tone.
        rig.Tap("Record");
        rig.Host.Seconds(0.5f);
        rig.Tap("StopRecord");
        Assert.InRange(Recorder.baseSamples.Max(), 0.45f, 0.5f);
    }

    /// <summary>
    /// Save tapped during a take (the first, or one after an earlier take of another length was deleted) ends the
    /// take as the stop button does, and the dialog saves that take, which loads back whole.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Save_during_a_take_ends_it_and_saves_that_take(float earlier)
    {
        using var rig = new VoiceRig(Tone());
        if (earlier > 0f)
        {
            rig.Tap("Record");
            rig.Host.Seconds(earlier);
            rig.Tap("StopRecord");
            rig.Tap("Delete");
        }
        rig.Tap("Record");
        rig.Host.Seconds(2f);
        rig.Tap("Save");
        rig.Host.Frames(2);
        Assert.False(Recording);
        Assert.Equal("PLAY", rig.State);
        int take = Recorder.baseSamples.Count;
        Assert.InRange(take / (float)Rate, 1.95f, 2.1f);

        SaveAs(rig, "Tono");
        Assert.Equal(Tr("$_0070$La registrazione ### \n è stata salvata con successo.", "Tono"), rig.Answer("Ok"));
        var file = TestWav.Read(RecordFile("Tono"));
        Assert.Equal(take, file.Samples.Length);
        Assert.True(file.Samples.Max() > 10_000, "the file holds no sound");
        Assert.Equal([(0, "Tono")], ListEntries());

        rig.Tap("Delete");
        rig.Load("Tono");
        Assert.False(rig.Ui.Shows(Simple), "the load failed: " + rig.Ui.TextOf(Simple + "/Body"));
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        Assert.Equal(take, Recorder.baseSamples.Count);
    }

    /// <summary>A take that got no sample (the microphone had not started yet) is refused in the tablet's language, and nothing is written.</summary>
    [Theory]
    [InlineData("it", "Non c'è niente da salvare: la registrazione è vuota.")]
    [InlineData("en", "There is nothing to save: the recording is empty.")]
    public void A_take_without_samples_is_refused_with_a_message_and_nothing_is_written(string language, string message)
    {
        using var rig = new VoiceRig(Tone(), micDelay: 1f, language: language);
        rig.Tap("Record");
        rig.Host.Seconds(0.2f);
        rig.Tap("Save");
        rig.Host.Frames(2);
        Assert.Empty(Recorder.baseSamples);
        SaveAs(rig, "Vuota");
        Assert.Equal(message, rig.Answer("Ok"));
        Assert.False(File.Exists(RecordFile("Vuota")));
        Assert.DoesNotContain(ListEntries(), e => e.Name == "Vuota");
        Assert.Empty(rig.Rows());
    }

    /// <summary>A name of white space only is refused as an empty one: no file, no blank row, no entry.</summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("   ")]
    [InlineData("\u00a0 \u3000")]
    public void A_name_of_white_space_only_is_refused_as_an_empty_name(string name)
    {
        using var rig = new VoiceRig(Tone());
        rig.Tap("Record");
        rig.Host.Seconds(1f);
        rig.Tap("StopRecord");
        rig.Tap("Save");
        rig.Host.Frames(2);
        SaveAs(rig, name);
        Assert.Equal(Tr(LoadPopup.NoName), rig.Answer("Ok"));
        Assert.False(Directory.Exists(MySamplesRecorder.RecordPath) && Directory.EnumerateFileSystemEntries(MySamplesRecorder.RecordPath).Any());
        Assert.Empty(rig.Rows());
        Assert.Empty(ListEntries());
    }

    /// <summary>
    /// A recording list that does not read (one entry's name is a number), found at the app's start or at
    /// the save: it is kept as ".bad" and made again from the recording files, the entries that still read
    /// keep their ids, the other recordings get the free ones, and the saved recording then gets its entry,
    /// which the sound blocks' catalogue lists.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreadable_recording_list_is_kept_aside_and_made_again_before_the_save_adds_its_entry(bool whileShown)
    {
        const string damaged = """
            {"Items":[
              {"id":4,"name":"Cane","short_name":"Cane","Active":true},
              {"id":0,"name":5,"short_name":"5","Active":true},
              {"id":2,"name":"Gatto","short_name":"Gatto","Active":true},
              {"id":3,"name":"Perso","short_name":"Perso","Active":true}
            ]}
            """;
        void Damage()
        {
            Directory.CreateDirectory(MySamplesRecorder.RecordPath);
            foreach (var name in new[] { "Cane", "Gatto", "Topo" }) File.WriteAllText(RecordFile(name), "a recording");
            File.WriteAllText(ListFile, damaged);
        }
        using var rig = new VoiceRig(Tone(), data: whileShown ? null : Damage);
        if (whileShown) Damage();
        rig.Tap("Record");
        rig.Host.Seconds(1f);
        rig.Tap("StopRecord");
        Assert.Equal(Tr("$_0070$La registrazione ### \n è stata salvata con successo.", "Voce"), rig.Save("Voce"));

        Assert.Equal(damaged, File.ReadAllText(ListFile + ".bad"));
        Assert.True(rig.Host.Logged("is not a recording list; it is kept as " + Storage.Resolve(ListFile) + ".bad", LogLevel.Warning));
        Assert.True(rig.Host.Logged("the recording file \"Topo.wav\" has no entry that reads; it is added", LogLevel.Warning));
        Assert.Equal([(4, "Cane"), (2, "Gatto"), (0, "Topo"), (1, "Voce")], ListEntries());
        var catalogue = GameManager.soundCollector!.GetAllRecordSources();
        Assert.Equal("Voce", catalogue.Single(s => s.id == 1).name);
        Assert.True(File.Exists(RecordFile("Voce")));
    }
}
