using Platform;

namespace Game;

/// <summary>The popup that offers two objects to choose from.</summary>
public class SelectPopup : SimplePopup
{
    public SceneObject? _sel_a;
    public SceneObject? _sel_b;

    public void Show(string title, SceneObject? go_a, SceneObject? go_b, Action<ResponsePopup>? cp)
    {
        _action_response = cp;
        if (titleText != null) titleText.text = (title ?? "").ToUpperInvariant();
        if (go_a != null) Place(go_a, _sel_a);
        if (go_b != null) Place(go_b, _sel_b);
    }

    /// <summary>Records the choice; any choice but 0 closes the view at once.</summary>
    public void SelectionInPopup(int n)
    {
        _last_rp = (ResponsePopup)n;
        if (n != 0) ClosedPopUp();
    }

    public override void ClosedPopUp()
    {
        DestroyChildren(_sel_a);
        DestroyChildren(_sel_b);
        base.ClosedPopUp();
    }
}
