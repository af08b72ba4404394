using System.Diagnostics;
using Game;
using Platform;
using TavoWalkie;
using Xunit.Abstractions;
using static Tests.Editor.EditorRig;
using static Tests.Editor.FileDialogTests;
using static Tests.Editor.ProgramScreenTests;

namespace Tests.Editor;

/// <summary>
/// The app killed at random moments while a child saves, loads and deletes programs and recordings
/// through the file dialog, then started again on the same data folder: the working program, every
/// saved program, every recording and the recording list are each the old or the new one, never
/// lost, never doubled, never a name without its file, and no leftover of a write remains.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private const int Lanes = 8;
    private const int KillsPerLane = 28;
    // A kill falls before one of the child's first so many changes to its files, a few steps' worth.
    private const int MaxChanges = 40;
    // Only a bound on a child that hangs: no answer waits for time to pass.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const int DefaultSeed = 2020;

    private static readonly string[] ProgramNames = ["Giro", "Ballo", "Zigzag"];
    private static readonly string[] RecordingNames = ["Voce", "Gatto", "Eco"];
    private static readonly string[] Blocks = ["Move", "Pause", "Led"];

    // ---- the child ----

    /// <summary>
    /// The child's road, until it is killed: first what the app holds as it starts on the data folder
    /// (<see cref="Tell"/>), then one line "ready", then each step as "op" and its fields (tab-separated)
    /// before it begins and "done" once it is over. Before each change to a file it says "change" and
    /// what it changes, and waits for a line "go" on its input: the parent kills it there, so a kill
    /// falls at a point of the steps' own progress however fast the machine.
    /// </summary>
    internal static int Churn(string data, int seed)
    {
        var rnd = new Random(seed);
        using var rig = new EditorRig(dataPath: data);
        Tell(rig);
        var recorder = Recorder(rig);
        // The voice screen's stand-in takes its own state; the child stays in the block editor.
        GameManager.activeGameState = GAME_STATE.PROGRAM;
        var gate = new object();
        Storage.BeforeChange = (what, path) =>
        {
            lock (gate)
            {
                Say("change", what, path);
                // The parent gone, nothing is left to kill this child: it ends.
                if (Console.In.ReadLine() != "go") Environment.Exit(3);
            }
        };
        Console.WriteLine("ready");
        while (true)
        {
            switch (rnd.Next(7))
            {
                case 0 or 1: SaveProgram(rig, rnd); break;
                case 2: LoadProgram(rig, rnd); break;
                case 3: DeleteProgram(rig, rnd); break;
                case 4 or 5: SaveRecording(rig, recorder, rnd); break;
                default: DeleteRecording(rig, rnd); break;
            }
        }
    }

    private static void Say(params string[] fields) => Console.WriteLine(string.Join('\t', fields.Select(f => f.ReplaceLineEndings(" ").Replace('\t', ' '))));

    private static void Close(EditorRig rig)
    {
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.3f);
    }

    /// <summary>Answers the overwrite question when the dialog asks it.</summary>
    private static void YesWhenAsked(EditorRig rig)
    {
        rig.Host.Frames(2);
        if (rig.Ui.Shows(Simple + "/Yes")) Answer(rig, "Yes");
    }

    private static void SaveProgram(EditorRig rig, Random rnd)
    {
        if (Chain().Count >= 4)
        {
            Say("op", "reset");
            rig.Ui.Tap("BlocksProg/Toolbar/Reset");
            Answer(rig, "Yes");
            Say("done");
        }
        rig.Place<Block>(Blocks[rnd.Next(Blocks.Length)], Chain().LastOrDefault());
        var name = ProgramNames[rnd.Next(ProgramNames.Length)];
        Say("op", "save", name, Describe());
        Open(rig, "Save");
        rig.Ui.Type(Field, name);
        rig.Ui.Tap(Dialog + "/Save");
        YesWhenAsked(rig);
        Answer(rig, "Ok");
        Close(rig);
        Say("done");
    }

    /// <summary>A listed row of the dialog opened with the button, or none (the dialog closed again).</summary>
    private static string? PickRow(EditorRig rig, Random rnd, Action open)
    {
        open();
        var rows = Rows(rig);
        if (rows.Length > 0) return rows[rnd.Next(rows.Length)];
        Close(rig);
        return null;
    }

    private static void LoadProgram(EditorRig rig, Random rnd)
    {
        if (PickRow(rig, rnd, () => Open(rig, "Load")) is not { } name) return;
        Say("op", "load", name);
        TapRow(rig, name, "Select");
        rig.Ui.Tap(Dialog + "/Load");
        rig.Host.Frames(3);
        Say("done");
    }

    private static void DeleteProgram(EditorRig rig, Random rnd)
    {
        if (PickRow(rig, rnd, () => Open(rig, "Load")) is not { } name) return;
        Say("op", "delete", name);
        TapRow(rig, name, "Delete");
        Answer(rig, "Yes");
        Close(rig);
        Say("done");
    }

    private static void SaveRecording(EditorRig rig, MySamplesRecorder recorder, Random rnd)
    {
        var name = RecordingNames[rnd.Next(RecordingNames.Length)];
        int samples = 500 + rnd.Next(3000);
        recorder.ClearRecorder();
        recorder.baseSamples.AddRange(Enumerable.Range(0, samples).Select(i => MathF.Sin(i * 0.05f) * 0.5f));
        Say("op", "rec-save", name, (MySamplesRecorder.headerSize + 2 * samples).ToString(System.Globalization.CultureInfo.InvariantCulture));
        FileDialogTests.SaveRecording(rig, name);
        YesWhenAsked(rig);
        Answer(rig, "Ok");
        Say("done");
    }

    private static void DeleteRecording(EditorRig rig, Random rnd)
    {
        if (PickRow(rig, rnd, () =>
            {
                SystemPopup.OpenAudioLoad();
                rig.Host.Frames(2);
            }) is not { } name) return;
        Say("op", "rec-delete", name);
        TapRow(rig, name, "Delete");
        Answer(rig, "Yes");
        Close(rig);
        Say("done");
    }

    // ---- what the app holds ----

    /// <summary>The working program, the saved programs by name and the recordings by name (file size and list id).</summary>
    private sealed record State(string Working, SortedDictionary<string, string> Saved, SortedDictionary<string, (long Size, int Id)> Recordings)
    {
        public static State Empty => new("", new(StringComparer.Ordinal), new(StringComparer.Ordinal));

        public State Copy() => this with { Saved = new(Saved, StringComparer.Ordinal), Recordings = new(Recordings, StringComparer.Ordinal) };

        public override string ToString() =>
            "working [" + Working + "], saved {" + string.Join("; ", Saved.Select(p => p.Key + ": " + p.Value)) + "}, recordings {"
            + string.Join("; ", Recordings.Select(p => p.Key + ": " + p.Value.Size + " bytes, id " + p.Value.Id)) + "}";
    }

    /// <summary>The state after a step, as the child meant it; a recording's id is the app's to give (-1: any).</summary>
    private static State Apply(State s, string[] op)
    {
        var next = s.Copy();
        switch (op[1])
        {
            case "reset": next = next with { Working = "" }; break;
            case "save":
                next = next with { Working = op[3] };
                next.Saved[op[2]] = op[3];
                break;
            case "load": next = next with { Working = s.Saved[op[2]] }; break;
            case "delete": next.Saved.Remove(op[2]); break;
            case "rec-save":
                next.Recordings[op[2]] = (long.Parse(op[3], System.Globalization.CultureInfo.InvariantCulture), s.Recordings.TryGetValue(op[2], out var r) ? r.Id : -1);
                break;
            case "rec-delete": next.Recordings.Remove(op[2]); break;
            default: throw new InvalidOperationException("no step " + op[1]);
        }
        return next;
    }

    /// <summary>Every trace of a write cut short that the start should have cleared.</summary>
    private static IEnumerable<string> Leftovers()
    {
        var data = Storage.DataPath;
        string[] folders = [data, data + SchemeSerializer.PROGRAMS_FOLDER, data + SchemeSerializer.CURRENT_FOLDER,
            data + SchemeSerializer.CURRENT_FOLDER + SchemeSerializer.LOGIC_FOLDER, MySamplesRecorder.RecordPath];
        return folders.SelectMany(AtomicFile.Leftovers);
    }

    /// <summary>The app started on the data folder, as a child meets it again: what it holds, and each fault found in it.</summary>
    private static State Observe(EditorRig rig, List<string> faults)
    {
        faults.AddRange(Leftovers().Select(l => "a leftover remains: " + l));
        var saved = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in Storage.Folders(Programs))
        {
            var name = Path.GetFileName(folder);
            var labs = Directory.GetFiles(folder, "*.lab").Select(Path.GetFileName).ToArray();
            if (labs is not [var lab] || lab != name + ".lab")
            {
                faults.Add("the saved program folder " + name + " holds " + (labs.Length == 0 ? "no program file" : string.Join(", ", labs)));
                continue;
            }
            var project = SchemeSerializer.ReadProject(Path.Combine(folder, lab));
            if (project is null) faults.Add("the saved program " + name + " does not read");
            else saved[name] = string.Join(" ", project.blocks.Select(b => b.prefabName));
        }
        Open(rig, "Load");
        var rows = Rows(rig);
        if (!rows.SequenceEqual(saved.Keys)) faults.Add("the load dialog lists [" + string.Join(", ", rows) + "]");
        Close(rig);

        var recordings = new SortedDictionary<string, (long, int)>(StringComparer.Ordinal);
        var entries = SoundCollector.singleton().GetAllRecordSources();
        foreach (var file in Storage.Files(MySamplesRecorder.RecordPath, "*.wav"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var listed = entries.Where(e => e.name == name).ToArray();
            if (listed.Length != 1) faults.Add("the recording " + name + " has " + listed.Length + " list entries");
            recordings[name] = (new FileInfo(file).Length, listed.Length > 0 ? listed[0].id : -2);
        }
        foreach (var e in entries.Where(e => !recordings.ContainsKey(e.name))) faults.Add("the list entry " + e.name + " has no file");
        if (entries.Select(e => e.id).Distinct().Count() != entries.Count) faults.Add("recording ids repeat: " + string.Join(", ", entries.Select(e => e.id)));
        return new State(Describe(), saved, recordings);
    }

    /// <summary>
    /// What the app holds as it starts, and each fault found in it, one line each: "working", "saved",
    /// "recording", "fault", and "log" for each line the start logged above plain messages.
    /// </summary>
    private static void Tell(EditorRig rig)
    {
        var faults = new List<string>();
        var seen = Observe(rig, faults);
        Say("working", seen.Working);
        foreach (var (name, blocks) in seen.Saved) Say("saved", name, blocks);
        foreach (var (name, (size, id)) in seen.Recordings)
            Say("recording", name, size.ToString(System.Globalization.CultureInfo.InvariantCulture), id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var f in faults) Say("fault", f);
        foreach (var e in rig.Host.Log.Where(e => e.Level != LogLevel.Plain)) Say("log", e.Message);
    }

    /// <summary>What the child told as it started (<see cref="Tell"/>), its faults and its log lines added to the lists.</summary>
    private static State Told(List<string> lines, List<string> faults, List<string> log)
    {
        var seen = State.Empty;
        foreach (var f in lines.Select(l => l.Split('\t')))
        {
            switch (f[0])
            {
                case "working": seen = seen with { Working = f[1] }; break;
                case "saved": seen.Saved[f[1]] = f[2]; break;
                case "recording":
                    seen.Recordings[f[1]] = (long.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "fault": faults.Add(f[1]); break;
                case "log": log.Add(f[1]); break;
                default: throw new InvalidOperationException("the child told " + string.Join(" ", f));
            }
        }
        return seen;
    }

    /// <summary>Each part of what the app holds is that part before the step cut short or after it.</summary>
    private static IEnumerable<string> Compare(State seen, State before, State after)
    {
        if (seen.Working != before.Working && seen.Working != after.Working) yield return "working [" + seen.Working + "]";
        foreach (var name in seen.Saved.Keys.Union(before.Saved.Keys).Union(after.Saved.Keys))
        {
            var s = seen.Saved.GetValueOrDefault(name);
            if (s != before.Saved.GetValueOrDefault(name) && s != after.Saved.GetValueOrDefault(name)) yield return "saved " + name + " [" + s + "]";
        }
        foreach (var name in seen.Recordings.Keys.Union(before.Recordings.Keys).Union(after.Recordings.Keys))
        {
            bool has = seen.Recordings.TryGetValue(name, out var s);
            bool old = before.Recordings.TryGetValue(name, out var b), neu = after.Recordings.TryGetValue(name, out var a);
            bool asBefore = has == old && (!has || s.Size == b.Size);
            bool asAfter = has == neu && (!has || s.Size == a.Size);
            if (!asBefore && !asAfter) yield return "recording " + name + (has ? " of " + s.Size + " bytes" : " gone");
            // Blocks store ids: a recording that was listed keeps its id.
            else if (has && old && b.Id >= 0 && s.Id != b.Id) yield return "recording " + name + " changed its id from " + b.Id + " to " + s.Id;
        }
    }

    // ---- the test ----

    private static string Dotnet()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    /// <summary>
    /// One child run on the data folder, killed once it is ready as it is about to make its change
    /// number <paramref name="killAt"/> (from 1; 0: at once): the lines it told before it was ready, and
    /// those after, that change's line last.
    /// </summary>
    private static (List<string> Start, List<string> Steps) KilledRun(string data, int seed, int killAt)
    {
        var start = new ProcessStartInfo(Dotnet())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["exec", typeof(KillTests).Assembly.Location, "churn", data, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var error = child.StandardError.ReadToEndAsync();
        string? Next()
        {
            var line = child.StandardOutput.ReadLineAsync();
            if (!line.Wait(Patience)) throw new TimeoutException("the child said nothing for " + Patience.TotalSeconds + " s");
            return line.Result;
        }

        try
        {
            var told = new List<string>();
            for (var line = Next(); line != "ready"; line = Next())
                told.Add(line ?? throw new InvalidOperationException("the child did not start: " + (error.Wait(Patience) ? error.Result : "")));
            var lines = new List<string>();
            for (int changes = 0; killAt > 0;)
            {
                var line = Next() ?? throw new InvalidOperationException("the child ended by itself: " + (error.Wait(Patience) ? error.Result : ""));
                lines.Add(line);
                if (!line.StartsWith("change\t", StringComparison.Ordinal)) continue;
                if (++changes == killAt) break;
                child.StandardInput.WriteLine("go");
                child.StandardInput.Flush();
            }
            // SIGKILL, to this process alone, while it waits before the change: nothing of the app runs after it.
            child.Kill(entireProcessTree: false);
            if (!child.WaitForExit(Patience)) throw new TimeoutException("the killed child did not end");
            return (told, lines);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    private static int Seed() =>
        int.TryParse(Environment.GetEnvironmentVariable("VOXLET_KILL_SEED"), out int s) ? s : DefaultSeed;

    [Fact]
    public void Killed_at_random_moments_while_saving_loading_and_deleting_the_app_loses_nothing()
    {
        int seed = Seed();
        var faults = new List<string>();
        var clock = Stopwatch.StartNew();
        int kills = 0, stepsCut = 0, stepsDone = 0;
        var cutIn = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var cutBefore = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();

        // Each child's start tells what the kill of the child before it left; one more child, killed once it is ready, tells the last.
        void Lane(int lane)
        {
            // Not HashCode, which differs from run to run: a seed gives the same kills every time.
            var rnd = new Random(unchecked(seed * 7919 + lane));
            var data = Directory.CreateTempSubdirectory("voxlet-kill-").FullName;
            State before = State.Empty, after = State.Empty;
            string where = "seed " + seed + " (VOXLET_KILL_SEED), lane " + lane + ", the first start";
            string[]? open = null;
            List<string> steps = [];
            try
            {
                for (int round = 0; round <= KillsPerLane; round++)
                {
                    int childSeed = rnd.Next(), killAt = round < KillsPerLane ? 1 + rnd.Next(MaxChanges) : 0;
                    (List<string> Start, List<string> Steps) run;
                    try
                    {
                        run = KilledRun(data, childSeed, killAt);
                    }
                    catch (Exception e) when (e is InvalidOperationException or TimeoutException)
                    {
                        lock (faults) faults.Add(where + ", then child seed " + childSeed + ": " + e.Message);
                        return;
                    }
                    var found = new List<string>();
                    var log = new List<string>();
                    var known = Told(run.Start, found, log);
                    found.AddRange(Compare(known, before, after));
                    if (round > 0) Interlocked.Increment(ref kills);
                    if (found.Count > 0)
                    {
                        lock (faults)
                            faults.Add(where + (open != null ? ", cut in " + string.Join(" ", open[1..]) : "") + ": " + string.Join("; ", found)
                                       + "\n  the start logged: " + string.Join(" | ", log)
                                       + "\n  before: " + before + "\n  after:  " + after + "\n  found:  " + known
                                       + "\n  the child's steps: " + string.Join(" | ", steps.Select(l => l.Replace('\t', ' '))));
                        return;
                    }
                    if (killAt == 0) break;

                    where = "seed " + seed + " (VOXLET_KILL_SEED), lane " + lane + ", kill " + round + " (child seed " + childSeed + ", before change " + killAt + ")";
                    steps = run.Steps;
                    before = known;
                    open = null;
                    foreach (var line in steps)
                    {
                        var f = line.Split('\t');
                        if (f[0] == "op") open = f;
                        else if (f[0] == "done" && open != null)
                        {
                            before = Apply(before, open);
                            open = null;
                            Interlocked.Increment(ref stepsDone);
                        }
                    }
                    after = before;
                    if (open != null)
                    {
                        after = Apply(before, open);
                        Interlocked.Increment(ref stepsCut);
                        cutIn.AddOrUpdate(open[1], 1, (_, c) => c + 1);
                    }
                    cutBefore.AddOrUpdate(steps[^1].Split('\t')[1], 1, (_, c) => c + 1);
                }
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        var lanes = Enumerable.Range(0, Lanes).Select(l => new Thread(() => Lane(l))).ToArray();
        foreach (var t in lanes) t.Start();
        foreach (var t in lanes) t.Join();
        output.WriteLine(kills + " kills in " + clock.Elapsed.TotalSeconds.ToString("F1") + " s (seed " + seed + "): " + stepsDone + " steps done, "
                         + stepsCut + " cut short by the kill (" + Counts(cutIn) + "), before a change (" + Counts(cutBefore) + ")");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(Lanes * KillsPerLane, kills);
        Assert.True(stepsCut > kills / 2, "only " + stepsCut + " of " + kills + " kills fell inside a step");
    }

    private static string Counts(IEnumerable<KeyValuePair<string, int>> counts) =>
        string.Join(", ", counts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value));
}
