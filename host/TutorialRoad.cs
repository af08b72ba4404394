using System.Globalization;
using System.Numerics;
using Game;
using Platform;
using Tutorial;

namespace VoxletHost;

/// <summary>
/// The console host's road through the guided tutorial ("--scene Tutorial"): the child does what each
/// step asks (answers its popup, taps what glows or what the hint names, drags the palette block onto
/// its ghost, types the expected number, presses Start and waits for the run, goes into the procedure
/// editor and back) and the road prints one line per completed step, then the end popup and the main
/// menu. The robot is connected through the connection popup when a step first asks for a run.
/// </summary>
internal sealed class TutorialRoad(HostHarness host, Action<float> run, RobotRoad robot) : Road(run, "Tutorial")
{
    private const string Simple = "SystemPopup(Clone)/SimplePopup/Panel";

    /// <summary>Simulated seconds a step may take before the road gives up (a run's wait included).</summary>
    private const float StepLimit = 30f;

    private ScreenDriver Ui => host.Ui;

    /// <summary>Walks the tutorial to its end; false (with the reason on the error stream) when a step did not complete.</summary>
    public bool Run()
    {
        if (!RunUntil(() => TutorialRuntime.stepIndex >= 0, 3f)) return Fail("the tutorial did not start");
        Console.WriteLine("The tutorial starts: " + Steps.Count + " steps.");
        while (!TutorialRuntime.tutorialEnded)
        {
            int index = TutorialRuntime.stepIndex;
            var step = TutorialRuntime.currentStep;
            if (step is null || index < 0) return Fail("no step is running");
            string done;
            try
            {
                done = Do(step);
            }
            catch (InvalidOperationException e)
            {
                return Fail("step " + index + ": " + e.Message);
            }
            if (!RunUntil(() => TutorialRuntime.stepIndex != index, StepLimit)) return Fail("step " + index + " (" + Name(step) + ") did not complete");
            if (step.stepType == StepType.WAIT && step.inputValue >= BlockProgramTutorial.RunWait) done += "; the robot stands at " + Pose();
            Console.WriteLine("Step " + index + " " + Name(step) + ": " + done);
            // A highlight or a new phase completes as soon as it starts.
            for (int i = index + 1; i < TutorialRuntime.stepIndex && i < Steps.Count; i++) Console.WriteLine("Step " + i + " " + Name(Steps[i]) + ": " + AtOnce(Steps[i]));
        }
        var end = Answer();
        if (end is null) return Fail("no end popup");
        Console.WriteLine("The tutorial ends: \"" + end + "\" -> OK");
        if (!RunUntil(() => Scenes.ActiveName == ShellScenes.MainMenu, 3f)) return Fail("the main menu did not open");
        bool gone = TutorialRuntime.instance == null;
        Console.WriteLine(gone ? "The tutorial was walked to its end, back in the main menu." : "The tutorial ended but its runtime is still there.");
        return gone;
    }

    private static List<Step> Steps => TutorialRuntime.currentTutorial?.steps ?? [];

    private static string Name(Step s) => s.stepType is StepType.ACTION or StepType.NEW_PHASE ? s.stepType + " " + s.action : s.stepType.ToString();

