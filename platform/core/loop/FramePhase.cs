namespace Platform;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    Clocks,
    SceneLoad,
    Messages,
    Start,
    FixedStep,
    Input,
    Update,
    Routines,
    /// <summary>Animators advance, then fire their transitions and end events.</summary>
    Animation,
    LateUpdate,
    Render,
    EndOfFrame,
    Destroy,
}
