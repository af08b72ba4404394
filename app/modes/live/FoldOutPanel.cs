using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The fold-out of a side panel, as its animation would move it: the panel sits at its open place
/// while its animator is in the state "Opened" and at its closed place otherwise.
/// </summary>
public sealed class FoldOutPanel : Behaviour
{
    public StateAnimator? animator;
    public Vector2 openPosition;
    public Vector2 closedPosition;

    protected override void OnLateFrame()
    {
        if (animator == null || gameObject.rectTransform is not { } rt) return;
        var at = animator.currentState == "Opened" ? openPosition : closedPosition;
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
    }
}
