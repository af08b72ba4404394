using Platform;

namespace Game;

/// <summary>The app's logo in the current language: the first picture that exists for its flag, its language or English.</summary>
public class Logo : Behaviour
{
    public string current = "--";
    public string directory = "";

    protected override void OnFrame()
    {
        var code = Localization.codeFlag();
        if (code == current) return;
        current = code;
        var image = GetComponent<ImageView>();
        if (image == null) return;
        image.sprite = Resources.Load<Sprite>(directory + "/" + code)
            ?? Resources.Load<Sprite>(directory + "/" + Localization.codeLang())
            ?? Resources.Load<Sprite>(directory + "/en");
    }
}
