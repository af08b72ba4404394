using System.Numerics;
using KVT;
using Platform;

namespace Game;

/// <summary>The language popup: it grows in over 0.15 s and holds the language dropdown.</summary>
public class PopupLanguage : Behaviour
{
    public const string Template = "PopupLanguage";
    public const float ShowSeconds = 0.15f;

    public ImageView? black;
    public SceneObject? container;
    public Vector4 blackColor;
    public OldTimer show = new();

    public static PopupLanguage? current;

    static PopupLanguage() => Runtime.Resetting += () => current = null;

    protected override void OnCreate()
    {
        current = this;
        if (black != null) blackColor = black.color;
    }

    public static void OpenPopup()
    {
        if (current == null)
        {
            var template = Resources.Load<SceneObject>(Template);
            if (template == null)
            {
                DebugLog.Error("PopupLanguage: no template " + Template);
                return;
            }
            Instantiate(template);
        }
        if (current != null) current.StartShow();
    }

    public void StartShow()
    {
        show.Start(ShowSeconds, KVT.SpanTimer.Type.NORMAL);
        Grow(0f);
        gameObject.SetActive(true);
        Localization.ShowDropdown();
        PlayClick();
    }

    protected override void OnFrame()
    {
        if (!show.running) return;
        show.Update(HostClock.UnscaledDeltaTime);
        Grow(show.progress);
    }

    private void Grow(float progress)
    {
        if (container != null) container.transform.localScale = new Vector3(progress, progress, progress);
        if (black != null) black.color = new Vector4(blackColor.X, blackColor.Y, blackColor.Z, blackColor.W * progress);
    }

    public void ClosePopup() => gameObject.SetActive(false);

    public void PlayClick() => Sounds.PlayClip("click", false);
}
