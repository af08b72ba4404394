using Platform;

namespace Game;

/// <summary>
/// The slide of a main-menu panel, as its animation would show it: the children of the panel show
/// while its animator is in the state "Opened" and are hidden otherwise, so a menu folded in with
/// "Out" offers no entries.
/// </summary>
public sealed class MenuPanelSlide : Behaviour
{
    public const string OpenedState = "Opened";

    public StateAnimator? animator;

    protected override void OnLateFrame()
    {
        if (animator == null) return;
        bool shown = animator.currentState == OpenedState;
        foreach (var child in gameObject.Children)
            if (child.ActiveSelf != shown) child.SetActive(shown);
    }
}