    /// <summary>What the child does for the step; the line that tells it.</summary>
    private string Do(Step step)
    {
        switch (step.stepType)
        {
            case StepType.POPUP:
                var said = Answer() ?? throw new InvalidOperationException("no popup shows");
                return "the popup says \"" + said + "\" -> OK";
            case StepType.WAIT:
                return step.inputValue < BlockProgramTutorial.RunWait ? "the child waits " + F(step.inputValue) + " s" : "the child watches the run to its end";
            case StepType.NEW_PHASE:
                return "a new phase";
        }
        var target = TutorialRuntime.GetTargetObject();
        string hint = step.displayText.Length > 0 ? " (hint: \"" + Localization.getTranslationByKey(step.displayText) + "\")" : "";
        if (target == null) return "nothing to act on" + hint;
        switch (step.action)
        {
            case "HIGHLIGHT":
                return target.name + " glows" + hint;
            case "PLACE":
            case "PLACE_STACK":
            case "PLACE_BLUE":
            case "PLACE_BLUE_VALID":
            case "PLACE_BLUE_NOT_VALID":
                DragToGhost(target);
                return "the child drags " + target.name + " onto its ghost; the program is " + Describe() + hint;
            case "INPUT":
                var field = target.GetComponentInChildren<TextField>();
                if (field == null) throw new InvalidOperationException("no field to type into");
                var number = step.inputValue.ToString(CultureInfo.InvariantCulture);
                field.text = "";
                Ui.Type(field.gameObject.Path, number);
                return "the child types " + number + hint;
            case "CLICK":
            case "EDIT":
                if (target.name == "Start") return PressStart(target) + hint;
                Ui.Tap(target);
                return "the child taps " + target.name + hint;
        }
        return "nothing to do" + hint;
    }

    private static string AtOnce(Step step)
    {
        var hint = step.displayText.Length > 0 ? " (hint: \"" + Localization.getTranslationByKey(step.displayText) + "\")" : "";
        if (step.action != "HIGHLIGHT") return "done at once" + hint;
        var subject = TutorialRuntime.tutorialRegister.TryGetValue(step.subjectId, out var o) && o != null ? o.name : "nothing";
        return subject + " glows" + hint;
    }

    /// <summary>Connects the robot when none is, then taps the start icon.</summary>
    private string PressStart(SceneObject start)
    {
        if (!RobotControllerBLE.isConnected() && !robot.Drive(host, drive: false)) throw new InvalidOperationException("no robot connected");
        var icon = start.transform.Find("ico_start");
        if (icon == null) throw new InvalidOperationException("the Start block has no start icon");
        Ui.Tap(icon.gameObject);
        return "the child presses Start; the run " + (LogicBlockManager.isPlaying ? "plays" : "does not start");
    }

    /// <summary>Drags the palette block out along the strip's top and up the screen's right edge onto the ghost.</summary>
    private void DragToGhost(SceneObject entry)
    {
        var ghost = BlockProgramTutorial.LastGhost;
        if (ghost == null) throw new InvalidOperationException("no ghost block");
        var palette = entry.GetComponent<DraggableItemInstantiator>();
        var source = palette != null ? palette.ObjectToInstantiate : null;
        float w = source != null && source.rectTransform != null ? source.rectTransform.sizeDelta.X : BlockTemplates.Size;
        var from = entry.rectTransform!.worldRect.center;
        var at = ghost.transform.position;
        // The block's left probe sits at 95 % of its x: it lands on the snap collider the ghost stands at.
        var grip = new Vector2((at.X - 5f) / 0.95f + w / 2, at.Y);
        Ui.DragAlong([.. Route(from, new Vector2(from.X, from.Y + 150f), new Vector2(1850f, from.Y + 150f), new Vector2(1850f, 650f), grip)]);
        Run(0.05f);
    }

    /// <summary>Waits for a popup, taps its OK and answers its text in one line.</summary>
    private string? Answer()
    {
        if (!RunUntil(() => Ui.Shows(Simple + "/Ok"), 3f)) return null;
        var body = Ui.Shows(Simple + "/ImageBody") ? Ui.TextOf(Simple + "/ImageBody") : Ui.TextOf(Simple + "/Body");
        var text = (Ui.TextOf(Simple + "/Title") + " - " + body).Replace("\n", " ", StringComparison.Ordinal);
        Ui.Tap(Simple + "/Ok");
        Run(0.05f);
        return string.Join(" ", text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    private static string Describe()
    {
        var blocks = BlockManager.GetBlocks();
        return blocks.Count == 0 ? "empty" : EditorRoad.Describe(blocks[0].next) is { Length: > 0 } d ? d : "the Start block alone";
    }

    private static string Pose()
    {
        var r = VoiceRoad.ConnectedRobot();
        return r is null ? "(no robot)" : r.Pose.ToString();
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
