using System.Diagnostics;
using System.Text;
using Game;
using Platform;
using Tests.Platform.Json;
using Xunit.Abstractions;

namespace Tests.Shell;

/// <summary>
/// A hundred thousand random and mutated inputs for each data file, each read as the app reads it and
/// then used as the app uses it: nothing may throw, log a fault's trace, or hang. And a thousand starts
/// of the app with a broken FAQ file opened by the "?" button, after which the popups still work.
/// </summary>
public sealed class DataFileFuzzTests(ITestOutputHelper output)
{
    private const int Inputs = 100_000;
    private const int AppRuns = 1_000;
    private const int Seed = 2020;

    /// <summary>A hang is a failure: the whole of one file's inputs must be read within this.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    private static string Shipped(string relative) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", relative));

    private static readonly string[] Fields = ["Anna", "Rossi", "anna@example.org", "Roma", "Il robot non parte"];

    /// <summary>
    /// One data file: the seeds its inputs start from, the app around the reading, and the reading and
    /// use of one input, which answers whether the app took anything from it.
    /// </summary>
    private sealed record Target(string[] Seeds, Func<HostHarness> Start, Func<HostHarness, byte[], int, bool> Read)
    {
        /// <summary>The folder of the inputs' files, removed after the run.</summary>
        public string Folder { get; init; } = "";
    }

    /// <summary>A folder for the inputs' files: in memory where the system offers one, as file writes dominate otherwise.</summary>
    private static string WorkFolder()
    {
        var root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        return Directory.CreateDirectory(Path.Combine(root, "voxlet-fuzz-" + Guid.NewGuid().ToString("N")[..8])).FullName;
    }

    private static Target For(string file)
    {
        var work = WorkFolder();
        return Build(file, work) with { Folder = work };
    }

