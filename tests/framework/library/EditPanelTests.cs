#pragma warning disable CA1051, CS0649 // plain fields are what the descriptors read
using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class EditPanelTests : HostTest
{
    private static readonly RectF Area = new(10, 20, 300, 200);

    [Fact]
    public void Controls_are_placed_one_after_another_inside_the_area()
    {
        RectF button = default, afterLine = default, toggle = default, reserved = default, area = default;
        float moved = 0, labelWidth = 0;
        new PanelRig(Area, e =>
        {
            e.Button("Go");
            button = e.l;
            e.ln(1);
            afterLine = e.c;
            e.size(100, -1);
            e.Label("wide");
            float x = e.c.x;
            e.right(-1);
            moved = e.c.x - x;
            toggle = Rect(e.Toggle(false, "Loop"), ref e);
            e.ln(1);
            labelWidth = e.Label("<b>bold</b>");
            e.ln(1);
            reserved = e.Reserve(50, 0);
            e.ln(1);
            e.TextArea("notes");
            area = e.l;
        }).Repaint();

        Assert.Equal(new RectF(10, 20, 300, 16), button);
        Assert.Equal(new RectF(10, 39, 0, 0), afterLine);
        Assert.Equal(103, moved);
        Assert.Equal(Edit.SizeOf("Loop").X + 20, toggle.width);
        Assert.Equal(32, Edit.SizeOf("Loop").X);
        Assert.Equal(Edit.SizeOf("<b>bold</b>").X, labelWidth);
        Assert.Equal(4 * ToolPanel.CharWidth, ToolPanel.Measure(ToolPanel.Skin.Label, "<b>bold</b>").X);
        Assert.Equal((50, 16), (reserved.width, reserved.height));
        Assert.Equal(2 * Edit.LN, area.height);
    }

    private static RectF Rect(bool _, ref Edit e) => e.l;

    [Fact]
    public void Sizes_of_texts_and_of_what_was_drawn()
    {
        var e = new Edit(Area);
        Assert.Equal(new Vector2(5 * 8, 32), Edit.SizeOf("hello\nyou"));
        // 300 px hold 37 characters: the second sentence wraps at a space.
        Assert.Equal(32, e.HeightOf(new string('a', 30) + " " + new string('b', 10)));
        Assert.Equal(16, e.HeightOf("short"));
        e.size(20, 500);
        e.Reserve(0, 0);
        Assert.Equal(RectF.MinMaxRect(10, 20, 310, 520), e.Size());
        Assert.Equal(RectF.MinMaxRect(10, 20, 30, 520), e.LastSize());
        Assert.Equal(new RectF(10, 20, 300, 16), new Edit(Area).NextControlArea());
        Assert.Equal(new RectF(10 + 24 + 6, 20, 300 - 30, 16), new Edit(Area).NextControlArea("abc"));
    }

    [Fact]
    public void A_button_is_pressed_by_a_release_over_it_after_a_press_over_it()
    {
        int presses = 0;
        var rig = new PanelRig(Area, e =>
        {
            if (e.Button("Go")) presses++;
        });
        rig.Repaint().Click(20, 25);
        Assert.Equal(1, presses);
        rig.Pass(PanelEvent.MouseDown(20, 25));
        rig.Pass(PanelEvent.MouseUp(20, 100));
        rig.Pass(PanelEvent.MouseDown(20, 100));
        rig.Pass(PanelEvent.MouseUp(20, 25));
        Assert.Equal(1, presses);
    }

    private static PanelRig NumberField(Func<Edit, float> field, out Func<float> value)
    {
        float v = 0;
        var rig = new PanelRig(Area, e => v = field(e));
        value = () => v;
        return rig;
    }

    [Fact]
    public void Typing_a_number_keeps_the_half_typed_text_and_returns_what_it_gives()
    {
        using var _ = new CultureScope("en-US");
        float kept = 0;
        var rig = NumberField(e => kept = e.FloatField(kept, "x"), out var value);
        rig.Repaint().Click("TextField").Type("\b1.5.2");
        Assert.Equal((1.52f, "1.52"), (value(), rig.Fields[0]));

        rig.Type("\b\b\b\b3.");
        Assert.Equal((3f, "3."), (value(), rig.Fields[0]));
        rig.Repaint();
        Assert.Equal("3.", rig.Fields[0]);

        rig.Type("\b\b-");
        Assert.Equal((0f, "-"), (value(), rig.Fields[0]));
        rig.Type("4");
        Assert.Equal((-4f, "-4"), (value(), rig.Fields[0]));
    }

    [Fact]
    public void A_decimal_comma_is_read_under_an_italian_locale()
    {
        using var _ = new CultureScope("it-IT");
        float kept = 0;
        var rig = NumberField(e => kept = e.FloatField(kept), out var value);
        rig.Repaint().Click("TextField").Type("\b1,5");
        Assert.Equal((1.5f, "1,5"), (value(), rig.Fields[0]));
    }

    [Fact]
    public void An_integer_field_reads_an_empty_text_as_zero_and_does_not_grow_a_text_that_cannot_become_a_number()
    {
        int kept = 7;
        var rig = new PanelRig(Area, e => kept = e.IntField(kept));
        rig.Repaint().Click("TextField").Type("\b");
        Assert.Equal((0, "0"), (kept, rig.Fields[0]));
        rig.Type("12");
        Assert.Equal((12, "12"), (kept, rig.Fields[0]));
        rig.Type("x");
        Assert.Equal((0, "12x"), (kept, rig.Fields[0]));
        // Held once as typed, the text then loses what keeps it from being a number.
        rig.Type("y");
        Assert.Equal((12, "12"), (kept, rig.Fields[0]));
    }

    [Fact]
    public void A_half_typed_text_is_dropped_when_its_field_loses_focus()
    {
        // The first panel shows a field "a"; once it is gone, a field "b" of the same id is drawn.
        bool second = false;
        float a = 2, b = 9;
        var rig = new PanelRig(Area, e =>
        {
            if (!second) a = e.FloatField(a);
            else b = e.FloatField(b);
        });
        rig.Repaint().Click("TextField").Type("\b5.");
        Assert.Equal("5.", rig.Fields[0]);

        rig.Click(200, 190);
        Assert.Equal(0, ToolPanel.KeyboardFocus);
        rig.Repaint();
        Assert.Equal(("5", 5f), (rig.Fields[0], a));

        rig.Click("TextField").Type("\b\b6.");
        rig.Click(200, 190);
        second = true;
        rig.Repaint().Repaint();
        Assert.Equal(("9", 9f), (rig.Fields[0], b));
    }

    [Fact]
    public void A_named_field_with_focus_answers_its_control_key()
    {
        var hits = new List<string>();
        var rig = new PanelRig(Area, e =>
        {
            Edit.name("path");
            e.TextField("", "Path");
            e.ln(1);
            Edit.name("other");
            e.TextField("");
            if (Edit.ctrl(PanelKey.S, "path")) hits.Add("path");
            if (Edit.ctrl(PanelKey.S, "other")) hits.Add("other");
        });
        rig.Repaint().Click("TextField", 1);
        Assert.Equal("other", ToolPanel.FocusedControlName);
        rig.Click("TextField", 0);
        rig.Pass(PanelEvent.KeyUp(PanelKey.S));
        rig.Pass(PanelEvent.KeyDown(PanelKey.S, control: true));
        rig.Pass(PanelEvent.KeyUp(PanelKey.S, control: true));
        Assert.Equal(["path"], hits);
        Assert.Equal("path", ToolPanel.FocusedControlName);
    }

    [Fact]
    public void A_path_field_has_a_button_in_the_rest_of_the_line_that_leaves_the_path()
    {
        string path = "/tmp/a.png";
        var rig = new PanelRig(Area, e => path = e.FilePathField(path, "File", "Pick", Edit.IMAGE_FILES));
        rig.Repaint();
        var field = rig.Controls("TextField")[0].Rect;
        var dots = rig.Controls("Button")[0];
        Assert.Equal("...", dots.Text);
        Assert.Equal(field.xMax + Edit.spacing.X, dots.Rect.x);
        Assert.Equal(Area.xMax, dots.Rect.xMax);
        rig.Click("Button");
        Assert.Equal("/tmp/a.png", path);
        Assert.Equal("/x", Edit.SelectFolder("t", "/x", Edit.WFB_FILES));
    }

    [Fact]
    public void A_value_edits_itself_as_a_float_or_three_floats()
    {
        var v = new Value { f3 = new Vector3(1, 2, 3) };
        var rig = new PanelRig(Area, e => v.EditValue(e, Field.Type.Vector3));
        rig.Repaint();
        Assert.Equal(["1", "2", "3"], rig.Fields);
        Assert.Equal([10f, 73f, 136f], rig.Controls("TextField").Select(c => c.Rect.x));
        Assert.All(rig.Controls("TextField"), c => Assert.Equal(60, c.Rect.width));
        rig.Click("TextField", 2).Type("\b7");
        Assert.Equal(new Vector3(1, 2, 7), v.f3);

        var single = new Value { f = 0.5f };
        new PanelRig(Area, e => single.EditValue(e, Field.Type.Float)).Repaint();
        Assert.Equal(["0.5"], ToolPanel.Controls.Select(c => c.Text));
        new PanelRig(Area, e => single.EditValue(e, Field.Type.Color)).Repaint();
        Assert.Empty(ToolPanel.Controls);
    }

    private sealed class Shape
    {
        public Color positionColor;
        public float Position;
        public Vector3 posAxis;
        public float posWeight;
        public int posCount;
        public float size;
        public Color tint;
    }

    [Fact]
    public void Fields_are_queried_by_pattern_and_kind_in_declaration_order()
    {
        var fields = Field.QueryFields(typeof(Shape), true, "pos*", false);
        Assert.Equal(["Position", "posWeight", "positionColor", "posAxis"], fields.Select(f => f.f.Name));
        Assert.Equal([Field.Type.Float, Field.Type.Float, Field.Type.Color, Field.Type.Vector3], fields.Select(f => f.t));
        Assert.Contains(Field.QueryFields(typeof(Shape), false, "*", false), f => f.f.Name == "posCount" && f.t == Field.Type.None);
        Assert.Equal(Field.Type.Matrix4, Field.IsLerpable(typeof(Holder).GetField(nameof(Holder.m))!));
    }

    private sealed class Holder
    {
        public Matrix4 m;
    }

    /// <summary>More fields than a sort does by insertion, kinds mixed, so that only a stable sort keeps their order.</summary>
    private sealed class Many
    {
        public Color c00;
        public float f01, f02;
        public Color c03;
        public float f04;
        public Color c05, c06;
        public float f07;
        public Color c08;
        public float f09, f10;
        public Color c11;
        public float f12;
        public Color c13, c14;
        public float f15;
        public Color c16;
        public float f17, f18;
        public Color c19;
    }

    [Fact]
    public void Fields_of_the_same_kind_keep_their_declaration_order_among_many()
    {
        var names = Field.QueryFields(typeof(Many), true, "*", false).Select(f => f.f.Name).ToArray();
        var declared = typeof(Many).GetFields().Select(f => f.Name).ToArray();
        Assert.Equal([.. declared.Where(n => n[0] == 'f'), .. declared.Where(n => n[0] == 'c')], names);
    }

    [Fact]
    public void Lerp_limits_the_weight_and_leaves_other_kinds_while_it_walks_on()
    {
        var fields = Field.QueryFields(typeof(Shape), false, "*", false);
        var a = new Shape { size = 1, Position = 10, tint = new Color(0, 0, 0, 0), posAxis = Vector3.One };
        var b = new Shape { size = 3, Position = 20, tint = new Color(1, 1, 1, 1), posAxis = Vector3.UnitX };
        var d = new Shape { posAxis = new Vector3(5, 5, 5), posCount = 4 };
        Field.Lerp(fields, d, a, b, 2f);
        Assert.Equal((3f, 20f, new Color(1, 1, 1, 1)), (d.size, d.Position, d.tint));
        Assert.Equal((new Vector3(5, 5, 5), 4), (d.posAxis, d.posCount));
        Field.Lerp(fields, d, a, b, 0.5f);
        Assert.Equal((2f, new Color(0.5f, 0.5f, 0.5f, 0.5f)), (d.size, d.tint));

        Field.Copy(fields, d, b);
        Assert.Equal((Vector3.UnitX, 0), (d.posAxis, d.posCount));
    }
}
