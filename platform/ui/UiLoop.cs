namespace Platform;

/// <summary>
/// Hooks the UI into the frame, installed by the first canvas, animator, scroll view or driver:
/// the input snapshot and canvas scaling in the clocks phase, pointer routing in the input phase,
/// animators in the animation phase and scroll-view limits after the late updates.
/// </summary>
internal static class UiLoop
{
    private static bool installed;
    private static int appliedWidth, appliedHeight;

    [ResetWithRuntime]
    private static void ResetStatics() => installed = false;

    public static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        appliedWidth = InputState.ScreenWidth;
        appliedHeight = InputState.ScreenHeight;
        Runtime.AddHook(FramePhase.Clocks, BeginFrame);
        Runtime.AddHook(FramePhase.Input, PointerRouter.Process);
        Runtime.AddHook(FramePhase.Animation, StateAnimator.StepAll);
        Runtime.AddHook(FramePhase.LateUpdate, ScrollView.ApplyAll);
    }

    private static void BeginFrame()
    {
        InputState.BeginFrame();
        if (appliedWidth == InputState.ScreenWidth && appliedHeight == InputState.ScreenHeight) return;
        appliedWidth = InputState.ScreenWidth;
        appliedHeight = InputState.ScreenHeight;
        foreach (var r in Scenes.Roots)
            r.GetComponent<ScreenCanvas>()?.Apply();
    }
}
