using System.Globalization;
using System.Numerics;
using Game;
using Platform;
using TavoWalkie;

namespace VoxletHost;

/// <summary>
/// The voice modulator's road (<c>--scene VoiceMod</c>), after the robot's connection: with one effect
/// unlocked by the training game, the child records a spoken phrase from the microphone, picks the
/// high voice and then the first distortion (scrolling the row to it), plays the clip on the tablet
/// and on the robot, saves it, deletes it and loads it back, every button tapped through the screen
/// driver. One line per event: durations, effect, parameter, what the tablet and the robot's speaker
/// played, the file.
/// </summary>
internal sealed class VoiceModRoad(HostHarness host, Action<float> run) : Road(run, "Voice-modulator")
{
    public const string Scene = "VoiceMod";
    public const string Name = "Ciao";
    private const string Screen = Scene + "/" + VoiceModScene.Screen;
    private const string Controls = Screen + "/Controls/";
    private const string Hub = "SystemPopup(Clone)";
    private const string Simple = Hub + "/SimplePopup/Panel";
    private const string Dialog = Hub + "/LoadPopup/Panel";

    /// <summary>
    /// The phone's side: a microphone that hears a child say "ciao a tutti", and one effect unlocked,
    /// stored as the training game leaves it after level 2, the first that unlocks one (its two
    /// counters are only ever written together).
    /// </summary>
    public static void Install()
    {
        int rate = AudioEngine.OutputRate;
        Microphones.SetDevices(new MicrophoneDevice(Microphones.DefaultDeviceName, MicFeed.FromSamples(SpokenPhrase.Render(rate), rate)));
        if (Settings.GetInt(LevelManager.SoundsKey) >= 1) return;
        Settings.SetInt(LevelManager.LevelsKey, Math.Max(2, Settings.GetInt(LevelManager.LevelsKey)));
        Settings.SetInt(LevelManager.SoundsKey, 1);
    }

    private ScreenDriver Ui => host.Ui;

    private static GUI_VoiceModulator Modulator => GUI_VoiceModulator.instance!;
    private static MySamplesRecorder Recorder => MySamplesRecorder.instance!;