    private static Target Build(string file, string work)
    {
        HostHarness Plain() => new(null, new RuntimeOptions { DataPath = work });
        string At(string name) => Path.Combine(work, name);
        switch (file)
        {
            case "text table":
                return new([Shipped("TextTables/it.json"), Shipped("TextTables/en.json")], Plain, (_, bytes, _) =>
                {
                    Overwrite(At("xx.json"), bytes);
                    var table = TextTables.Read(At("xx.json"));
                    foreach (var (key, text) in table) _ = key.Length + text.Length;
                    return table.Count > 0;
                });
            case "FAQ pages":
                return new([Shipped("Faq/base.json")], () =>
                {
                    Directory.CreateDirectory(At("assets/Faq"));
                    CopyTables(At("assets"));
                    return new ShellRig(assets: At("assets")).Host;
                }, (host, bytes, n) =>
                {
                    Overwrite(At("assets/Faq/base.json"), bytes);
                    // As the scene's manager reads it when it starts, and as the "?" button shows its pages.
                    var manager = FaqManager.s_current!;
                    manager.root_faqs = SchemeSerializer.LoadTutorial(Storage.AssetPath + FaqManager.FaqFile);
                    var popup = SystemPopup.instance!.faq!;
                    bool shown = false;
                    foreach (var state in (GAME_STATE[])[GAME_STATE.MAIN_MENU, GAME_STATE.PROGRAM, GAME_STATE.EDIT])
                    {
                        GameManager.activeGameState = state;
                        if (manager.ShowActualFaq() is not { Count: > 0 } pages) continue;
                        shown = true;
                        popup._ar_pages = pages;
                        for (popup._actual_page = 0; popup._actual_page < Math.Min(pages.Count, 4); popup._actual_page++) popup.SetPage();
                    }
                    // The pages' pictures go at the end of a frame.
                    if (n % 64 == 0) host.Frames(1);
                    return shown;
                });
            case "deployment settings":
                return new(["""{"helpdesk.host":"https://desk.example","helpdesk.user":"u","helpdesk.password":"p"}""", """{"helpdesk.host":"http://127.0.0.1:8080/"}"""],
                    Plain, (_, bytes, _) =>
                    {
                        Overwrite(At("deployment.json"), bytes);
                        return DeploymentSettings.Use(At("deployment.json")) is null && HelpDeskAccount.FromDeployment() is { Endpoint.Length: > 0 };
                    });
            case "ticket template":
                RESTRequest? rest = null;
                return new([Shipped("Resources/REST/tickets.json")], () =>
                {
                    var host = new HostHarness();
                    rest = new SceneObject("Ticket").AddComponent<RESTRequest>();
                    return host;
                }, (_, bytes, _) =>
                {
                    // As the send button fills the template it loads, and as the request writes its body.
                    Resources.Register(HelpPopup.TicketTemplate[..^5], new TextAsset("tickets", bytes));
                    rest!.CreateRESTRequest("https://desk.example" + HelpDeskAccount.TicketPath, HelpPopup.TicketTemplate, RESTRequest.RequestMethod.POST);
                    rest.SetJSON(Fields);
                    return rest.ReadJSON().Length > 0;
                });
            case "stored settings":
                return new(["""{"FirstAppRun":1,"langSelected":0,"Ticket":0}""", """{"langSelected":1}"""], Plain, (_, bytes, _) =>
                {
                    Overwrite(At("settings.json"), bytes);
                    var values = Settings.Read(At("settings.json"));
                    _ = values.GetValueOrDefault("langSelected") + values.GetValueOrDefault("Ticket");
                    return values.Count > 0;
                });
            case "sound catalogue":
                return new([Catalogue()], () => new HostHarness(AudioAssets.Install), (_, bytes, _) =>
                {
                    Resources.Register(AudioAssets.Catalogue, new TextAsset("sound_collector", bytes));
                    var sounds = new SoundCollector();
                    sounds.InitializeSounds();
                    foreach (var id in sounds.getArrayActiveId().Take(4).Append(-1).Append(1)) _ = sounds.getNamebyID(id) + sounds.getShortNamebyID(id);
                    return sounds.GetAllSoundSources().Count > 0;
                });
            case "recording list":
                // One collector for the whole run, as the app keeps one: each operation rereads the file.
                SoundCollector? records = null;
                return new(["{\n    \"Items\": [\n        {\n            \"id\": 0,\n            \"name\": \"Voce\",\n            \"short_name\": \"Voce\",\n            \"Active\": true\n        },\n        {\n            \"id\": 2,\n            \"name\": \"Eco\",\n            \"short_name\": \"Eco\",\n            \"Active\": false\n        }\n    ]\n}",
                        "{\"Items\":[]}"], () =>
                {
                    var host = new HostHarness(AudioAssets.Install, new RuntimeOptions { DataPath = work });
                    records = new SoundCollector();
                    records.Initialize();
                    return host;
                }, (h, bytes, n) =>
                {
                    var path = At("record_collector");
                    Overwrite(path, bytes);
                    var listed = records!.GetAllRecordSources();
                    foreach (var s in listed) _ = records.getRecordNamebyID(s.id) + records.getRecordShortNamebyID(s.id);
                    _ = records.getRecordArrayActiveId();
                    // The writes flush to the disk: one input in a thousand also adds, deletes and reconciles;
                    // a list that does not read is kept as ".bad" (or, when it cannot be, left as it is).
                    if (n % 1000 == 0)
                    {
                        records.AddRecord("Nuova");
                        records.DeleteRecord("Voce");
                        records.ReconcileRecords(At("Record"));
                        if (DebugLog.Contains("is not a recording list"))
                            Assert.Equal(bytes, File.ReadAllBytes(DebugLog.Contains("it is left as it is") ? path : path + ".bad"));
                    }
                    return !DebugLog.Contains("is not a recording list");
                });
            default:
                throw new ArgumentException(file);
        }
    }

    /// <summary>
    /// Writes the input over the file in place: replacing a file by truncation makes the file system
    /// flush it (a quarter of a millisecond a time); the app reads it the same way either way.
    /// </summary>
    private static void Overwrite(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        file.Write(bytes);
        file.SetLength(bytes.Length);
    }

    private static string Catalogue()
    {
        using var host = new HostHarness(AudioAssets.Install);
        return Resources.Load<TextAsset>(AudioAssets.Catalogue)!.text;
    }

    private static void CopyTables(string assets)
    {
        var tables = Path.Combine(assets, TextTables.FolderName);
        Directory.CreateDirectory(tables);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", TextTables.FolderName)))
            File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
    }

