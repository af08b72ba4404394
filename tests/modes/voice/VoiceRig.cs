using System.Globalization;
using Game;
using Platform;
using TavoWalkie;
using Tests.Shell;

namespace Tests.Modes.Voice;

/// <summary>
/// The voice modulator as a child reaches it: the app from its main menu (with a simulated robot
/// connected through the connection popup when asked), the microphone hearing a feed, a stored
/// "Sounds" when given, then the Play menu's voice-modulator entry. Gestures go through the screen
/// driver; <see cref="Describe"/> outlines the screen in one line.
/// </summary>
internal sealed class VoiceRig : IDisposable
{
    public const string Screen = "VoiceMod/" + VoiceModScene.Screen;
    public const string Controls = Screen + "/Controls/";
    public const string Row = Screen + "/Filters/Viewport/Content/";
    public const string EffectSlider = Screen + "/EffectSlider";
    public const string Dialog = ShellRig.Hub + "/LoadPopup/Panel";
    public const string Simple = ShellRig.Simple + "/Panel";

    public readonly ShellRig Shell;
    public readonly SimulatedRobot? Robot;

    /// <param name="feed">What the microphone hears (silence when none).</param>
    /// <param name="robot">A robot in range, connected from the main menu.</param>
    /// <param name="sounds">The stored count of effects that the training game unlocked.</param>
    /// <param name="micDelay">Seconds the microphone takes to deliver its first sample after a start.</param>
    /// <param name="language">The tablet's language.</param>
    /// <param name="data">Puts files into the data folder before the app starts.</param>
    public VoiceRig(MicFeed? feed = null, bool robot = false, int? sounds = null, float micDelay = 0f, string language = "it", Action? data = null)
    {
        SimulatedRobot? r = null;
        Shell = new ShellRig(language, s =>
        {
            Microphones.SetDevices(new MicrophoneDevice(Microphones.DefaultDeviceName, feed ?? MicFeed.Silence) { StartDelaySeconds = micDelay });
            if (sounds is int n) Settings.SetInt(LevelManager.SoundsKey, n);
            if (robot) r = s.AddRobot("C0:00:00:00:00:05", -50);
            data?.Invoke();
        });
        Robot = r;
        if (Robot is not null) Shell.ConnectThroughPopup(Robot);
        Ui.Tap("MainMenu/PlayGroup/PlayButton");
        Ui.Tap("MainMenu/PlayGroup/PlayModesMenu/VoiceMod");
        Host.Until(() => Scenes.ActiveName == "VoiceMod" && Ui.Shows(Controls + "Record") && !Ui.Shows(Controls + "Play"), 2f, "the voice modulator starts");
    }

    /// <summary>A tone on the microphone: what the recorder takes (the sum of the two output channels) peaks at twice its amplitude.</summary>
    public static MicFeed Tone(float amplitude = 0.25f) => MicFeed.Tone(440f, amplitude);

    /// <summary>A child saying "ciao a tutti" (two seconds, then silence).</summary>
    public static MicFeed Spoken() => MicFeed.FromSamples(SpokenPhrase.Render(AudioEngine.DefaultRate), AudioEngine.DefaultRate);

    public HostHarness Host => Shell.Host;
    public ScreenDriver Ui => Host.Ui;

    public static GUI_VoiceModulator Modulator => GUI_VoiceModulator.instance ?? throw new InvalidOperationException("no voice modulator");
    public static MySamplesRecorder Recorder => MySamplesRecorder.instance ?? throw new InvalidOperationException("no recording controller");
    public static bool Recording => Recorder.recorder!.is_recording;
    public static Slider Effect => Modulator.filterSlider!;
    public static float Progress => Modulator.playSlider!.value;

    /// <summary>The filter button of a slot.</summary>
    public static string Slot(int i) => Row + "loc_" + i + "/" + VoiceModScene.FilterButton;

    /// <summary>Taps one of the buttons (Record, StopRecord, Play, StopPlay, RobotPlay, Save, Delete, Load).</summary>
    public void Tap(string button) => Ui.Tap(Controls + button);

    /// <summary>Taps a slot and waits until its effect is applied and the wait overlay is gone.</summary>
    public void Pick(int slot)
    {
        Ui.Tap(Slot(slot));
        Host.Until(() => !Ui.Shows(Screen + "/WaitFilter"), 2f, "the effect is applied");
    }

    /// <summary>Waits until the screen offers its play buttons again.</summary>
    public void UntilPlay(float seconds) => Host.Until(() => State == "PLAY", seconds, "the screen shows PLAY");

