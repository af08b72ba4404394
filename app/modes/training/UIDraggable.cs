using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Lets the child move a screen element with the pointer: it follows the pointer while held (the
/// pointer's pixels added to its world position, one to one on a screen canvas) and, with
/// <see cref="shouldReturn"/>, goes back where it was at the release.
/// </summary>
public sealed class UIDraggable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Transform? target;
    public bool isMouseDown;
    public Vector3 startMousePosition;
    public Vector3 startPosition;
    public bool shouldReturn;

    private static Vector3 Pointer => new(InputState.MousePosition, 0f);

    protected override void OnStart()
    {
        if (target == null) target = transform;
    }

    public void OnPointerDown(PointerEvent e)
    {
        isMouseDown = true;
        DebugLog.Log("Draggable Mouse Down");
        if (target != null) startPosition = target.position;
        startMousePosition = Pointer;
    }

    public void OnPointerUp(PointerEvent e)
    {
        DebugLog.Log("Draggable mouse up");
        isMouseDown = false;
        if (shouldReturn && target != null) target.position = startPosition;
    }

    protected override void OnFrame()
    {
        if (isMouseDown && target != null) target.position = startPosition + (Pointer - startMousePosition);
    }
}