    /// <summary>A fault's trace in the log: an exception the host caught and logged.</summary>
    private static string? Trace() => DebugLog.Entries.FirstOrDefault(e => e.Message.Contains("\n   at ", StringComparison.Ordinal)).Message;

    private static string Shown(byte[] bytes) => Encoding.UTF8.GetString(bytes).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>Runs <paramref name="body"/> on a thread of its own, which becomes the runtime's main thread; a run past the bound fails.</summary>
    private static void Bounded(string what, Func<string> where, Action body)
    {
        Exception? fault = null;
        var worker = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { fault = e; }
        }, 16 << 20);
        worker.Start();
        if (!worker.Join(Bound)) Assert.Fail(what + " did not end within " + Bound.TotalSeconds + " s, at " + where());
        if (fault != null) throw new InvalidOperationException(what + ": " + where() + ": " + fault.Message, fault);
    }

    [Theory]
    [InlineData("text table")]
    [InlineData("FAQ pages")]
    [InlineData("deployment settings")]
    [InlineData("ticket template")]
    [InlineData("stored settings")]
    [InlineData("sound catalogue")]
    [InlineData("recording list")]
    public void Random_and_mutated_inputs_are_read_without_a_throw_a_trace_or_a_hang(string file)
    {
        var target = For(file);
        var fuzz = new JsonFuzzer(new Random(Seed), target.Seeds);
        byte[] current = [];
        int n = 0, taken = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            Bounded(file, () => "seed " + Seed + ", input " + n + ": " + Shown(current), () =>
            {
                using var host = target.Start();
                for (n = 0; n < Inputs; n++)
                {
                    current = fuzz.Next();
                    DebugLog.Clear();
                    if (target.Read(host, current, n)) taken++;
                    if (Trace() is { } trace) throw new InvalidOperationException("a fault was logged: " + trace);
                }
            });
        }
        finally
        {
            Directory.Delete(target.Folder, recursive: true);
        }
        output.WriteLine(Inputs + " inputs for the " + file + " in " + clock.Elapsed.TotalSeconds.ToString("F1") + " s; the app took something from " + taken);
        // Inputs that all read, or that all fail, would leave one side of the reading untried.
        Assert.InRange(taken, Inputs / 100, Inputs - Inputs / 100);
    }

    [Fact]
    public void A_thousand_starts_with_a_broken_FAQ_file_open_the_help_and_the_popups_still_work()
    {
        var fuzz = new JsonFuzzer(new Random(Seed), Shipped("Faq/base.json"));
        var work = WorkFolder();
        var assets = Path.Combine(work, "assets");
        CopyTables(assets);
        Directory.CreateDirectory(Path.Combine(assets, "Faq"));
        var data = Path.Combine(work, "data");
        byte[] current = [];
        int run = 0, shown = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            Bounded("the app runs", () => "seed " + Seed + ", run " + run + ": " + Shown(current), () =>
            {
                for (run = 0; run < AppRuns; run++)
                {
                    current = fuzz.Next();
                    Overwrite(Path.Combine(assets, "Faq", "base.json"), current);
                    // Each run a new install: a data folder of its own.
                    if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
                    using var rig = new ShellRig(assets: assets, dataPath: Directory.CreateDirectory(data).FullName);
                    rig.Ui.Tap(ShellRig.Shell + "/FaqButton");
                    rig.Host.Frames(2);
                    if (rig.Ui.Shows(ShellRig.Faq))
                    {
                        shown++;
                        var right = ShellRig.Faq + "/Panel/Right";
                        for (int i = 0; i < 3 && rig.Ui.Shows(right); i++) rig.Ui.Tap(right);
                        rig.Ui.Tap(ShellRig.Faq + "/Panel/Close");
                        rig.Host.Frames(2);
                    }
                    SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "dopo", null);
                    rig.Host.Frames(2);
                    if (rig.SimpleTitle != "ATTENZIONE") throw new InvalidOperationException("the popup after the help did not show");
                    if (Trace() is { } trace) throw new InvalidOperationException("a fault was logged: " + trace);
                }
            });
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        output.WriteLine(AppRuns + " starts in " + clock.Elapsed.TotalSeconds.ToString("F1") + " s; the help showed pages in " + shown);
        Assert.InRange(shown, AppRuns / 20, AppRuns - AppRuns / 20);
    }
}
