using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A press-and-hold button of the drive pad: its press event comes when a finger enters or presses
/// it and again every second while it stays held, its release event when the finger lifts or
/// leaves. It takes presses only while the robot connection is ready, and shows itself held by
/// taking its pressed colour as its normal one.
/// </summary>
public class Button_Move : Behaviour, IPointerUpHandler, IPointerExitHandler, IPointerDownHandler, IPointerEnterHandler
{
    /// <summary>Seconds between the press events of a held button.</summary>
    public const float RepeatSeconds = 1.0f;

    public UiEvent onClick = new();
    public UiEvent onUp = new();
    public float last;
    public bool click;
    public Button? but;
    public Vector4 normalColor;
    public Vector4 pressedColor;

    // The frame a finger slid onto the button: its first repeat waits for the next frame.
    private int enteredFrame = -1;

    protected override void OnCreate()
    {
        but = GetComponent<Button>();
        if (but == null) return;
        normalColor = but.colors.normalColor;
        pressedColor = but.colors.pressedColor;
        but.interactable = false;
    }

    private bool Interactable => but != null && but.interactable;

    public virtual void OnPointerUp(PointerEvent eventData) => EndHold();

    public virtual void OnPointerExit(PointerEvent eventData) => EndHold();

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!RobotControllerBLE.isConnected())
        {
            DebugLog.Log("Click when not connected " + (click ? "True" : "False"));
            click = false;
            SetNormal(normalColor);
            return;
        }
        if (!Interactable) return;
        click = true;
        command();
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        if (InputState.TouchCount > 0 && InputState.GetTouch(0).phase == TouchPhase.Moved)
            DebugLog.Log("##################### TOUCH ################### " + name);
        if (!click)
        {
            onClick.Invoke();
            SetNormal(pressedColor);
            enteredFrame = HostClock.FrameCount;
        }
        click = true;
    }

    /// <summary>Raises the press event and stamps the game time.</summary>
    public virtual void command()
    {
        onClick.Invoke();
        last = HostClock.Time;
    }

    /// <summary>Ends a hold unless a finger or the mouse is still on the button.</summary>
    public void ForcePointerUp()
    {
        if ((InputState.MouseHeld || InputState.TouchCount > 0) && isPointerInButton())
        {
            DebugLog.Log(" --- > 2");
            return;
        }
        EndHold();
    }

    public bool isPointerInButton()
    {
        var hits = PointerRouter.HitsAt(InputState.MousePosition);
        for (int i = 0; i < hits.Count; i++)
            if (hits[i] == gameObject) return true;
        return false;
    }

    protected override void OnFrame()
    {
        if (but == null) return;
        but.interactable = RobotControllerBLE.isConnectionReady();
        if (!but.interactable || !click || enteredFrame == HostClock.FrameCount) return;
        if (HostClock.Time - last >= RepeatSeconds) command();
    }

    /// <summary>
    /// A lift or an exit ends the hold whether or not the button takes presses now: a hold that began
    /// on an idle pad would otherwise outlive the finger and repeat once the robot is ready. The
    /// release event follows only a hold, whose start raised the press event.
    /// </summary>
    private void EndHold()
    {
        if (click)
        {
            onUp.Invoke();
            SetNormal(normalColor);
        }
        click = false;
    }

    private void SetNormal(Vector4 colour)
    {
        if (but == null) return;
        var tints = but.colors;
        tints.normalColor = colour;
        but.colors = tints;
    }
}
