/*
 * Generates tutorial content files as JSON text, from one shared random generator. NextFile joins
 * raw JSON fragments by hand and works out beside each fragment what a reading should keep of it,
 * so text and expectation have to change together. ForEditor builds a JsonNode tree and
 * FromShipped alters a parsed one; both end in Damaged, which may spoil one more value or return a
 * text flagged as unable to open. Choices consume draws in code order, so a seed repeats its files
 * only while the calls and the draws inside them keep their number and order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Tests.Modes.Tutorial;

/// <summary>
/// Tutorial content files written as a teacher might, from a seeded generator: steps whose fields are
/// each of the right type or, now and then, of a wrong one (a text for a number, a NaN, true, null, a
/// list), with what a sound reading keeps of them; steps fit for the tutorial's editor; and damaged
/// copies of the shipped file.
/// </summary>
internal sealed class StepsFiles(Random rnd)
{
    /// <summary>A step as the reader should keep it.</summary>
    public sealed record Kept(string StepType, string ActionType, string Action, int ActionIndex, string Tag, string NameInScene, string DisplayText, string ImgToAdd, float InputValue);

    /// <summary>A file and what its reading keeps: per tutorial its template count and its kept steps (none: the file does not read).</summary>
    public sealed record Written(string Text, List<(int Templates, List<Kept> Steps)> Tutorials, int LeftOut);

    public static readonly string[] StepTypes = ["POPUP", "ACTION", "NEW_PHASE", "WAIT"];
    private static readonly string[] ActionTypes = ["NONE", "CLICK", "HIGHLIGHT", "SPECIAL_CLICK", "INPUT"];
    public static readonly string[] Actions = ["NONE", "CLICK", "HIGHLIGHT", "INPUT", "PLACE", "PLACE_STACK", "PLACE_BLUE", "PLACE_BLUE_VALID", "PLACE_BLUE_NOT_VALID", "EDIT"];
    /// <summary>
    /// Plain strings, not JSON: Quote has to escape the quote mark, backslash, NUL and line breaks
    /// before they go into a file.
    /// </summary>
    private static readonly string[] Odd = ["", "é😀", "a\"b\\c", "\u0000", "\n\t", "$T_0001$Ciao", "T_9999", new string('x', 300)];
    /// <summary>
    /// Raw JSON fragments, pasted in without Quote. The order matters: NextFile slices off the
    /// first two, true and false, to stand in for a whole tutorial, so new entries belong after
    /// them.
    /// </summary>
    private static readonly string[] WrongScalars = ["true", "false", "[]", "[1]", "{}", "{\"a\":1}"];

    /// <summary>
    /// Needs a non-empty list: with a count of 0 the draw gives 0 and the indexing throws.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> from) => from[rnd.Next(from.Count)];

    private bool Chance(double p) => rnd.NextDouble() < p;

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    // ---- random files with what their reading keeps ----

    /// <summary>A file of one to three tutorials; one field in about every eighth step is of a wrong type.</summary>
    public Written NextFile()
    {
        var tutorials = new List<(int, List<Kept>)>();
        var parts = new List<string>();
        int leftOut = 0;
        int count = rnd.Next(1, 4);
        for (int t = 0; t < count; t++)
        {
            // A tutorial that is no object still takes its place in the expected list, with no
            // templates and no steps, and adds nothing to leftOut.
            if (Chance(0.03))
            {
                parts.Add(Pick(WrongScalars[..2]));
                tutorials.Add((0, []));
                continue;
            }
            var templates = new List<string>();
            int n = rnd.Next(6);
            // An entry of a wrong type still counts as a template: the expected number is n,
            // whatever the entries hold.
            for (int i = 0; i < n; i++) templates.Add(Chance(0.1) ? Pick(WrongScalars) : Quote(Pick(new[] { "Move", "For", "If", "Nothing", "" })));
            var kept = new List<Kept>();
            var steps = new List<string>();
            int s = rnd.Next(13);
            for (int i = 0; i < s; i++)
            {
                var (text, step) = RandomStep();
                steps.Add(text);
                if (step != null) kept.Add(step);
                else leftOut++;
            }
            var members = new List<string>();
            if (Chance(0.9)) members.Add("\"templates\":" + List(templates));
            if (Chance(0.95)) members.Add("\"steps\":" + List(steps));
            else
            {
                // Without a "steps" member none of these steps reaches the file, so none may count
                // as left out. With 5 steps of which 3 were kept, the loop added 2 to leftOut and
                // this takes the same 2 away again.
                leftOut -= steps.Count - kept.Count;
                kept.Clear();
            }
            if (Chance(0.1)) members.Add("\"name\":" + Quote(Pick(Odd)));
            parts.Add(Object(members));
            // The count follows what was written: n when the "templates" member went in, 0 when it
            // was skipped.
            tutorials.Add((members.Any(m => m.StartsWith("\"templates\"", StringComparison.Ordinal)) ? n : 0, kept));
        }
        var root = new List<string>();
        // Neither "glow" nor "curve" enters the returned expectation, so a wrong value in either
        // must not cost a tutorial or a step.
        if (Chance(0.8)) root.Add("\"glow\":" + (Chance(0.1) ? Pick(WrongScalars) : Quote("TutorialGlow")));
        if (Chance(0.8)) root.Add("\"curve\":" + (Chance(0.1) ? Pick(WrongScalars) : "[{\"time\":0,\"value\":1},{\"time\":1,\"value\":" + (Chance(0.2) ? "\"NaN\"" : "1.1") + "}]"));
        root.Add("\"tutorials\":" + List(parts));
        return new Written(Object(root), tutorials, leftOut);
    }

    /// <summary>One step's text and what the reading keeps of it (none: left out).</summary>
    private (string Text, Kept? Step) RandomStep()
    {
        // An entry that is no object at all is left out whole.
        if (Chance(0.02)) return (Pick(["7", "\"step\"", "null", "[]", "true"]), null);
        bool good = true;
        var members = new List<string>();
        // These starting values are also the expected ones for a field that the loop below skips.
        string stepType = "POPUP", actionType = "NONE", action = "", tag = "", name = "", display = "", img = "";
        int index = 0;
        float value = 0f;
        bool wrong = Chance(0.12);
        var fields = new List<string> { "stepType", "actionType", "action", "actionIndex", "tag", "nameInScene", "displayText", "imgToAdd", "inputValue" };
        string? spoilt = wrong ? Pick(fields) : null;
        // Shuffles the fields, so a reading cannot rely on their order; each sort key is drawn
        // once, before the first pass of the loop.
        foreach (var f in fields.OrderBy(_ => rnd.Next()))
        {
            // The spoilt field is never skipped; otherwise the step would be expected to drop out
            // with nothing wrong in its text.
            if (f != spoilt && Chance(0.3)) continue;
            string json;
            if (f == spoilt)
            {
                // One wrong field costs the whole step, not just that field's value.
                json = Wrong(f);
                good = false;
            }
            else
            {
                switch (f)
                {
                    case "stepType":
                        stepType = Pick(StepTypes);
                        // The lower-case spelling is written but the upper-case one is expected,
                        // so "popup" has to read as POPUP.
                        json = Quote(Chance(0.1) ? stepType.ToLowerInvariant() : stepType);
                        break;
                    case "actionType":
                        // An unknown action type does not spoil the step, unlike an unknown step
                        // type: it is expected to read as NONE.
                        var given = Chance(0.1) ? "SOMETHING" : Pick(ActionTypes);
                        actionType = given == "SOMETHING" ? "NONE" : given;
                        json = Quote(given);
                        break;
                    case "actionIndex":
                        // Both ends of the int range must survive, also when written as a quoted
                        // number; 2147483648, one past the top, is among the wrong values in
                        // Wrong.
                        index = Pick(new[] { 0, 1, -5, int.MaxValue, int.MinValue, 42 });
                        json = Chance(0.2) ? Quote(index.ToString(CultureInfo.InvariantCulture)) : index.ToString(CultureInfo.InvariantCulture);
                        break;
                    // An infinity is kept as such, except in an ACTION or NEW_PHASE step whose
                    // action is INPUT. That check waits until after the loop because the fields
                    // come in random order.
                    case "inputValue":
                        (value, json) = Number();
                        break;
                    default:
                        var text = Chance(0.5) ? Pick(Actions) : Pick(Odd);
                        bool none = Chance(0.05);
                        // A null text is sound and expected to read as empty, whereas null for
                        // stepType, actionIndex or inputValue is a wrong value.
                        json = none ? "null" : Quote(text);
                        if (none) text = "";
                        switch (f)
                        {
                            case "action": action = text; break;
                            case "tag": tag = text; break;
                            case "nameInScene": name = text; break;
                            case "displayText": display = text; break;
                            // Only imgToAdd is left for this branch; a further text field in the
                            // list would land here too unless it gets its own case.
                            default: img = text; break;
                        }
                        break;
                }
            }
            members.Add(Quote(f) + ":" + json);
        }
        // Members outside the field list must not change what is kept, whatever their type.
        if (Chance(0.1)) members.Add("\"subjectId\":\"9\"");
        if (Chance(0.05)) members.Add("\"extra\":" + Pick(WrongScalars));
        // An expected number must be one the child can type.
        if (good && action == "INPUT" && stepType is "ACTION" or "NEW_PHASE" && !float.IsFinite(value)) good = false;
        return (Object(members), good ? new Kept(stepType, actionType, action, index, tag, name, display, img, value) : null);
    }

    /// <summary>A value the field cannot take.</summary>
    private string Wrong(string field) => field switch
    {
        "stepType" => Pick(["\"PAUSE\"", "\"\"", "1", "null", "true", "[\"POPUP\"]"]),
        "actionIndex" => Pick(["1.5", "1e10", "\"x\"", "null", "true", "[]", "2147483648"]),
        "inputValue" => Pick(["\"NaN\"", "\"nan\"", "\"tre\"", "null", "true", "{}", "\"\""]),
        _ => Pick(["1", "2.5", "true", "false", "[]", "{}"]),
    };

    /// <summary>A number as a file may write it, and its float.</summary>
    private (float, string) Number()
    {
        // Draws 4 to 7 fall to the default, so half of the numbers are ordinary ones.
        switch (rnd.Next(8))
        {
            case 0: return (float.PositiveInfinity, "1e999");
            // -1e39 is a valid double but lies beyond float's range of about 3.4e38, so it becomes
            // negative infinity.
            case 1: return (float.NegativeInfinity, Pick(["\"-Infinity\"", "-1e39"]));
            case 2: return (3f, "\"3\"");
            case 3: return (100f, "100");
            default:
                // Spans -60 to 140 with none to three decimals.
                var d = Math.Round((rnd.NextDouble() - 0.3) * 200, rnd.Next(4));
                return ((float)d, d.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// May add a comma after the last member, but never in an empty object, where it would stand
    /// alone. With the notes from Space, the text is JSON only for a reader that allows comments
    /// and trailing commas.
    /// </summary>
    private string Object(List<string> members) => "{" + Space() + string.Join("," + Space(), members) + (Chance(0.05) && members.Count > 0 ? "," : "") + Space() + "}";

    private string List(List<string> items) => "[" + string.Join("," + Space(), items) + (Chance(0.05) && items.Count > 0 ? "," : "") + "]";

    /// <summary>
    /// Seven draws in ten give nothing. The // note ends in a line break, or it would swallow the
    /// member after it.
    /// </summary>
    private string Space() => rnd.Next(10) switch
    {
        0 => "\n    ",
        1 => " /* a note */ ",
        2 => "\n// a note\n",
        _ => "",
    };

    // ---- files for the tutorial's editor ----

    private static readonly (string Tag, string Name)[] Subjects =
    [
        ("Tab", "Tab_CYAN"), ("Tab", "Tab_PINK"), ("Tab", "Tab_GREEN"), ("Tab", "Tab_BLUE"), ("Tab", "Tab_YELLOW"),
        ("Palette", "Entry_Move"), ("Palette", "Entry_MoveBack"), ("Palette", "Entry_TurnRight"), ("Palette", "Entry_Pause"),
        ("Palette", "Entry_Led"), ("Palette", "Entry_For"), ("Palette", "Entry_If"), ("Palette", "Entry_Sound"), ("Palette", "P1"),
        ("Toolbar", "Reset"), ("Start", "Start"), ("Edit", "Edit1"), ("Edit", "Edit2"), ("Tutorial", "button_back"),
        ("Param", "Param_Speed1"), ("ParamTime", "Param_Time"), ("Tooltip", "speed_2"), ("Tooltip", "Field"),
        ("Palette", "Entry_Nothing"), ("", ""),
    ];

    private static readonly string[] Templates = ["Move", "MoveBack", "TurnRight", "Pause", "Led", "For", "If", "Sound", "Procedure1", "Nothing"];

    private static readonly string[] Texts = ["$T_0001$Ciao", "$T_0004$Ogni blocco", "T_0006", "$T_0038$Fine", "", "T_9999"];

    /// <summary>A tutorial for the editor's own objects, and whether it was written so that it cannot open.</summary>
    public (string Text, bool Broken) ForEditor()
    {
        var steps = new List<JsonNode>();
        int count = rnd.Next(2, 16);
        for (int i = 0; i < count; i++)
        {
            var step = new JsonObject();
            // The first step is always a POPUP. For the others, out of 20 draws 5 give POPUP, 2
            // NEW_PHASE, 1 WAIT and 12 ACTION.
            int kind = i == 0 ? 0 : rnd.Next(20);
            if (kind < 5) step["stepType"] = "POPUP";
            else if (kind < 7) step["stepType"] = "NEW_PHASE";
            else if (kind < 8) step["stepType"] = "WAIT";
            else step["stepType"] = "ACTION";
            var type = (string)step["stepType"]!;
            if (type != "POPUP" && type != "WAIT")
            {
                step["action"] = type == "NEW_PHASE" && Chance(0.8) ? "NONE" : Pick(Actions.Append("BOGUS").ToArray());
                var (tag, name) = Pick(Subjects);
                step["tag"] = tag;
                step["nameInScene"] = name;
                if ((string)step["action"]! == "INPUT") step["inputValue"] = Pick(new[] { 3f, 2.5f, 1f });
            }
            // Parsed from text because 1e999 has no finite float to assign; the parsed node writes
            // its number back as it was given.
            if (type == "WAIT") step["inputValue"] = JsonNode.Parse(Pick(["0", "0.3", "1", "2.5", "100", "1e999", "\"NaN\""]));
            var text = Pick(Texts);
            if (text.Length > 0) step["displayText"] = text;
            steps.Add(step);
        }
        var templates = new JsonArray();
        // The count, 0 to 8, is drawn once and then run down.
        for (int i = rnd.Next(9); i > 0; i--) templates.Add(Pick(Templates));
        var file = new JsonObject { ["glow"] = "TutorialGlow", ["tutorials"] = new JsonArray(new JsonObject { ["templates"] = templates, ["steps"] = new JsonArray([.. steps]) }) };
        return Damaged(file);
    }

    /// <summary>The shipped file with a few of its steps dropped, doubled, swapped or spoilt.</summary>
    public (string Text, bool Broken) FromShipped(string shipped)
    {
        var file = JsonNode.Parse(shipped)!.AsObject();
        var steps = file["tutorials"]![0]!["steps"]!.AsArray();
        // Makes one to three edits, and stops at a single step so that a removal cannot empty the
        // list.
        for (int n = rnd.Next(1, 4); n > 0 && steps.Count > 1; n--)
        {
            int i = rnd.Next(steps.Count);
            switch (rnd.Next(4))
            {
                case 0:
                    steps.RemoveAt(i);
                    break;
                case 1:
                    // A JsonNode can have only one parent, so the double has to be a clone; the
                    // swap below clones for the same reason.
                    steps.Insert(i, steps[i]!.DeepClone());
                    break;
                case 2:
                    // For the last step j equals i, and the swap leaves the list as it was.
                    int j = Math.Min(i + 1, steps.Count - 1);
                    var a = steps[i]!.DeepClone();
                    steps[i] = steps[j]!.DeepClone();
                    steps[j] = a;
                    break;
                default:
                    // Needs a step object with at least one member, as Pick fails on an empty
                    // array.
                    var keys = steps[i]!.AsObject().Select(p => p.Key).ToArray();
                    steps[i]![Pick(keys)] = JsonNode.Parse(Pick(WrongScalars.Append("\"NaN\"").ToArray()));
                    break;
            }
        }
        return Damaged(file);
    }

    /// <summary>Now and then a wrong value in a step, and rarely a file that cannot open at all.</summary>
    private (string, bool) Damaged(JsonObject file)
    {
        var steps = file["tutorials"]![0]!["steps"]!.AsArray();
        if (Chance(0.15) && steps.Count > 0)
        {
            var step = steps[rnd.Next(steps.Count)]!.AsObject();
            // May add a member the step did not have, such as an inputValue on a popup. Parsing
            // "null" gives a C# null, which is written as JSON null. The file is not flagged as
            // broken for this.
            step[Pick(new[] { "stepType", "inputValue", "tag", "actionIndex", "action" })] = JsonNode.Parse(Pick(WrongScalars.Append("null").Append("\"tre\"").ToArray()));
        }
        var text = file.ToJsonString();
        // Three draws in 40 give a broken file. The first cuts off at least the last two
        // characters, so the root's closing brace is gone.
        switch (rnd.Next(40))
        {
            case 0: return (text[..rnd.Next(text.Length - 1)], true);
            case 1: return ("[" + text + "]", true);
            case 2: return ("{\"tutorials\":[{\"steps\":[]}]}", true);
            // GetString keeps the byte order mark as a leading character; such a file is still
            // expected to open.
            case 3: return (Encoding.UTF8.GetString([0xEF, 0xBB, 0xBF]) + text, false);
            default: return (text, false);
        }
    }
}
