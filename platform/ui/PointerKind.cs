namespace Platform;

/// <summary>The kinds of pointer event, one handler interface each.</summary>
public enum PointerKind
{
    Enter,
    Exit,
    Down,
    Up,
    Click,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
}
