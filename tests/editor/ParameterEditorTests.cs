using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The parameter editors opened by tapping a block's widget: placement, answers and the time rules.</summary>
public sealed class ParameterEditorTests
{
    private const string Editor = "BlocksProg/Tooltip/Content/";

    private static TimeTooltip OpenTime(EditorRig rig, TimedBlock b)
    {
        rig.Ui.Tap(b.paramTime!);
        rig.Host.Frames(1);
        return Assert.IsType<TimeTooltip>(TooltipManager.ActiveTooltip);
    }

    private static float LogicTime(Block b) => ((TimedLogic)b.GetLogic()!).time;

    [Fact]
    public void Closing_the_time_editor_of_an_infinite_block_unchanged_keeps_it_infinite()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        move.TimeResponse("∞");
        rig.Host.Frames(1);
        var t = OpenTime(rig, move);
        Assert.Equal("2", t.timeField!.text);
        Assert.False(PinchZoom.scrollEnabled);
        rig.Ui.Tap(Editor + "Tooltip_Time/Ok");
        Assert.Null(TooltipManager.ActiveTooltip);
        Assert.True(PinchZoom.scrollEnabled);
        Assert.Equal("Move ConditionSingle", Describe());
        Assert.Equal("∞", move.paramTimeTxt!.text);
        Assert.Equal(0f, LogicTime(move));
    }

    [Theory]
    [InlineData("", "3 s", 3f)]
    [InlineData("0", "3 s", 3f)]
    [InlineData("-1", "3 s", 3f)]
    [InlineData("-", "3 s", 3f)]
    [InlineData("NaN", "3 s", 3f)]
    [InlineData("1,5", "1.5 s", 1.5f)]
    [InlineData("1.5", "1.5 s", 1.5f)]
    public void A_typed_time_counts_only_when_it_is_a_number_above_zero(string typed, string label, float time)
    {
        using var rig = new EditorRig();
        var pause = rig.Place<PauseBlock>("Pause");
        pause.TimeResponse("3");
        var t = OpenTime(rig, pause);
        Assert.Equal("3", t.timeField!.text);
        t.timeField.text = "";
        if (typed.Length > 0) rig.Ui.Type(Editor + "Tooltip_Time/Field", typed);
        rig.Ui.Tap(Editor + "Tooltip_Time/Ok");
        Assert.Equal("Pause", Describe());
        Assert.Equal(label, pause.paramTimeTxt!.text);
        Assert.Equal(time, LogicTime(pause));
        // A later answer still counts.
        OpenTime(rig, pause);
        rig.Ui.Tap(Editor + "Tooltip_Time/Plus");
        rig.Ui.Tap(Editor + "Tooltip_Time/Ok");
        Assert.Equal(time + 0.5f, LogicTime(pause));
    }

    [Fact]
    public void The_infinity_button_makes_the_block_infinite_and_the_steps_stay_above_zero()
    {
        using var rig = new EditorRig();
        var move = rig.Place<ActionBlock>("Move");
        var t = OpenTime(rig, move);
        Assert.Equal("2", t.timeField!.text);
        rig.Ui.Tap(Editor + "Tooltip_Time/Plus");
        Assert.Equal("2.5", t.timeField.text);
        for (int i = 0; i < 6; i++) rig.Ui.Tap(Editor + "Tooltip_Time/Minus");
        Assert.Equal("0.5", t.timeField.text);
        rig.Ui.Tap(Editor + "Tooltip_Time/Infinity");
        Assert.Null(TooltipManager.ActiveTooltip);
        Assert.Equal("Move ConditionSingle", Describe());
        Assert.Equal("∞", move.paramTimeTxt!.text);
    }

    [Fact]
    public void The_loop_count_editor_never_goes_below_one_and_shows_three_without_data()
    {
        using var rig = new EditorRig();
        var loop = rig.Place<ForBlock>("For");
        rig.Ui.Tap(loop.paramNum!);
        rig.Host.Frames(1);
        var n = Assert.IsType<NumberTooltip>(TooltipManager.ActiveTooltip);
        Assert.Equal("3", n.numField!.text);
        for (int i = 0; i < 4; i++) rig.Ui.Tap(Editor + "Tooltip_Num/Minus");
        Assert.Equal("1", n.numField.text);
        rig.Ui.Tap(Editor + "Tooltip_Num/Ok");
        Assert.Equal("x1", loop.paramNumTxt!.text);

        // An emptied field answers nothing, and scrolling still comes back.
        rig.Ui.Tap(loop.paramNum!);
        rig.Host.Frames(1);
        ((NumberTooltip)TooltipManager.ActiveTooltip!).numField!.text = "";
        Assert.False(PinchZoom.scrollEnabled);
        rig.Ui.Tap(Editor + "Tooltip_Num/Ok");
        Assert.True(PinchZoom.scrollEnabled);
        Assert.Equal("x1", loop.paramNumTxt.text);

        var answers = new List<string>();
        TooltipManager.Show("Tooltip_Num", loop.paramNum, answers.Add);
        rig.Host.Frames(1);
        Assert.Equal("3", ((NumberTooltip)TooltipManager.ActiveTooltip!).numField!.text);
        TooltipManager.instance!.Hide();
        Assert.Equal(["3"], answers);
    }

    [Fact]
    public void An_answer_reaches_the_block_once_and_nothing_opens_while_a_program_runs()
    {
        using var rig = new EditorRig(connect: true);
        var move = rig.Place<ActionBlock>("Move");
        var answers = new List<string>();
        TooltipManager.Show("Tooltip_Time", move.paramTime, answers.Add);
        rig.Host.Frames(1);
        TooltipManager.ActiveTooltip!.CloseTooltip("4");
        TooltipManager.instance!.Hide();
        Assert.Equal(["4"], answers);

        move.TimeResponse("5");
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        rig.Host.Until(() => LogicBlockManager.isPlaying, 0.1f, "the run starts");
        rig.Ui.Tap(move.paramTime!);
        rig.Host.Frames(1);
        Assert.Null(TooltipManager.ActiveTooltip);
        Assert.False(rig.Ui.Shows("BlocksProg/Tooltip"));
        LogicBlockManager.StopScheme();
    }

    /// <summary>A widget of 60 × 40 whose pivot sits at the world point, for placing the frame against.</summary>
    private static RectTransform WidgetAt(Vector2 world)
    {
        var canvas = BlockManager.instance!.canvas!.gameObject;
        var o = BlockTemplates.Part(canvas, "Widget", 0f, 0f, 60f, 40f, Vector2.Zero, new Vector2(0.5f, 0.5f));
        o.AddComponent<ImageView>();
        var rt = o.rectTransform!;
        rt.position = new Vector3(world, 0f);
        return rt;
    }

    [Theory]
    [InlineData(1920, 1080, 960f, 800f, true)]
    [InlineData(3840, 2160, 1920f, 1600f, true)]
    [InlineData(1920, 1080, 15f, 800f, true)]
    [InlineData(3840, 2160, 3830f, 1600f, true)]
    [InlineData(1920, 1080, 960f, 150f, false)]
    [InlineData(3840, 2160, 40f, 300f, false)]
    public void The_frame_opens_by_the_widget_on_screen_with_its_pointer_at_the_widgets_middle(int w, int h, float x, float y, bool below)
    {
        using var rig = new EditorRig();
        rig.Ui.Screen(w, h);
        rig.Host.Frames(1);
        var widget = WidgetAt(new Vector2(x, y));
        TooltipManager.Show("Tooltip_Time", widget.gameObject, _ => { });
        var m = TooltipManager.instance!;
        float k = m.targetCanvas!.scaleFactor;
        Assert.Equal(w / 1920f, k, 3);

        // The Part's rule, from the widget's screen rectangle: its size counts the canvas factor twice.
        var r = widget.worldRect;
        var frame = (RectTransform)m.transform;
        var size = frame.rect.size;
        float px = widget.pivot.X, py = widget.pivot.Y;
        float cx = r.xMin + px * r.width - k * px * r.width + k * r.width / 2f;
        float upH = m.upPointer!.rectTransform!.rect.height, downH = m.downPointer!.rectTransform!.rect.height;
        float y0 = r.yMin + py * r.height;
        float yb = y0 - k * py * r.height - k * upH;
        Assert.Equal(below, yb >= k * size.Y);
        float top = below ? yb : y0 + k * py * r.height + k * size.Y + k * downH;
        Assert.Equal(top, frame.position.Y, 2);

        var fr = frame.worldRect;
        Assert.Equal(k * size.X, fr.width, 2);
        Assert.True(fr.xMin >= -0.01f && fr.xMax <= w + 0.01f, "the frame leaves the screen: " + fr);
        Assert.Equal(Math.Clamp(cx, fr.width / 2f, w - fr.width / 2f), frame.position.X, 2);

        var shown = below ? m.upPointer : m.downPointer;
        var hidden = below ? m.downPointer : m.upPointer;
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(cx, shown.transform.position.X, 2);
        // The pointer keeps its distance to the frame's edge it stands on.
        float edge = below ? fr.yMax : fr.yMin;
        Assert.Equal(below ? 15f * k : -15f * k, shown.transform.position.Y - edge, 2);
    }

    [Fact]
    public void The_sound_list_opens_in_the_middle_and_answers_the_tapped_recordings_id()
    {
        using var rig = new EditorRig();
        var c = SoundCollector.singleton();
        c.AddRecord("first");
        c.AddRecord("second");
        c.AddRecord("third");
        c.DeleteRecord("second");
        c.AddRecord("new");
        Assert.Equal([0, 2, 1], GameManager.soundCollector!.GetAllRecordSources().Select(s => s.id));
        var record = rig.Place<AudioBlock>("Record");
        rig.Ui.Tap(record.soundName!);
        rig.Host.Frames(1);
        Assert.IsType<AudioListTooltip>(TooltipManager.ActiveTooltip);
        var frame = (RectTransform)TooltipManager.instance!.transform;
        Assert.Equal(new Vector2(960f, 540f), frame.anchoredPosition);
        var third = rig.Host.Find(Editor + "Tooltip_Record/Content/loc_2")!.transform.GetChild(0).gameObject;
        Assert.Equal("new", rig.Ui.TextOf(third.Path));
        rig.Ui.Tap(third);
        Assert.Null(TooltipManager.ActiveTooltip);
        Assert.Equal("new", record.soundNameTxt!.text);
        Assert.Equal(1, ((StreamLogic)record.GetLogic()!).idSound);
    }

    [Fact]
    public void A_sound_list_of_two_recordings_fits_its_editor_to_them()
    {
        using var rig = new EditorRig();
        var c = SoundCollector.singleton();
        c.AddRecord("first");
        c.AddRecord("second");
        var record = rig.Place<AudioBlock>("Record");
        rig.Ui.Tap(record.soundName!);
        rig.Host.Frames(1);
        var list = Assert.IsType<AudioListTooltip>(TooltipManager.ActiveTooltip).GetComponent<GUI_SoundList>()!;
        float h = list.soundItem!.rectTransform!.rect.height;
        Assert.Equal(350f + 2 * h, list.gameObject.rectTransform!.rect.height);
        // The content lost every slot's height and 20, as laid out for it.
        var template = Resources.Load<SceneObject>(TooltipManager.Folder + "Tooltip_Record")!.GetComponent<GUI_SoundList>()!.contentTransform!;
        Assert.Equal(template.rect.height - template.gameObject.Children.Count * (55f + 20f), list.contentTransform!.rect.height);
        Assert.Equal("second", rig.Ui.TextOf(Editor + "Tooltip_Record/Content/loc_1"));
    }

    [Fact]
    public void Every_parameter_text_reads_on_its_widget()
    {
        using var rig = new EditorRig();
        static float Light(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        int seen = 0;
        foreach (var name in SchemeSerializer.blockTemplates.Keys)
        {
            var o = Resources.Load<SceneObject>(BlockTemplates.Folder + name)!;
            foreach (var label in o.GetComponentsInChildren<Label>(true))
            {
                var widget = label.transform.parent?.gameObject.GetComponent<ImageView>();
                if (widget == null) continue;
                seen++;
                Assert.True(MathF.Abs(Light(label.color) - Light(widget.color)) > 0.5f, name + "/" + label.gameObject.name + " reads badly on its widget");
            }
        }
        Assert.True(seen > 10, seen + " widget texts");
    }
}
