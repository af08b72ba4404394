using System.Numerics;
using Platform;
using static Game.Ui;

namespace Game;

/// <summary>
/// The parameter editors ("Prefabs/Tooltip/..."), built in code: the time and loop-count editors
/// with their field and buttons, the choice editors whose buttons answer a word, and the sound lists.
/// </summary>
public static class TooltipTemplates
{
    public const string Folder = TooltipManager.Folder;

    public static void Install()
    {
        Register("Tooltip_Time", Time);
        Register("Tooltip_Num", Number);
        Register("Tooltip_Speed", () => Choice("Tooltip_Speed", "speed_1", "speed_2"));
        Register("Tooltip_Led", () => Choice("Tooltip_Led", "led_on", "led_synch", "led_flash"));
        Register("Tooltip_OnOff", () => Choice("Tooltip_OnOff", "on", "off"));
        Register("Tooltip_Check", () => Choice("Tooltip_Check", "check", "uncheck"));
        Register("Tooltip_Condition", () => Conditions("Tooltip_Condition"));
        Register("Tooltip_If", () => Conditions("Tooltip_If"));
        Register("Tooltip_Sound", () => SoundList("Tooltip_Sound", SoundLists.SOUND));
        Register("Tooltip_Record", () => SoundList("Tooltip_Record", SoundLists.RECORD));
        Register("SoundItem", SoundItem);
    }

    private static void Register(string name, Func<SceneObject> build) => Resources.RegisterTemplate(Folder + name, () => Subjects(build()));

    /// <summary>
    /// An editor's buttons and field are tutorial objects: the guided tutorial switches them off between
    /// steps and on only for the step that asks for one, so no other control closes the editor under it.
    /// </summary>
    private static SceneObject Subjects(SceneObject o)
    {
        foreach (var child in o.Children)
            if (child.GetComponent<Button>() != null || child.GetComponent<TextField>() != null) child.AddComponent<Tutorial.TutorialObject>();
        return o;
    }

    private static SceneObject Root(string name, float w, float h)
    {
        var o = SceneObject.CreateTemplate(name, rect: true);
        // The guided tutorial finds an editor's buttons and field among the direct children of its panel.
        o.tag = Tutorial.BlockProgramTutorial.TooltipTag;
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = Centre;
        rt.sizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>The time and count editors' field, which keeps only a number's characters, between its − and + buttons.</summary>
    private static TextField Stepper(SceneObject o, Tooltip t, TextContent content, string decrease, string increase)
    {
        var field = Field(o, "Field", Centre, new Vector2(0f, 40f), new Vector2(160f, 80f), "");
        field.contentType = content;
        Button(o, "Minus", Centre, new Vector2(-150f, 40f), new Vector2(80f, 80f), "", Grey, Call(t, decrease)).gameObject.Also(b => Caption(b, "", "-"));
        Button(o, "Plus", Centre, new Vector2(150f, 40f), new Vector2(80f, 80f), "", Grey, Call(t, increase)).gameObject.Also(b => Caption(b, "", "+"));
        return field;
    }

    private static SceneObject Time()
    {
        var o = Root("Tooltip_Time", 420f, 200f);
        var t = o.AddComponent<TimeTooltip>();
        t.timeField = Stepper(o, t, TextContent.DecimalNumber, nameof(TimeTooltip.DecreaseTime), nameof(TimeTooltip.IncreaseTime));
        Button(o, "Infinity", Centre, new Vector2(-90f, -55f), new Vector2(160f, 70f), "", Blue, Call(t, nameof(TimeTooltip.InfiniteTime))).gameObject.Also(b => Caption(b, "", LogicText.Infinity));
        Button(o, "Ok", Centre, new Vector2(90f, -55f), new Vector2(160f, 70f), "", Green, Call(t, nameof(Tooltip.Hide))).gameObject.Also(b => Caption(b, "", "OK"));
        return o;
    }

    private static SceneObject Number()
    {
        var o = Root("Tooltip_Num", 420f, 200f);
        var t = o.AddComponent<NumberTooltip>();
        t.numField = Stepper(o, t, TextContent.IntegerNumber, nameof(NumberTooltip.DecreaseNumber), nameof(NumberTooltip.IncreaseNumber));
        Button(o, "Ok", Centre, new Vector2(0f, -55f), new Vector2(160f, 70f), "", Green, Call(t, nameof(Tooltip.Hide))).gameObject.Also(b => Caption(b, "", "OK"));
        return o;
    }

    /// <summary>One button per answer word, in a row.</summary>
    private static SceneObject Choice(string name, params string[] answers)
    {
        var o = Root(name, 40f + 140f * answers.Length, 160f);
        var t = o.AddComponent<Tooltip>();
        Row(o, answers, a => Call(t, nameof(Tooltip.ParamSelected), a));
        return o;
    }

    private static SceneObject Conditions(string name)
    {
        string[] answers = ["condition_sound", "condition_press", "condition_record"];
        var o = Root(name, 40f + 140f * answers.Length, 160f);
        var t = o.AddComponent<ConditionTooltip>();
        Row(o, answers, a => Call(t, nameof(ConditionTooltip.SetCondition), a));
        return o;
    }

    private static void Row(SceneObject o, string[] answers, Func<string, SceneCall> call)
    {
        float x0 = -70f * (answers.Length - 1);
        for (int i = 0; i < answers.Length; i++)
            Button(o, answers[i], Centre, new Vector2(x0 + 140f * i, 0f), new Vector2(120f, 120f), "", Blue, call(answers[i]))
                .gameObject.Also(b => Caption(b, "", answers[i]));
    }

    /// <summary>The sound list: slots "loc_0" … in two columns, filled when the list starts.</summary>
    private static SceneObject SoundList(string name, SoundLists kind)
    {
        const int slots = 24;
        var o = Root(name, 700f, 350f + 60f * slots / 2);
        o.AddComponent<AudioListTooltip>();
        var list = o.AddComponent<GUI_SoundList>();
        list.listType = kind;
        list.soundItem = Resources.Load<SceneObject>(Folder + "SoundItem");
        // Hung from its top, with room for the list's shrink of every slot's height and 20 when it holds 9 entries or fewer.
        var content = Rect(o, "Content", Top, new Vector2(0f, -40f + 60f * slots / 4), new Vector2(680f, 60f * slots / 2 + slots * (55f + 20f)));
        content.rectTransform!.pivot = new Vector2(0.5f, 1f);
        list.contentTransform = content.rectTransform;
        for (int i = 0; i < slots; i++)
            Rect(content, "loc_" + LogicText.Write(i), Top, new Vector2(i % 2 == 0 ? -170f : 170f, -30f - 60f * (i / 2)), new Vector2(320f, 55f));
        return o;
    }

    private static SceneObject SoundItem()
    {
        var o = Root("SoundItem", 320f, 55f);
        Image(o, Blue);
        o.AddComponent<Button>();
        Caption(o, "");
        return o;
    }
}
