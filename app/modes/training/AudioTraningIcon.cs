using Platform;

namespace Game;

/// <summary>A training label that shows the name of a built-in sound, in the current language.</summary>
public sealed class AudioTraningIcon : Behaviour
{
    public int id_sound;
    public Label? soundNameTxt;

    protected override void OnStart()
    {
        var catalogue = GameManager.soundCollector;
        if (soundNameTxt == null || catalogue is null) return;
        soundNameTxt.text = Localization.getTranslationByKey(catalogue.getShortNamebyID(id_sound));
    }
}
