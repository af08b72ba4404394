using System.Numerics;
using Game;
using Platform;
using Tests.Robot;
using Tutorial;

namespace Tests.Modes.Tutorial;

/// <summary>
/// The guided tutorial on the headless host: the robot link (a connected simulated robot when asked),
/// the app controller, and the "Tutorial" scene entered in its game state as the main menu does,
/// with the shipped tutorial or a fixture of its own. It speaks the child's verbs (answer a popup,
/// tap, drag a palette block onto its ghost, type into an editor) through the screen driver, and
/// outlines the step machine in one line.
/// </summary>
internal sealed class TutorialRig : IDisposable
{
    public const string Hub = "SystemPopup(Clone)";
    public const string Simple = Hub + "/SimplePopup/Panel";

    public readonly RobotRig Rig;
    public readonly SimulatedRobot? Robot;

    /// <param name="content">The tutorial content file's text in place of the shipped one.</param>
    /// <param name="menu">Into the tutorial by the child's taps on the main menu's entry rather than straight into its scene.</param>
    /// <param name="language">The phone's language.</param>
    public TutorialRig(bool connect = false, string? content = null, bool start = true, bool menu = false, string language = "en")
    {
        Rig = new RobotRig(audioObjects: false, setup: _ =>
        {
            AppScenes.Install();
            if (content != null) Content(content);
        }, options: new RuntimeOptions { DeviceLanguage = language });
        if (connect) Robot = Rig.ConnectedRobot();
        new SceneObject("GameManager").AddComponent<GameManager>();
        if (!start) return;
        if (menu) EnterFromMenu();
        else Enter();
    }

    public const string MenuGroup = ShellScenes.MainMenu + "/ProgramGroup/";
    public const string MenuEntry = MenuGroup + "ProgramModesMenu/Tutorial";

    /// <summary>Into the tutorial as a child goes: the main menu (opened first when another screen shows), its program menu, its tutorial entry.</summary>
    public void EnterFromMenu()
    {
        if (Scenes.ActiveName != ShellScenes.MainMenu)
        {
            GameManager.activeGameState = GAME_STATE.MAIN_MENU;
            GameManager.SwitchScene(ShellScenes.MainMenu);
            Host.Frames(2);
        }
        if (!Ui.Shows(MenuEntry)) Tap(MenuGroup + "ProgramButton");
        Tap(MenuEntry);
        Host.Frames(2);
    }

    /// <summary>Gives the main menu's entry another content file, as a teacher's own copy would.</summary>
    public static void Content(string text) => Resources.Register(TutorialContent.Path, new TextAsset("editor", text));

    /// <summary>Into the tutorial as the main menu's entry does.</summary>
    public void Enter()
    {
        GameManager.activeGameState = GAME_STATE.TUTORIAL;
        Scenes.Load(TutorialScene.Tutorial);
        Host.Frames(2);
    }

    public HostHarness Host => Rig.Host;
    public ScreenDriver Ui => Host.Ui;

    public static BlockProgramTutorial LiveTutorial
    {
        get
        {
            var runtime = TutorialRuntime.instance;
            return runtime != null && runtime is BlockProgramTutorial t ? t : throw new InvalidOperationException("no tutorial runtime");
        }
    }

    public static List<Step> Steps => TutorialRuntime.currentTutorial?.steps ?? [];

    /// <summary>The step machine in one line: the step, its kind and action, the registry's size and the next template.</summary>
    public static string Outline() =>
        At() + ", registry " + TutorialRuntime.tutorialRegister.Count + ", template " + BlockProgramTutorial.sequenceCount
        + (TutorialRuntime.tutorialEnded ? ", ended" : "");

