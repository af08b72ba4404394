using Platform;

namespace Game;

/// <summary>The flag of the current language; its button opens the language popup.</summary>
public class Flag : Behaviour
{
    public string current = "--";

    protected override void OnFrame()
    {
        var code = Localization.codeFlag();
        if (code == current) return;
        current = code;
        var image = GetComponent<ImageView>();
        if (image != null) image.sprite = Resources.Load<Sprite>("flags/" + code);
    }

    public void OpenPopupLanguage() => PopupLanguage.OpenPopup();
}
