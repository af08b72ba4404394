using Platform;

namespace Game;

/// <summary>A label translated once, when it starts; later language changes leave it as it is.</summary>
public class Gui_CustomTranslate : Behaviour
{
    public string id_translate = "";
    public Label? _flield_txt;

    protected override void OnStart()
    {
        if (_flield_txt != null) _flield_txt.text = Localization.getTranslationByKey(id_translate);
    }
}