    /// <summary>The current step: its index, kind and action ("step 4 ACTION CLICK").</summary>
    public static string At()
    {
        var step = TutorialRuntime.stepIndex >= 0 && TutorialRuntime.stepIndex < Steps.Count ? Steps[TutorialRuntime.stepIndex] : null;
        var what = step is null ? "-" : step.stepType == StepType.ACTION || step.stepType == StepType.NEW_PHASE ? step.stepType + " " + step.action : step.stepType.ToString();
        return "step " + TutorialRuntime.stepIndex + " " + what;
    }

    /// <summary>The scene's canvas root ("Tutorial" or "EditTutorial").</summary>
    public static string Root => Scenes.ActiveName;

    public static string Palette(string entry) => Root + "/Palette/List/Viewport/Content/" + entry;

    public static string Procedures => Root + "/TabBar/Content_CYAN/Viewport/Content/";

    // ---- popups ----

    /// <summary>The shown popup's title and body (an image popup's body below its picture), or null.</summary>
    public (string Title, string Body)? Popup()
    {
        if (!Ui.Shows(Simple + "/Ok")) return null;
        var body = Ui.Shows(Simple + "/ImageBody") ? Ui.TextOf(Simple + "/ImageBody") : Ui.TextOf(Simple + "/Body");
        return (Ui.TextOf(Simple + "/Title") ?? "", body ?? "");
    }

    /// <summary>Waits for a popup, answers OK, and answers its title and body.</summary>
    public (string Title, string Body) Ok()
    {
        Host.Until(() => Ui.Shows(Simple + "/Ok"), 3f, "a popup shows");
        var shown = Popup()!.Value;
        Ui.Tap(Simple + "/Ok");
        Host.Frames(2);
        return shown;
    }

    // ---- the child's hands ----

    public void Tap(string path)
    {
        Ui.Tap(path);
        Host.Frames(1);
    }

    public void Tap(SceneObject o)
    {
        Ui.Tap(o);
        Host.Frames(1);
    }

    /// <summary>The current ghost block (or the drag preview that took its place).</summary>
    public static SceneObject Ghost
    {
        get
        {
            var g = BlockProgramTutorial.LastGhost;
            return g != null ? g : throw new InvalidOperationException("no ghost block");
        }
    }

    /// <summary>
    /// Drags the palette entry's block out along the strip's top and up the screen's empty right edge
    /// onto its ghost: the block's left probe (at 95 % of its x) lands on the snap collider that the
    /// ghost stands at.
    /// </summary>
    public void DragToGhost(string entryPath, float w = BlockTemplates.Size) => DragTo(entryPath, Editor.EditorRig.Flat(Ghost.transform.position), w);

    /// <summary>Drags the palette entry's block so that its pivot ends near <paramref name="at"/>, as <see cref="DragToGhost"/> does.</summary>
    public void DragTo(string entryPath, Vector2 at, float w = BlockTemplates.Size)
    {
        var entry = Host.Get(entryPath);
        var rt = entry.rectTransform!;
        var from = new Vector2(rt.worldRect.center.X, rt.worldRect.center.Y);
        var pivot = new Vector2((at.X - 5f) / 0.95f, at.Y);
        var grip = pivot + new Vector2(w / 2, 0f);
        Ui.DragAlong([.. Editor.EditorRig.Route(from, new Vector2(from.X, from.Y + 150f), new Vector2(1850f, from.Y + 150f), new Vector2(1850f, 650f), grip)]);
        Host.Frames(1);
    }

    /// <summary>Types over the field's text (the child selects it all first) and ends the edit.</summary>
    public void Type(SceneObject field, string text)
    {
        field.GetComponent<TextField>()!.text = "";
        Ui.Type(field.Path, text);
        Host.Frames(1);
    }

    /// <summary>The hint box's text while it shows.</summary>
    public static string? Hint
    {
        get
        {
            var box = TutorialTooltip.instance;
            return box != null && box.enter && box.text != null ? box.text.text : null;
        }
    }

    /// <summary>No step may have thrown: the loop logs an exception and goes on.</summary>
    public void Dispose()
    {
        var thrown = Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Rig.Dispose();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));
    }
}
