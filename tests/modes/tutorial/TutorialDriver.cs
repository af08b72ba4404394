using System.Globalization;
using Game;
using Platform;
using Tutorial;

namespace Tests.Modes.Tutorial;

/// <summary>
/// A child who opens the tutorial from the main menu and does what each step asks: OK on a popup (YES
/// or NO on a question), a tap on the step's subject (its start icon for the Start block), the expected
/// number typed, the palette block dropped on its ghost. After <see cref="StallSeconds"/> simulated
/// seconds in which the tutorial does not move on, the child presses the back key; in the procedure
/// editor, where the back key waits for the step that asks for the way back, the child taps the
/// screen's BACK first.
/// </summary>
internal sealed class TutorialDriver(TutorialRig rig, Random rnd)
{
    public enum Outcome { Ended, LeftByBack, NeverOpened }

    public const float StallSeconds = 30f;

    /// <summary>Simulated seconds a run may last at most: beyond, it hangs.</summary>
    public const float RunLimit = 900f;

    /// <summary>Simulated seconds between two tries at a step the child could not do.</summary>
    private const float Retry = 3f;

    private const string Question = TutorialRig.Simple + "/Yes";

    /// <summary>How often the child tapped the procedure editor's BACK to get out of a stalled step.</summary>
    public int EditorEscapes { get; private set; }

    /// <summary>How often the child pressed the back key because the tutorial did not move on.</summary>
    public int Stalls { get; private set; }

    /// <summary>The last walk's end popup, as shown.</summary>
    public (string Title, string Body)? EndPopup { get; private set; }

    private HostHarness Host => rig.Host;

    private ScreenDriver Ui => rig.Ui;

    /// <summary>Walks one tutorial from the main menu until it is back there; throws when it hangs.</summary>
    public Outcome Walk()
    {
        EndPopup = null;
        rig.EnterFromMenu();
        if (Scenes.ActiveName == ShellScenes.MainMenu) return Outcome.NeverOpened;
        var end = Editor.EditorRig.Texts(BlockProgramTutorial.EndTitle, BlockProgramTutorial.EndText);
        float time = 0f, idle = 0f, sinceTry = Retry;
        var mark = Mark();
        while (true)
        {
            if (time > RunLimit) throw new TimeoutException("the tutorial hangs at " + TutorialRig.Outline() + " in " + Scenes.ActiveName);
            if (Scenes.ActiveName == ShellScenes.MainMenu && TutorialRuntime.instance == null)
                throw new InvalidOperationException("the tutorial left for the main menu on its own at " + TutorialRig.Outline());
            if (Ui.Shows(Question))
            {
                Ui.Tap(TutorialRig.Simple + (rnd.Next(2) == 0 ? "/Yes" : "/No"));
                Host.Frames(2);
            }
            else if (rig.Popup() is { } shown)
            {
                bool last = shown == end;
                Ui.Tap(TutorialRig.Simple + "/Ok");
                Host.Frames(2);
                if (last)
                {
                    EndPopup = shown;
                    Host.Frames(2);
                    return Outcome.Ended;
                }
            }
            else if (sinceTry >= Retry)
            {
                Try();
                sinceTry = 0f;
            }
            Host.Frames(1);
            time += Host.FrameSeconds;
            sinceTry += Host.FrameSeconds;
            var now = Mark();
            if (now != mark)
            {
                mark = now;
                idle = 0f;
                sinceTry = Retry;
                continue;
            }
            idle += Host.FrameSeconds;
            if (idle < StallSeconds || rig.Popup() != null || Ui.Shows(Question)) continue;
            idle = 0f;
            Stalls++;
            if (GameManager.activeGameState == GAME_STATE.EDIT_TUTORIAL && BlockProgramTutorial.BackHeld)
            {
                EditorEscapes++;
                Ui.Tap(TutorialRig.Hub + "/TutorialButton");
                Host.Frames(2);
                continue;
            }
            bool inProgram = GameManager.activeGameState == GAME_STATE.TUTORIAL;
            Ui.Key(Key.Back);
            Host.Frames(3);
            if (inProgram)
            {
                if (Scenes.ActiveName != ShellScenes.MainMenu) throw new InvalidOperationException("the back key did not leave the tutorial at " + TutorialRig.Outline());
                return Outcome.LeftByBack;
            }
        }
    }

    private static (int, string, bool) Mark() => (TutorialRuntime.stepIndex, Scenes.ActiveName, TutorialRuntime.tutorialEnded);

    /// <summary>What the current step asks of the child, when the child can do it now.</summary>
    private void Try()
    {
        var step = TutorialRuntime.currentStep;
        var target = TutorialRuntime.GetTargetObject();
        if (step is null || target == null || step.stepType is StepType.POPUP or StepType.WAIT) return;
        try
        {
            switch (step.action)
            {
                case "CLICK":
                case "EDIT":
                    var icon = target.name == "Start" ? target.transform.Find("ico_start") : null;
                    Ui.Tap(icon != null ? icon.gameObject : target);
                    break;
                case "INPUT":
                    var field = target.GetComponentInChildren<TextField>();
                    if (field == null) return;
                    field.text = "";
                    Ui.Type(field.gameObject.Path, step.inputValue.ToString(CultureInfo.InvariantCulture));
                    break;
                case "PLACE":
                case "PLACE_STACK":
                case "PLACE_BLUE":
                case "PLACE_BLUE_VALID":
                case "PLACE_BLUE_NOT_VALID":
                    var ghost = BlockProgramTutorial.LastGhost;
                    if (ghost == null || target.rectTransform == null) return;
                    var palette = target.GetComponent<DraggableItemInstantiator>();
                    var source = palette != null ? palette.ObjectToInstantiate : null;
                    float w = source != null && source.rectTransform != null ? source.rectTransform.sizeDelta.X : BlockTemplates.Size;
                    rig.DragTo(target.Path, Editor.EditorRig.Flat(ghost.transform.position), w);
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            // Out of reach for now (covered, off screen, switched off): the child tries again later.
        }
    }
}
