using Platform;

namespace Game;

/// <summary>A scene label that shows the text of its key and follows every change of language.</summary>
public class LocalizedText : Behaviour
{
    public string localizedKey = "INSERT_KEY_HERE";
    public Label? textObject;

    private TextTables? subscribed;

    public string text => textObject != null ? textObject.text : "";

    protected override void OnStart()
    {
        textObject = GetComponent<Label>();
        subscribed = Localization.language_manager ?? TextTables.Instance;
        subscribed.LanguageChanged += OnLanguageChanged;
        Apply();
    }

    private void OnLanguageChanged(TextTables tables) => Apply();

    /// <summary>
    /// A label shown for the first time starts only at the next frame; until then it would show the text
    /// it was made with, in the language of that moment.
    /// </summary>
    protected override void OnEnabled()
    {
        textObject ??= GetComponent<Label>();
        Apply();
    }

    private void Apply()
    {
        if (textObject != null) textObject.text = Localization.getTranslationByKey(localizedKey);
    }

    protected override void OnDestroyed()
    {
        if (subscribed is not null && TextTables.HasInstance) subscribed.LanguageChanged -= OnLanguageChanged;
        subscribed = null;
    }
}
