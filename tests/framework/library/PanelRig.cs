using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>
/// A tool panel drawn through the host's immediate-mode UI, one pass per event, as a person uses it:
/// clicks, typing and repaints, with the controls of the latest pass to read back.
/// </summary>
public sealed class PanelRig(RectF area, Action<Edit> draw)
{
    public void Pass(PanelEvent e) => ToolPanel.Pass(e, () => draw(new Edit(area)));

    public PanelRig Repaint()
    {
        Pass(PanelEvent.Repaint);
        return this;
    }

    public PanelRig Click(float x, float y)
    {
        Pass(PanelEvent.MouseDown(x, y));
        Pass(PanelEvent.MouseUp(x, y));
        return this;
    }

    /// <summary>Clicks the middle of the n-th control of the kind in the latest pass.</summary>
    public PanelRig Click(string kind, int n = 0)
    {
        var r = Controls(kind)[n].Rect;
        return Click(r.center.X, r.center.Y);
    }

    /// <summary>Types the text into the focused field, "\b" for backspace.</summary>
    public PanelRig Type(string text)
    {
        foreach (char c in text) Pass(c == '\b' ? PanelEvent.KeyDown(PanelKey.Backspace) : PanelEvent.Typed(c));
        return Repaint();
    }

    public PanelControl[] Controls(string kind) => ToolPanel.Controls.Where(c => c.Kind == kind).ToArray();

    /// <summary>The texts the text fields show, in drawing order.</summary>
    public string[] Fields => Controls("TextField").Select(c => c.Text).ToArray();
}
