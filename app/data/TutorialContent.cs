using Platform;
using Tutorial;
using TutorialData = Tutorial.Tutorial;

namespace Game;

/// <summary>
/// The tutorials' content file, a JSON text resource: the glow material's name, the pulse curve's
/// keys, and per tutorial its block templates (by template name, one per placing step) and its
/// steps (the runtime's step fields, enums by member name, the picture by texture resource path).
/// </summary>
public sealed class TutorialContent
{
    public const string Path = "Tutorials/editor";

    public string glow = "";
    public List<CurveKeyEntry> curve = new();
    public List<TutorialEntry> tutorials = new();

    public sealed class CurveKeyEntry
    {
        public float time;
        public float value;
        public float inTangent;
        public float outTangent;
    }

    public sealed class TutorialEntry
    {
        public List<string> templates = new();
        public List<StepEntry> steps = new();
    }

    public sealed class StepEntry
    {
        public string stepType = nameof(StepType.POPUP);
        public string actionType = nameof(ActionType.NONE);
        public string action = "";
        public int actionIndex;
        public string tag = "";
        public string nameInScene = "";
        public string displayText = "";
        public string imgToAdd = "";
        public float inputValue;
    }

    /// <summary>The content at the resource path; none, with a log line, when it is missing or no such JSON.</summary>
    public static TutorialContent? Load(string path = Path)
    {
        var text = Resources.Load<TextAsset>(path);
        if (text == null)
        {
            DebugLog.Error("TutorialContent: no resource " + path);
            return null;
        }
        return FieldJson.FromJson<TutorialContent>(text.text);
    }

    /// <summary>Gives the runtime its tutorials, templates, glow and curve; a step or template the app does not know is left out with a log line.</summary>
    public void ApplyTo(BlockProgramTutorial runtime)
    {
        runtime.glow = new Material(string.IsNullOrEmpty(glow) ? "TutorialGlow" : glow);
        var keys = (curve ?? []).Where(k => k != null).Select(k => new CurveKey(k.time, k.value, k.inTangent, k.outTangent)).ToArray();
        if (keys.Length > 0) runtime.curve = new EasingCurve(keys);
        var all = tutorials ?? [];
        for (int t = 0; t < all.Count; t++)
        {
            var entry = all[t] ?? new TutorialEntry();
            var tutorial = new TutorialData();
            var steps = entry.steps ?? [];
            for (int i = 0; i < steps.Count; i++)
            {
                var step = steps[i] is { } e ? Step(e) : null;
                if (step != null) tutorial.steps.Add(step);
                else DebugLog.Error("TutorialContent: tutorial " + t + ", step " + i + " has no step type; it is left out");
            }
            runtime.tutorials.Add(tutorial);
            var sequence = new ObjSequence();
            foreach (var name in entry.templates ?? [])
            {
                var template = Resources.Load<SceneObject>(BlockTemplates.Folder + name);
                if (template == null) DebugLog.Error("TutorialContent: no block template " + name);
                // A missing template keeps its place, so that the later placing steps get their own.
                sequence.sequence.Add(template);
            }
            runtime.objectSequences.Add(sequence);
        }
    }

    private static Step? Step(StepEntry e)
    {
        if (!LogicText.TryEnum(e.stepType, out StepType type)) return null;
        if (!LogicText.TryEnum(e.actionType, out ActionType kind)) kind = ActionType.NONE;
        Texture? picture = null;
        if (!string.IsNullOrEmpty(e.imgToAdd))
        {
            picture = Resources.Load<Texture>(e.imgToAdd);
            if (picture == null) DebugLog.Error("TutorialContent: no picture " + e.imgToAdd);
        }
        return new Step
        {
            stepType = type,
            actionType = kind,
            action = e.action ?? "",
            actionIndex = e.actionIndex,
            tag = e.tag ?? "",
            nameInScene = e.nameInScene ?? "",
            displayText = e.displayText ?? "",
            imgToAdd = picture,
            inputValue = e.inputValue,
        };
    }
}
