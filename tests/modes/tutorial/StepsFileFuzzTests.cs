/*
 * Feeds generated and mutated tutorial files to TutorialContent.Read, and walks the shipped
 * tutorial and generated ones from the main menu with a TutorialDriver. StepsFiles writes a file
 * together with what a correct reader must keep of it, so reading can be compared exactly; mutated
 * files are only held to general rules of soundness. The walks check how each run ended and that
 * the app is back at the main menu with the child's files unchanged. Random choices come from
 * fixed seeds, so a failure can be repeated.
 */
using System.Diagnostics;
using System.Text;
using Game;
using Platform;
using Tests.Platform.Json;
using Tutorial;
using Xunit.Abstractions;

namespace Tests.Modes.Tutorial;

/// <summary>
/// Hand-written tutorial files by the hundred thousand through the content reader, and a thousand of
/// them opened from the main menu and walked by a child who does what each step asks: nothing throws,
/// nothing hangs, and every run ends at the end popup, is left by the back key, or never opens.
/// </summary>
public sealed class StepsFileFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared between two kinds by turns: 50,000 files with a known expected result and 50,000
    /// mutated ones.
    /// </summary>
    private const int Files = 100_000;
    private const int Runs = 1_000;

    /// <summary>Runs walked in one app start: the main menu is the hub they all go out from and back to.</summary>
    private const int RunsPerStart = 100;

    /// <summary>
    /// The generators draw from one shared Random, so an added or reordered draw changes every file
    /// after it. Failure messages therefore carry the file's text as well as its number.
    /// </summary>
    private const int Seed = 2026;

    private static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Resources", TutorialContent.Path + ".json"));

    /// <summary>
    /// Brings a step that was read into the form StepsFiles uses for expected steps, so that whole
    /// lists can be compared. The order of the arguments has to follow Kept's.
    /// </summary>
    private static StepsFiles.Kept Of(TutorialContent.StepEntry s) =>
        new(s.stepType, s.actionType, s.action, s.actionIndex, s.tag, s.nameInScene, s.displayText, s.imgToAdd, s.inputValue);

    /// <summary>The shipped tutorial, walked by the same child, needs no back key and ends in the phone's language.</summary>
    [Theory]
    [InlineData("it", "Complimenti, hai completato il tutorial!")]
    [InlineData("en", "Well done, you completed the tutorial!")]
    public void The_shipped_tutorial_walks_to_its_end_popup_and_the_main_menu(string language, string end)
    {
        using var rig = new TutorialRig(connect: true, start: false, language: language);
        var driver = new TutorialDriver(rig, new Random(Seed));
        Assert.Equal(TutorialDriver.Outcome.Ended, driver.Walk());
        // Ending is not enough here: with no stalls the driver could do what every shipped step
        // asks.
        Assert.Equal(0, driver.Stalls);
        Assert.StartsWith(end, driver.EndPopup!.Value.Body, StringComparison.Ordinal);
        Assert.Equal(ShellScenes.MainMenu, Scenes.ActiveName);
        Assert.True(TutorialRuntime.instance == null);
    }

    [Fact]
    public void A_hundred_thousand_steps_files_read_without_a_throw_and_keep_exactly_their_sound_steps()
    {
        using var host = new HostHarness();
        var rnd = new Random(Seed);
        var files = new StepsFiles(rnd);
        // The fuzzer starts from the shipped file and two generated ones. They are taken from the
        // same generator as the files checked below, so the loop goes on from the third.
        var fuzzer = new JsonFuzzer(rnd, Shipped, files.NextFile().Text, files.NextFile().Text);
        int leftOutLines = 0, refused = 0, keptSteps = 0, leftOut = 0;
        // Counted as the lines are logged, because the log itself is emptied every 1000 files; the
        // counter outlives that.
        DebugLog.Logged += e =>
        {
            if (e.Message.StartsWith("TutorialContent: fuzz: tutorial ", StringComparison.Ordinal) && e.Message.EndsWith("the step is left out", StringComparison.Ordinal)) leftOutLines++;
        };
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < Files; n++)
        {
            if (n % 1000 == 0) DebugLog.Clear();
            if (n % 2 == 0)
            {
                var written = files.NextFile();
                int before = leftOutLines;
                var content = TutorialContent.Read(written.Text, "fuzz");
                if (content == null) Assert.Fail("file " + n + " was refused:\n" + written.Text);
                var got = content.tutorials.Select(t => (t.templates.Count, t.steps.Select(Of).ToList())).ToList();
                // Nothing may be lost, added or moved: the number of tutorials, each one's
                // template count and its steps in order must equal what was written.
                bool same = got.Count == written.Tutorials.Count
                    && got.Zip(written.Tutorials).All(p => p.First.Count == p.Second.Templates && p.First.Item2.SequenceEqual(p.Second.Steps));
                if (!same) Assert.Fail("file " + n + " read otherwise than written:\n" + written.Text + "\nread: " + string.Join(" | ", got.SelectMany(t => t.Item2)));
                if (leftOutLines - before != written.LeftOut) Assert.Fail("file " + n + ": " + written.LeftOut + " steps left out, " + (leftOutLines - before) + " said so:\n" + written.Text);
                keptSteps += written.Tutorials.Sum(t => t.Steps.Count);
                leftOut += written.LeftOut;
                continue;
            }
            // Bytes that are not valid UTF-8 turn into replacement characters here and do not
            // throw, so the reader gets text whatever the mutation did.
            var text = Encoding.UTF8.GetString(fuzzer.Next());
            var read = TutorialContent.Read(text, "fuzz");
            if (read == null)
            {
                refused++;
                continue;
            }
            foreach (var s in read.tutorials.SelectMany(t => t.steps))
            {
                // What a kept step may rely on: a known step type, an action type that parses, no
                // null text and no NaN. An infinite inputValue is refused only for an INPUT action
                // outside POPUP and WAIT steps; on a popup it may stay.
                bool sound = StepsFiles.StepTypes.Contains(s.stepType) && Enum.TryParse<ActionType>(s.actionType, out _) && !float.IsNaN(s.inputValue)
                    && (s.action != "INPUT" || s.stepType is "POPUP" or "WAIT" || float.IsFinite(s.inputValue))
                    && s.action != null && s.tag != null && s.nameInScene != null && s.displayText != null && s.imgToAdd != null;
                if (!sound) Assert.Fail("file " + n + " kept an unsound step " + Of(s) + ":\n" + text);
            }
        }
        Assert.DoesNotContain(host.Errors, e => e.Message.Contains("Exception", StringComparison.Ordinal));
        output.WriteLine(Files + " files read in " + clock.Elapsed.TotalSeconds.ToString("0.0") + " s: of the written ones " + keptSteps + " steps kept and " + leftOut
            + " left out; of the mutated ones " + refused + " refused");
    }

    [Fact]
    public void A_thousand_steps_files_opened_from_the_main_menu_end_are_left_by_the_back_key_or_never_open()
    {
        var rnd = new Random(Seed + 1);
        var files = new StepsFiles(rnd);
        var shipped = Shipped;
        var outcomes = new Dictionary<TutorialDriver.Outcome, int>();
        int escapes = 0;
        double simulated = 0;
        var clock = Stopwatch.StartNew();
        // Ten app starts of 100 runs each. Runs within a start share the host and the child's
        // files, so something left over by one run can show up in the next.
        for (int first = 0; first < Runs; first += RunsPerStart)
        {
            using var rig = new TutorialRig(connect: true, start: false);
            // Larger frames: the tutorial's waits and slides are timed, not counted in frames.
            rig.Host.FrameSeconds = 0.05f;
            var own = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER;
            Directory.CreateDirectory(own + SchemeSerializer.LOGIC_FOLDER);
            string[] childs = [SchemeSerializer.CURRENT_FILE, "P1.prc", SchemeSerializer.LOGIC_FOLDER + "/P1.lgc"];
            // The three files are 200, 201 and 202 bytes long and differ in content, so a swap
            // would be noticed too. The cast wraps: b = 100 in the first file gives 300, stored as
            // 44.
            var bytes = childs.Select((f, i) => Enumerable.Range(0, 200 + i).Select(b => (byte)(b * 3 + i)).ToArray()).ToArray();
            for (int i = 0; i < childs.Length; i++) File.WriteAllBytes(own + childs[i], bytes[i]);
            // Collected as they are logged, since the log is cleared before every run. The list is
            // not cleared, and the first entry fails the run that caused it.
            var thrown = new List<string>();
            DebugLog.Logged += e =>
            {
                if (e.Message.Contains("Exception", StringComparison.Ordinal)) thrown.Add(e.Message);
            };
            var driver = new TutorialDriver(rig, rnd);
            for (int n = first; n < first + RunsPerStart; n++)
            {
                // Every tenth file is made from the shipped one, 100 in all, and the other 900 are
                // written for the editor. A file marked broken must never open.
                var (text, broken) = n % 10 == 0 ? files.FromShipped(shipped) : files.ForEditor();
                TutorialRig.Content(text);
                DebugLog.Clear();
                float began = HostClock.Time;
                TutorialDriver.Outcome outcome;
                try
                {
                    outcome = driver.Walk();
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException)
                {
                    Assert.Fail("run " + n + ": " + e.Message + "\n" + text);
                    // Not reached, since Assert.Fail throws; it is there so that the compiler
                    // accepts outcome as assigned after the try.
                    throw;
                }
                simulated += HostClock.Time - began;
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                string Where() => "run " + n + " (" + outcome + "):\n" + text;
                Assert.True(thrown.Count == 0, Where() + "\n" + string.Join("\n", thrown));
                // Each run must hand back what the next one starts from: the main menu, with no
                // runtime, popup or tutorial button left over.
                Assert.True(Scenes.ActiveName == ShellScenes.MainMenu && GameManager.activeGameState == GAME_STATE.MAIN_MENU, Where());
                Assert.True(TutorialRuntime.instance == null && rig.Popup() == null && !rig.Ui.Shows(TutorialRig.Hub + "/TutorialButton"), Where());
                Assert.True(bytes.Zip(childs).All(p => File.ReadAllBytes(own + p.Second).AsSpan().SequenceEqual(p.First)), "the child's own files changed in " + Where());
                if (broken) Assert.True(outcome == TutorialDriver.Outcome.NeverOpened, Where());
                // A tutorial that does not open has to say why, in an error that names the
                // content's path.
                if (outcome == TutorialDriver.Outcome.NeverOpened)
                    Assert.True(rig.Host.Errors.Any(e => e.Message.StartsWith("TutorialContent: " + TutorialContent.Path, StringComparison.Ordinal)), Where());
            }
            escapes += driver.EditorEscapes;
        }
        Assert.Equal(Runs, outcomes.Values.Sum());
        output.WriteLine(Runs + " runs in " + clock.Elapsed.TotalSeconds.ToString("0.0") + " s (" + simulated.ToString("0") + " simulated s): "
            + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => o.Key + " " + o.Value)) + "; " + escapes + " stalled steps in the procedure editor left by its BACK");
    }
}