    /// <summary>Runs the road; false (with the reason on the error stream) when a step did not happen.</summary>
    public bool Run()
    {
        var robot = VoiceRoad.ConnectedRobot();
        if (robot is null) return Fail("no robot connected");
        if (GUI_VoiceModulator.instance == null || MySamplesRecorder.instance == null) return Fail("the voice modulator is not on the screen");
        int usable = Enumerable.Range(0, VoiceModScene.Slots).Count(i => Slot(i).GetComponent<SoundFilterItem>()!.IsUnlocked);
        Console.WriteLine("The voice modulator shows " + State() + "; " + usable + " of " + VoiceModScene.Slots + " effects are usable.");

        Console.WriteLine("The child taps record and says \"ciao a tutti\".");
        Tap("Record");
        Run(2.6f);
        Tap("StopRecord");
        if (State() != "PLAY") return Fail("the screen shows " + State() + " after the recording");
        if (Recorder.baseSamples.Count == 0) return Fail("the take holds nothing: the microphone did not deliver");
        Console.WriteLine("  recorded " + F(Recorder.PlayDuration) + " s (peak " + F(Recorder.baseSamples.Max(MathF.Abs)) + "); the screen shows " + State());

        if (!Pick(0)) return false;
        // The distortion lies beyond the row's right edge: a drag that starts on a button brings it in.
        var from = Centre(Slot(3));
        Ui.DragAt(from, from - new Vector2(700f, 0f), 0.3f);
        Run(0.1f);
        Console.WriteLine("  the child drags the row " + F(-Modulator.ScrollContent!.offsetMin.X) + " to the left");
        if (!Pick(5)) return false;

        var tap = AudioEngine.StartTap();
        Console.WriteLine("The child plays it on the tablet.");
        Tap("Play");
        if (!RunUntil(() => State() == "PLAY", Recorder.PlayDuration + 2f)) return Fail("the tablet playback did not end");
        tap.Stop();
        var heard = tap.Channel(0);
        int first = Array.FindIndex(heard, v => v != 0f), last = Array.FindLastIndex(heard, v => v != 0f);
        Console.WriteLine("  the tablet played the " + F(Recorder.PlayDuration) + "-s clip: the voice sounded for " + F(first < 0 ? 0f : (last - first + 1f) / tap.rate)
            + " s (peak " + F(heard.DefaultIfEmpty(0f).Max(MathF.Abs)) + "); the screen shows " + State());

        var speaker = new RobotSpeaker(robot);
        Console.WriteLine("The child plays it on the robot.");
        Tap("RobotPlay");
        bool stoppable = ButtonOf("StopPlay").interactable;
        Console.WriteLine("  the screen shows " + State() + ", its stop button " + (stoppable ? "takes taps" : "does not take taps"));
        if (!RunUntil(() => State() == "PLAY", Recorder.PlayDuration + 2f)) return Fail("the robot playback did not end");
        Console.WriteLine("  the robot's speaker played " + F(speaker.Seconds) + " s (peak " + F(speaker.Samples.DefaultIfEmpty(0f).Max(MathF.Abs)) + "); the screen shows " + State());
        if (speaker.Packets == 0) return Fail("the robot's speaker received nothing");

        Console.WriteLine("The child saves it as \"" + Name + "\".");
        Tap("Save");
        Run(0.1f);
        Ui.Type(Dialog + "/Name", Name);
        Ui.Tap(Dialog + "/SaveAudio");
        if (Answer() is not { } saved) return Fail("no message after the save");
        var file = new FileInfo(Path.Combine(MySamplesRecorder.RecordPath, Name + ".wav"));
        if (!file.Exists) return Fail("no file " + file.FullName);
        Console.WriteLine("  the popup says: " + string.Join(' ', saved.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        Console.WriteLine("  file " + Path.Combine(MySamplesRecorder.RecordFolder, file.Name) + ", " + file.Length + " bytes (" + F((file.Length - MySamplesRecorder.headerSize) / 2f / AudioEngine.OutputRate) + " s)");

        Console.WriteLine("The child deletes the clip.");
        Tap("Delete");
        Console.WriteLine("  the screen shows " + State() + "; the recorder holds " + F(Recorder.PlayDuration) + " s");

        Console.WriteLine("The child loads \"" + Name + "\".");
        Tap("Load");
        Run(0.1f);
        var row = host.Get(Dialog + "/List/Content").Children.FirstOrDefault(r => r.GetComponentInChildren<Label>()?.text == Name);
        if (row is null) return Fail("the load dialog does not list " + Name);
        Ui.Tap(row.Path + "/Select");
        Run(0.05f);
        Ui.Tap(Dialog + "/LoadAudio");
        Run(0.1f);
        if (State() != "PLAY" || !Modulator.audioloaded) return Fail("the load left the screen at " + State());
        Console.WriteLine("  the screen shows " + State() + " with " + F(Recorder.PlayDuration) + " s loaded; save " + (ButtonOf("Save").interactable ? "takes taps" : "does not take taps"));
        Console.WriteLine("The voice modulator recorded, changed, played on the tablet and on the robot, saved, deleted and loaded back the clip.");
        return true;
    }

    /// <summary>Taps a slot's filter button and waits for its effect; false when no effect came of it.</summary>
    private bool Pick(int slot)
    {
        var item = Slot(slot).GetComponent<SoundFilterItem>()!;
        var name = Localization.getTranslationByKey(item.FilterName);
        Console.WriteLine("The child picks " + name + ".");
        Ui.Tap(Slot(slot));
        if (!RunUntil(() => !Ui.Shows(Screen + "/WaitFilter"), 2f)) return Fail("the effect was not applied");
        if (Modulator.selectedFilter != item) return Fail(name + " is not chosen");
        var s = Modulator.filterSlider!;
        Console.WriteLine("  effect " + item.Id + ": parameter " + F(s.value) + " (" + F(s.minValue) + " to " + F(s.maxValue) + "), the clip lasts " + F(Recorder.PlayDuration) + " s");
        return true;
    }

    private static SceneObject Slot(int i) =>
        SceneObject.Find(Screen + "/Filters/Viewport/Content/loc_" + i + "/" + VoiceModScene.FilterButton) ?? throw new InvalidOperationException("no slot " + i);

    private static Button ButtonOf(string name) => SceneObject.Find(Controls + name)!.GetComponent<Button>()!;

    private static Vector2 Centre(SceneObject o) => o.rectTransform!.worldRect.center;

    private void Tap(string button)
    {
        Ui.Tap(Controls + button);
        Run(0.05f);
    }

    /// <summary>The button state, as the buttons shown tell it.</summary>
    private string State() =>
        Ui.Shows(Controls + "Record") ? "REC"
        : Ui.Shows(Controls + "StopRecord") ? "RECSTOP"
        : Ui.Shows(Controls + "StopPlay") ? "PLAYSTOP"
        : Ui.Shows(Controls + "Play") ? "PLAY" : "no buttons";

    private string? Answer()
    {
        if (!RunUntil(() => Ui.Shows(Simple + "/Ok"), 2f)) return null;
        var body = Ui.TextOf(Simple + "/Body") ?? "";
        Ui.Tap(Simple + "/Ok");
        Run(0.1f);
        return body;
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
