using System.Globalization;
using System.Text.Json;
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

        /// <summary>The step of the file's element; none (logged with the file, the step's place and the field) when one of its fields does not read.</summary>
        internal static StepEntry? Read(JsonElement e, string file, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Log(file, where, e, "the step is left out");
                return null;
            }
            var step = new StepEntry();
            foreach (var m in e.EnumerateObject())
            {
                var v = m.Value;
                bool read = Name(m) switch
                {
                    "stepType" => LogicText.TryEnum(String(v), out StepType type) && Set(ref step.stepType, type.ToString()),
                    // The action type is never consulted: a name that is none of its members reads as NONE.
                    "actionType" => TryText(v, out var kind) && Set(ref step.actionType, (LogicText.TryEnum(kind, out ActionType k) ? k : ActionType.NONE).ToString()),
                    "action" => TryText(v, out step.action),
                    "actionIndex" => TryInt(v, out step.actionIndex),
                    "tag" => TryText(v, out step.tag),
                    "nameInScene" => TryText(v, out step.nameInScene),
                    "displayText" => TryText(v, out step.displayText),
                    "imgToAdd" => TryText(v, out step.imgToAdd),
                    "inputValue" => TryNumber(v, out step.inputValue) && !float.IsNaN(step.inputValue),
                    _ => true,
                };
                if (read) continue;
                Log(file, where + ", " + Name(m), v, "the step is left out");
                return null;
            }
            // The child could never type a number that is not finite.
            if (step.action == "INPUT" && step.stepType is nameof(StepType.ACTION) or nameof(StepType.NEW_PHASE) && !float.IsFinite(step.inputValue))
            {
                DebugLog.Error("TutorialContent: " + file + ": " + where + ", inputValue " + LogicText.Write(step.inputValue) + " is no number the child can type; the step is left out");
                return null;
            }
            return step;
        }

        private static bool Set(ref string field, string value)
        {
            field = value;
            return true;
        }
    }

    /// <summary>
    /// The content at the resource path; none, with a log line that names the file and why, when it is
    /// missing, does not parse, or its first tutorial (the one the tutorial scene runs) has no step
    /// left to walk. A text that reads is read once: the main menu's entry and the scene share it.
    /// </summary>
    public static TutorialContent? Load(string path = Path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            DebugLog.Error("TutorialContent: no resource " + path);
            return null;
        }
        var text = asset.text;
        if (lastRead is { } last && last.Path == path && last.Text == text) return last.Content;
        var content = Read(text, path);
        if (content != null && (content.tutorials.Count == 0 || content.tutorials[0].steps.Count == 0))
        {
            DebugLog.Error("TutorialContent: " + path + " holds no step to walk; no tutorial opens");
            content = null;
        }
        if (content != null) lastRead = (path, text, content);
        return content;
    }

    private static (string Path, string Text, TutorialContent Content)? lastRead;

    [ResetWithRuntime]
    private static void ResetStatics() => lastRead = null;

    /// <summary>
    /// Reads a content file written by hand: none (logged with the file and why) when the text is no
    /// JSON object. Anything else reads: a step whose fields do not read (a value of the wrong type, a
    /// NaN, an unknown step type, an INPUT step's expected number that is not finite) is left out, and
    /// a glow, curve key or template name of the wrong type falls back to none, each with a log line
    /// naming the file, the place and the field.
    /// </summary>
    public static TutorialContent? Read(string? text, string file)
    {
        JsonDocument doc;
        try
        {
            // An editor's byte-order mark is no part of the text.
            doc = JsonDocument.Parse(text is ['\uFEFF', ..] ? text[1..] : text ?? "", ReadOptions);
        }
        catch (JsonException e)
        {
            DebugLog.Error("TutorialContent: " + file + " does not parse (" + e.Message + "); no tutorial opens");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                DebugLog.Error("TutorialContent: " + file + " holds " + Kind(root) + ", not an object; no tutorial opens");
                return null;
            }
            var content = new TutorialContent();
            foreach (var member in root.EnumerateObject())
            {
                switch (Name(member))
                {
                    case "glow":
                        if (!TryText(member.Value, out var glow)) Log(file, "glow", member.Value, "the default glow");
                        else content.glow = glow;
                        break;
                    case "curve":
                        content.curve = Curve(member.Value, file);
                        break;
                    case "tutorials":
                        content.tutorials = Tutorials(member.Value, file);
                        break;
                }
            }
            return content;
        }
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private static List<CurveKeyEntry> Curve(JsonElement e, string file)
    {
        var keys = new List<CurveKeyEntry>();
        if (e.ValueKind == JsonValueKind.Null) return keys;
        if (e.ValueKind != JsonValueKind.Array)
        {
            Log(file, "curve", e, "the default pulse");
            return keys;
        }
        int i = 0;
        foreach (var k in e.EnumerateArray())
        {
            var where = "curve key " + i++;
            if (k.ValueKind != JsonValueKind.Object)
            {
                Log(file, where, k, "the key is left out");
                continue;
            }
            var key = new CurveKeyEntry();
            string? bad = null;
            foreach (var m in k.EnumerateObject())
            {
                var name = Name(m);
                if (name is not ("time" or "value" or "inTangent" or "outTangent")) continue;
                if (!TryNumber(m.Value, out float v) || !float.IsFinite(v))
                {
                    bad = name;
                    Log(file, where + ", " + name, m.Value, "the key is left out");
                    break;
                }
                switch (name)
                {
                    case "time": key.time = v; break;
                    case "value": key.value = v; break;
                    case "inTangent": key.inTangent = v; break;
                    default: key.outTangent = v; break;
                }
            }
            if (bad == null) keys.Add(key);
        }
        return keys;
    }

    private static List<TutorialEntry> Tutorials(JsonElement e, string file)
    {
        var all = new List<TutorialEntry>();
        if (e.ValueKind != JsonValueKind.Array)
        {
            if (e.ValueKind != JsonValueKind.Null) Log(file, "tutorials", e, "no tutorial");
            return all;
        }
        int t = 0;
        foreach (var te in e.EnumerateArray())
        {
            var entry = new TutorialEntry();
            all.Add(entry);
            var where = "tutorial " + t++;
            if (te.ValueKind != JsonValueKind.Object)
            {
                Log(file, where, te, "the tutorial has no steps");
                continue;
            }
            foreach (var m in te.EnumerateObject())
            {
                var name = Name(m);
                if (name == "templates") entry.templates = Templates(m.Value, file, where);
                else if (name == "steps") entry.steps = StepEntries(m.Value, file, where);
            }
        }
        return all;
    }

    /// <summary>A name that does not read keeps its place (as an unknown template), so that the later placing steps get their own.</summary>
    private static List<string> Templates(JsonElement e, string file, string where)
    {
        var names = new List<string>();
        if (e.ValueKind != JsonValueKind.Array)
        {
            if (e.ValueKind != JsonValueKind.Null) Log(file, where + ", templates", e, "no templates");
            return names;
        }
        int i = 0;
        foreach (var n in e.EnumerateArray())
        {
            if (String(n) is { } name) names.Add(name);
            else
            {
                Log(file, where + ", template " + i, n, "no template in its place");
                names.Add("");
            }
            i++;
        }
        return names;
    }

    private static List<StepEntry> StepEntries(JsonElement e, string file, string where)
    {
        var steps = new List<StepEntry>();
        if (e.ValueKind != JsonValueKind.Array)
        {
            if (e.ValueKind != JsonValueKind.Null) Log(file, where + ", steps", e, "no steps");
            return steps;
        }
        int i = 0;
        foreach (var se in e.EnumerateArray())
        {
            var step = StepEntry.Read(se, file, where + ", step " + i++);
            if (step != null) steps.Add(step);
        }
        return steps;
    }

    private static bool TryText(JsonElement e, out string text)
    {
        text = e.ValueKind == JsonValueKind.Null ? "" : String(e)!;
        return text != null;
    }

    /// <summary>The text of a JSON string; none for another kind or for one that escapes half a surrogate pair, which makes no text.</summary>
    private static string? String(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A member's name; none for a name that makes no text (which no field bears).</summary>
    private static string? Name(JsonProperty m)
    {
        try
        {
            return m.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A JSON number, or a text that writes one (NaN and the infinities by name); a bare number beyond a float's range is an infinity.</summary>
    private static bool TryNumber(JsonElement e, out float value)
    {
        value = 0f;
        double d;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetDouble(out d) && !double.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
        }
        else if (!double.TryParse(String(e), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
        value = (float)d;
        return true;
    }

    private static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetInt32(out value);
        return int.TryParse(String(e), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the text " + Short(e.GetRawText()),
        JsonValueKind.Number => "the number " + Short(e.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static void Log(string file, string where, JsonElement value, string outcome) =>
        DebugLog.Error("TutorialContent: " + file + ": " + where + " does not read (" + Kind(value) + "); " + outcome);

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
