using Platform;

namespace Tests.Platform.Ui;

public sealed class ToolPanelTests : HostTest
{
    private static readonly RectF Field = new(0, 0, 100, 16);

    [Fact]
    public void Ids_restart_every_pass_and_a_field_after_a_request_takes_the_next_one()
    {
        Assert.Equal(-1, ToolPanel.ControlId("x", false, Field));
        var ids = new List<int>();
        void Draw()
        {
            ids.Add(ToolPanel.ControlId("FloatField", true, Field));
            ToolPanel.Label(Field, "label");
            ToolPanel.TextField(Field, "text");
        }
        ToolPanel.Pass(PanelEvent.Layout, Draw);
        ToolPanel.Pass(PanelEvent.Repaint, Draw);
        Assert.Equal([ToolPanel.FirstId, ToolPanel.FirstId], ids);
        Assert.Equal([("Label", -1), ("TextField", ToolPanel.FirstId + 1)], ToolPanel.Controls.Select(c => (c.Kind, c.Id)));
    }

    [Fact]
    public void A_mouse_down_on_a_field_takes_focus_and_anywhere_else_drops_it()
    {
        string text = "ab";
        void Draw() => text = ToolPanel.TextField(Field, text);
        ToolPanel.Pass(PanelEvent.Typed('x'), Draw);
        Assert.Equal("ab", text);
        ToolPanel.Pass(PanelEvent.MouseDown(5, 5), Draw);
        Assert.True(ToolPanel.Controls[0].Focused);
        ToolPanel.Pass(PanelEvent.Typed('c'), Draw);
        ToolPanel.Pass(PanelEvent.KeyDown(PanelKey.Backspace), Draw);
        ToolPanel.Pass(PanelEvent.KeyDown(PanelKey.Backspace), Draw);
        ToolPanel.Pass(PanelEvent.Typed('\n'), Draw);
        Assert.Equal("a", text);
        ToolPanel.Pass(PanelEvent.MouseDown(500, 5), Draw);
        Assert.Equal(0, ToolPanel.KeyboardFocus);
        ToolPanel.Pass(PanelEvent.Typed('z'), Draw);
        Assert.Equal("a", text);
    }

    [Fact]
    public void The_stand_in_font_measures_characters_lines_and_rich_text_tags()
    {
        var plain = new PanelStyle();
        var rich = new PanelStyle { RichText = true };
        Assert.Equal(new System.Numerics.Vector2(88, 16), ToolPanel.Measure(plain, "<b>bold</b>"));
        Assert.Equal(new System.Numerics.Vector2(32, 32), ToolPanel.Measure(rich, "<color=red>bold</color>\nab"));
        Assert.Equal(32, ToolPanel.Height(plain, "aaa bbb ccccccccc", 56));
        Assert.Equal(48, ToolPanel.Height(plain, "aaa bbb ccccccccc", 48));
        Assert.Equal(16, ToolPanel.Height(plain, "", 10));
    }
}