    /// <summary>The button state, as the buttons shown tell it.</summary>
    public string State =>
        Ui.Shows(Controls + "Record") ? "REC"
        : Ui.Shows(Controls + "StopRecord") ? "RECSTOP"
        : Ui.Shows(Controls + "StopPlay") ? "PLAYSTOP"
        : Ui.Shows(Controls + "Play") ? "PLAY" : "?";

    private static readonly string[] Buttons = ["Load", "Record", "StopRecord", "Play", "StopPlay", "RobotPlay", "Save", "Delete"];

    /// <summary>
    /// The screen in one line: the button state with the shown buttons that take no taps, the chosen
    /// effect, the effect slider (value, range, whether it takes input) and the wait overlay when it
    /// shows, e.g. "PLAYSTOP off:RobotPlay | VOCE ACUTA | slider 1.5 [1-2] on".
    /// </summary>
    public string Describe()
    {
        var off = Buttons.Where(b => Ui.Shows(Controls + b) && Host.Get(Controls + b).GetComponent<Button>()!.interactable == false).ToArray();
        var chosen = Enumerable.Range(0, VoiceModScene.Slots).Where(i => Part(i, "Unlocked/Selected").ActiveInHierarchy)
            .Select(i => Part(i, "Unlocked/Text").GetComponent<Label>()!.text).ToArray();
        var s = Effect;
        var line = State + (off.Length > 0 ? " off:" + string.Join(",", off) : "")
            + " | " + (chosen.Length > 0 ? string.Join("+", chosen) : "no effect")
            + " | slider " + F(s.value) + " [" + F(s.minValue) + "-" + F(s.maxValue) + "] " + (s.interactable ? "on" : "off");
        return Ui.Shows(Screen + "/WaitFilter") ? line + " | wait" : line;
    }

    /// <summary>How many slots show their usable look.</summary>
    public int Usable => Enumerable.Range(0, VoiceModScene.Slots).Count(i => Part(i, "Unlocked").ActiveInHierarchy);

    /// <summary>A part of a slot's filter button, shown or not (a slot scrolled out of sight counts too).</summary>
    public SceneObject Part(int slot, string path) =>
        Host.Get(Slot(slot)).transform.Find(path)?.gameObject ?? throw new InvalidOperationException("no " + path + " in slot " + slot);

    /// <summary>The row: its left offset, its speed and the arrows shown, e.g. "row -300 speed 0 arrows <>".</summary>
    public string DescribeRow() =>
        "row " + F(Modulator.ScrollContent!.offsetMin.X) + " speed " + F(Modulator.currentScrollSpeed) + " arrows "
        + (Ui.Shows(Screen + "/LeftArrow") ? "<" : "") + (Ui.Shows(Screen + "/RightArrow") ? ">" : "");

    /// <summary>Whether the tablet made a sound during the gesture (the screen is otherwise silent).</summary>
    public bool Heard(Action gesture)
    {
        var tap = AudioEngine.StartTap();
        gesture();
        Host.Seconds(0.1f);
        tap.Stop();
        return tap.Samples().Any(v => v != 0f);
    }

    /// <summary>Saves the clip under a name through the save dialog and answers the confirmation.</summary>
    public string Save(string name)
    {
        Tap("Save");
        Host.Frames(2);
        Ui.Type(Dialog + "/Name", name);
        Ui.Tap(Dialog + "/SaveAudio");
        return Answer("Ok");
    }

    /// <summary>The names that the open file dialog lists.</summary>
    public string[] Rows() => Host.Get(Dialog + "/List/Content").Children.Select(r => r.GetComponentInChildren<Label>()!.text).ToArray();

    /// <summary>Loads a recording through the load dialog: its row, then the load button.</summary>
    public void Load(string name)
    {
        Tap("Load");
        Host.Frames(2);
        var row = Host.Get(Dialog + "/List/Content").Children.FirstOrDefault(r => r.GetComponentInChildren<Label>()!.text == name)
            ?? throw new InvalidOperationException("the load dialog does not list " + name);
        Ui.Tap(row.Path + "/Select");
        Host.Frames(2);
        Ui.Tap(Dialog + "/LoadAudio");
        Host.Frames(2);
    }

    /// <summary>Taps a button of the popup that shows and answers its body.</summary>
    public string Answer(string button)
    {
        Host.Until(() => Ui.Shows(Simple + "/" + button), 2f, "a popup with " + button + " shows");
        var body = Ui.TextOf(Simple + "/Body") ?? "";
        Ui.Tap(Simple + "/" + button);
        Host.Frames(3);
        return body;
    }

    public static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>No step of the screen may have thrown: the loop logs an exception and goes on.</summary>
    public void Dispose()
    {
        var thrown = Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Shell.Dispose();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));
    }
}
