using Platform;

namespace Game;

/// <summary>The connection wait overlay: the waiting picture, the success text or the failure text.</summary>
public class GUI_WaitConnection : Behaviour
{
    public SceneObject? image;
    public SceneObject? successText;
    public SceneObject? failText;

    public void SetWaiting() => ShowOnly(image);

    public void SetConnectionComplete() => ShowOnly(successText);

    public void SetConnectionFailed() => ShowOnly(failText);

    private void ShowOnly(SceneObject? shown)
    {
        foreach (var o in new[] { image, successText, failText })
            if (o != null) o.SetActive(o == shown);
    }
}
