using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The editor's block templates ("Prefabs/Blocks/..."), built in code. Every block's pivot is at its
/// left edge, halfway up; a chain block's next block is placed 25 px before its right end
/// ("right_anchor"), a stack member one block height below ("bottom_anchor"). Snap colliders: the
/// right 40 px of a block on "Horizontal", the bottom 20 px of a stackable block on "Vertical", and
/// a container's body entries and exit edge on "Horizontal".
/// </summary>
public static class BlockTemplates
{
    public const string Folder = "Prefabs/Blocks/";
    public const string TooltipFolder = TooltipManager.Folder;
    public const float Size = 150f;

    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);

    /// <summary>The tag of the time widgets of the action, LED and pause blocks.</summary>
    public const string ParamTimeTag = "ParamTime";

    public static void Install()
    {
        Register("Start", Start);
        Register("Move", () => Action<MoveLogic>("Move", l => l.isBack = false), BlockRecordShape.Move);
        Register("MoveBack", () => Action<MoveLogic>("MoveBack", l => l.isBack = true), BlockRecordShape.Move);
        // The paper cards' forward and backward blocks: the same blocks under the names the cards use (no file holds them).
        Register("Forward", () => Action<MoveLogic>("Forward", l => l.isBack = false));
        Register("Backward", () => Action<MoveLogic>("Backward", l => l.isBack = true));
        Register("TurnRight", () => Action<TurnLogic>("TurnRight", l => l.isRight = true), BlockRecordShape.Move);
        Register("TurnLeft", () => Action<TurnLogic>("TurnLeft", l => l.isRight = false), BlockRecordShape.Move);
        Register("Pause", Pause, BlockRecordShape.Pause);
        Register("Led", Led, BlockRecordShape.Led);
        Register("Sound", () => Audio<PlayAudioLogic>("Sound", SoundLists.SOUND, 0), BlockRecordShape.Sound);
        Register("Record", () => Audio<RecordAudioLogic>("Record", SoundLists.RECORD, 0), BlockRecordShape.Sound);
        for (int i = 0; i < 4; i++)
        {
            int id = i;
            Register("Procedure" + LogicText.Write(i + 1), () => Procedure(id), BlockRecordShape.Procedure);
        }
        Register("ConditionSingle", ConditionSingle, BlockRecordShape.Condition);
        // The operator is the template's: one two-condition block and one two-condition loop of each.
        Register("ConditionMultiple", () => ConditionMultiple("ConditionMultiple", LogicOperator.AND), BlockRecordShape.TwoConditions);
        Register("ConditionMultipleOR", () => ConditionMultiple("ConditionMultipleOR", LogicOperator.OR), BlockRecordShape.TwoConditions);
        Register("For", For, BlockRecordShape.For);
        Register("While", While, BlockRecordShape.OneConditionContainer);
        Register("WhileMultiple", () => WhileMultiple("WhileMultiple", LogicOperator.AND), BlockRecordShape.TwoConditionContainer);
        Register("WhileMultipleOR", () => WhileMultiple("WhileMultipleOR", LogicOperator.OR), BlockRecordShape.TwoConditionContainer);
        Register("If", If, BlockRecordShape.OneConditionContainer);
        TooltipTemplates.Install();
    }

    /// <summary>
    /// Registers a template; one that a project file may name also tells the project reader what its
    /// record holds (the Start block gets no record).
    /// </summary>
    private static void Register(string name, Func<SceneObject> build, BlockRecordShape? record = null)
    {
        Resources.RegisterTemplate(Folder + name, build);
        if (record != null) SchemeSerializer.blockTemplates[name] = record;
    }

    private static SceneObject Tooltip(string name) => Resources.Load<SceneObject>(TooltipFolder + name)!;

    // ---- parts ----

    /// <summary>A rect child anchored and pivoted at the parent's left middle unless told otherwise.</summary>
    public static SceneObject Part(SceneObject parent, string name, float x, float y, float w, float h, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent.transform, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor ?? LeftMiddle;
        rt.pivot = pivot ?? LeftMiddle;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return o;
    }

    private static SceneObject Root(string name, float w, float h, Vector4 colour)
    {
        var o = SceneObject.CreateTemplate(name, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = LeftMiddle;
        rt.pivot = LeftMiddle;
        rt.sizeDelta = new Vector2(w, h);
        o.AddComponent<TextureView>().color = colour;
        return o;
    }

    private static void Collider(SceneObject o, string layer)
    {
        o.layer = Layers.NameToLayer(layer);
        var c = o.AddComponent<BoxCollider>();
        c.fitRect = true;
        c.depth = 2f;
    }

    /// <summary>The chain parts: the right snap collider and the next block's anchor.</summary>
    private static void ChainParts(SceneObject o, float w, float h)
    {
        Collider(Part(o, "Right_Collider", w - 40f, 0f, 40f, h), "Horizontal");
        Part(o, "right_anchor", w - 25f, 0f, 0f, 0f);
    }

    private static void StackParts(SceneObject o, float w, float h)
    {
        Collider(Part(o, "Bottom_Collider", 0f, -h / 2 + 10f, w, 20f), "Vertical");
        Part(o, "bottom_anchor", 0f, -h, 0f, 0f);
    }

    /// <summary>A widget with a button that opens the parameter editor named by the tooltip template.</summary>
    private static SceneObject Widget(SceneObject o, string name, float x, float y, float w, Block block, string? tooltip, string? text = null)
    {
        var p = Part(o, name, x, y, w, 40f);
        // The guided tutorial finds a block's option widgets by tag; a time widget completes a step by its own click.
        p.tag = name == "Param_Time" ? ParamTimeTag : Tutorial.TutorialListener.ParamTag;
        p.AddComponent<ImageView>();
        var b = p.AddComponent<Button>();
        if (tooltip is not null) b.onClick.AddCall(new SceneCall(block, nameof(Block.OpenTooltip), CallArgument.Fixed, Tooltip(tooltip)));
        p.AddComponent<ButtonEventsDraggableItem>().parent = block;
        if (text is not null)
        {
            var label = Part(p, "Text", 0f, 0f, w, 40f).AddComponent<Label>();
            label.text = text;
            label.color = Ui.Ink; // on the white widget
        }
        return p;
    }

    private static T Named<T>(SceneObject o, string prefab) where T : Block, new()
    {
        var b = o.AddComponent<T>();
        b.prefabName = prefab;
        b.highlightMaterial = new Material("highlight");
        return b;
    }

    // ---- chain and stack blocks ----

    private static SceneObject Start()
    {
        var o = Root("Start", Size, Size, new Vector4(0.2f, 0.7f, 0.2f, 1f));
        o.tag = "Start";
        var b = Named<StartBlock>(o, "Start");
        // Switched off with the other tutorial objects between the steps of a guided tutorial.
        o.AddComponent<Tutorial.TutorialObject>();
        ChainParts(o, Size, Size);
        var start = Part(o, "ico_start", 45f, 0f, 60f, 60f);
        start.AddComponent<ImageView>();
        start.AddComponent<Button>().onClick.AddCall(new SceneCall(b, nameof(StartBlock.OnClickStart)));
        var stop = Part(o, "ico_stop", 45f, 0f, 60f, 60f);
        stop.AddComponent<ImageView>();
        stop.AddComponent<Button>().onClick.AddCall(new SceneCall(b, nameof(StartBlock.OnClickStop)));
        stop.SetActive(false);
        return o;
    }

    internal static SceneObject Action<T>(string name, Action<T> kind) where T : WheelLogic, new()
    {
        var o = Root(name, Size, Size, new Vector4(0.2f, 0.4f, 0.9f, 1f));
        var b = Named<ActionBlock>(o, name);
        kind(o.AddComponent<T>());
        ChainParts(o, Size, Size);
        StackParts(o, Size, Size);
        var s1 = Widget(o, "Param_Speed1", 10f, 45f, 50f, b, "Tooltip_Speed");
        var s2 = Widget(o, "Param_Speed2", 10f, 45f, 50f, b, "Tooltip_Speed");
        s2.SetActive(false);
        b.parameters = [s1, s2];
        b.defaultParam = s1;
        b.paramTime = Widget(o, "Param_Time", 70f, 45f, 70f, b, "Tooltip_Time", "2 s");
        return o;
    }

    internal static SceneObject Pause()
    {
        var o = Root("Pause", Size, Size, new Vector4(0.9f, 0.6f, 0.1f, 1f));
        var b = Named<PauseBlock>(o, "Pause");
        o.AddComponent<PauseLogic>().time = Block.DEFAULT_TIME;
        ChainParts(o, Size, Size);
        b.paramTime = Widget(o, "Param_Time", 40f, 45f, 70f, b, "Tooltip_Time", "2 s");
        return o;
    }

    internal static SceneObject Led()
    {
        var o = Root("Led", Size, Size, new Vector4(0.9f, 0.9f, 0.2f, 1f));
        var b = Named<LedBlock>(o, "Led");
        o.AddComponent<LedLogic>();
        ChainParts(o, Size, Size);
        StackParts(o, Size, Size);
        var on = Widget(o, "Param_On", 10f, 45f, 50f, b, "Tooltip_Led");
        var synch = Widget(o, "Param_Synch", 10f, 45f, 50f, b, "Tooltip_Led");
        var flash = Widget(o, "Param_Flash", 10f, 45f, 50f, b, "Tooltip_Led");
        synch.SetActive(false);
        flash.SetActive(false);
        b.parameters = [on, synch, flash];
        b.defaultParam = on;
        b.paramTime = Widget(o, "Param_Time", 70f, 45f, 70f, b, "Tooltip_Time", "2 s");
        return o;
    }

    internal static SceneObject Audio<T>(string name, SoundLists kind, int defaultId) where T : StreamLogic, new()
    {
        var o = Root(name, Size, Size, new Vector4(0.8f, 0.3f, 0.8f, 1f));
        var b = Named<AudioBlock>(o, name);
        // The training game draws a built-in sound block's sound from the shared choice.
        if (o.AddComponent<T>() is PlayAudioLogic sound) sound.randomizer = Resources.Load<ParametersRandomizer>(TrainingTemplates.SoundChoice);
        b.AudioType = kind;
        b.defaultSoundId = defaultId;
        ChainParts(o, Size, Size);
        StackParts(o, Size, Size);
        b.soundName = Widget(o, "Param_Select", 10f, 45f, 130f, b, kind == SoundLists.RECORD ? "Tooltip_Record" : "Tooltip_Sound", "");
        return o;
    }

    private static SceneObject Procedure(int id)
    {
        var name = "Procedure" + LogicText.Write(id + 1);
        var o = Root(name, Size, Size, new Vector4(0.5f, 0.5f, 0.5f, 1f));
        var b = Named<ProcedureBlock>(o, name);
        b.prcId = id;
        o.AddComponent<ProcedureLogicManager>().idProcedure = id;
        ChainParts(o, Size, Size);
        b.prcName = Part(o, "Name", 10f, 45f, 130f, 40f).AddComponent<Label>();
        b.prcName.text = "P" + LogicText.Write(id + 1);
        return o;
    }

    // ---- conditions ----

    /// <summary>A condition logic with its clap leaf on the child named after the leaf (a chain's condition block starts without one).</summary>
    private static ConditionLogic ConditionLogicOn(SceneObject o, bool leafless = false)
    {
        var logic = o.AddComponent<ConditionLogic>();
        if (leafless) return logic;
        var leaf = new SceneObject(Block.GetLogicName(ConditionType.SOUND)!, o.transform).AddComponent<SoundLogic>();
        leaf.Setup(["True"]);
        logic.Setup([leaf, nameof(ConditionType.SOUND)]);
        return logic;
    }

    /// <summary>
    /// The condition pictures (RECORD, PRESS, SOUND, one shown) open the condition choice; the value
    /// widgets ("on", "off" of a clap, "check", "uncheck" of the button) open the value choice.
    /// </summary>
    private static void ConditionWidgets(SceneObject o, ConditionBlock c, float w, string choice, ConditionType initial)
    {
        var pictures = new SceneObject?[3];
        string[] kinds = [nameof(ConditionType.RECORD), nameof(ConditionType.PRESS), nameof(ConditionType.SOUND)];
        for (int i = 0; i < 3; i++)
        {
            var p = Widget(o, "Condition_" + kinds[i], 5f, 20f, w - 10f, c, choice);
            p.SetActive(kinds[i] == initial.ToString());
            pictures[i] = p;
        }
        c.conditions = pictures;
        c.defaultCondition = pictures[Array.IndexOf(kinds, initial.ToString())];
        string[] values = ["Param_On", "Param_Off", "Param_Check", "Param_Uncheck"];
        c.parameters = values.Select((v, i) => (SceneObject?)Widget(o, v, 5f, -40f, w - 10f, c, i < 2 ? "Tooltip_OnOff" : "Tooltip_Check", v[6..].ToLowerInvariant()).Also(x => x.SetActive(false))).ToArray();
    }

    private static SceneObject ConditionSingle()
    {
        var o = Root("ConditionSingle", 100f, Size, new Vector4(0.9f, 0.3f, 0.3f, 1f));
        var c = Named<ConditionBlock>(o, "ConditionSingle");
        ConditionLogicOn(o, leafless: true);
        ChainParts(o, 100f, Size);
        ConditionWidgets(o, c, 100f, "Tooltip_Condition", ConditionType.PRESS);
        return o;
    }

    private static SceneObject ConditionMultiple(string name, LogicOperator op)
    {
        var o = Root(name, Size, Size, new Vector4(0.9f, 0.3f, 0.3f, 1f));
        var m = Named<MultipleConditionBlock>(o, name);
        m.condition1 = InnerCondition(o, "Condition1", 10f, 30f, 60f);
        m.condition2 = InnerCondition(o, "Condition2", 80f, 30f, 60f);
        m.op = op;
        m.ANDLabel = Part(o, "AND", 65f, 60f, 20f, 20f);
        m.ORLabel = Part(o, "OR", 65f, 60f, 20f, 20f);
        Combining(o, op).Setup([m.condition1.GetComponent<ConditionLogic>()!, m.condition2.GetComponent<ConditionLogic>()!]);
        ChainParts(o, Size, Size);
        return o;
    }

    private static CombinedLogic Combining(SceneObject o, LogicOperator op) =>
        op == LogicOperator.AND ? o.AddComponent<ANDLogic>() : o.AddComponent<ORLogic>();

    /// <summary>A condition block inside another block (a container's or a two-condition block's); no snap colliders.</summary>
    private static ConditionBlock InnerCondition(SceneObject parent, string name, float x, float y, float size, string choice = "Tooltip_Condition")
    {
        var o = Part(parent, name, x, y, size, size);
        o.AddComponent<ImageView>();
        var c = Named<ConditionBlock>(o, "ConditionSingle");
        ConditionLogicOn(o);
        ConditionWidgets(o, c, size, choice, ConditionType.SOUND);
        return c;
    }

    // ---- containers ----

    private static ExpandableSlot Slot(SceneObject parent, string name, float x, float w, Vector2? anchor = null)
    {
        var o = Part(parent, name, x, 0f, w, Size, anchor);
        o.AddComponent<ImageView>().color = new Vector4(0.3f, 0.5f, 1f, 0.8f);
        var s = o.AddComponent<ExpandableSlot>();
        s.slot = o.rectTransform;
        s.slot_start_width = w;
        s.slot_start_height = Size;
        return s;
    }

    /// <summary>A body edge: its collider and the anchor of the block it receives, <paramref name="anchorX"/> from its left.</summary>
    private static BodyComponent Body(SceneObject slot, string name, bool main, int index, float x, float anchorX, bool right = false)
    {
        var o = right
            ? Part(slot, name, 0f, 0f, 40f, Size, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f))
            : Part(slot, name, x, 0f, 40f, Size);
        var bc = o.AddComponent<BodyComponent>();
        bc.isMain = main;
        bc.index = index;
        var col = Part(o, "Collider", 0f, 0f, 40f, Size);
        Collider(col, "Horizontal");
        bc.rightCollider = col;
        bc.rightAnchor = Part(o, "Anchor", anchorX, 0f, 0f, 0f).transform;
        return bc;
    }

    /// <summary>A repeat or while block: one slot of start width 200, entry anchor 50 px in, exit anchor 25 px before the end.</summary>
    private static T Loop<T>(SceneObject o, string name) where T : LoopBlock, new()
    {
        var b = Named<T>(o, name);
        var slot = Slot(o, "Slot", 0f, 200f);
        b.expandables = [slot];
        b.bodies = [Body(slot.gameObject, "BodyStretch", true, 0, 0f, 15f, right: true), Body(slot.gameObject, "True", false, 1, 10f, 40f)];
        return b;
    }

    private static SceneObject For()
    {
        var o = Root("For", 200f, Size, new Vector4(0.3f, 0.5f, 1f, 1f));
        var b = Loop<ForBlock>(o, "For");
        o.AddComponent<ForLogic>().Setup([ForBlock.DEFAULT_NUM]);
        b.paramNum = Widget(o, "Param_Num", 5f, 45f, 40f, b, "Tooltip_Num", "x3");
        b.defaultParam = b.paramNum;
        return o;
    }

    private static SceneObject While()
    {
        var o = Root("While", 200f, Size, new Vector4(0.3f, 0.5f, 1f, 1f));
        var b = Loop<WhileBlock>(o, "While");
        b.condition = InnerCondition(o, "Condition", 5f, 45f, 40f);
        o.AddComponent<WhileLogic>().condition = b.condition.GetComponent<ConditionLogic>();
        return o;
    }

    private static SceneObject WhileMultiple(string name, LogicOperator op)
    {
        var o = Root(name, 200f, Size, new Vector4(0.3f, 0.5f, 1f, 1f));
        var b = Loop<WhileBlockMultiple>(o, name);
        b.condition1 = InnerCondition(o, "Condition1", 5f, 45f, 40f);
        b.condition2 = InnerCondition(o, "Condition2", 50f, 45f, 40f);
        b.op = op;
        b.ANDLabel = Part(o, "AND", 45f, 60f, 10f, 10f);
        b.ORLabel = Part(o, "OR", 45f, 60f, 10f, 10f);
        (op == LogicOperator.AND ? b.ORLabel : b.ANDLabel).SetActive(false);
        var combined = Combining(new SceneObject("Op", o.transform), op);
        combined.Setup([b.condition1.GetComponent<ConditionLogic>()!, b.condition2.GetComponent<ConditionLogic>()!]);
        o.AddComponent<WhileLogic>().condition = combined;
        return o;
    }

    /// <summary>The if block: a TRUE slot (start 200) and, at its right end, a FALSE slot (start 150) with the exit edge.</summary>
    private static SceneObject If()
    {
        var o = Root("If", 350f, Size, new Vector4(0.3f, 0.5f, 1f, 1f));
        var b = Named<IfBlock>(o, "If");
        var t = Slot(o, "SlotTrue", 0f, 200f);
        var f = Slot(t.gameObject, "SlotFalse", 0f, 150f, new Vector2(1f, 0.5f));
        b.expandables = [t, f];
        b.bodies =
        [
            Body(t.gameObject, "True", false, 0, 10f, 40f),
            Body(f.gameObject, "False", false, 1, -15f, 40f),
            Body(f.gameObject, "BodyStretch", true, 2, 0f, 15f, right: true),
        ];
        b.condition = InnerCondition(o, "Condition", 5f, 45f, 40f, "Tooltip_If");
        o.AddComponent<IFLogic>().condition = b.condition.GetComponent<ConditionLogic>();
        return o;
    }
}
