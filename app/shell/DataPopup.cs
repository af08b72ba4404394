using Platform;

namespace Game;

/// <summary>One queued popup request; its texts are looked up when the request is made.</summary>
public class DataPopup
{
    public string? _title;
    public string? _body;
    public PopupType _p_type;

    /// <summary>True when the request came without a callback: an information popup.</summary>
    public bool _info;

    /// <summary>An object shown inside the popup under the body.</summary>
    public SceneObject? _go;

    /// <summary>Set by the light opener; read by nothing.</summary>
    public bool _light;

    public Action<ResponsePopup>? _callback_popup;

    public void SetSimple(string title, string body, Action<ResponsePopup>? response)
    {
        _p_type = PopupType.SIMPLE;
        SetGenericData(title, body, response);
    }

    public void SetQuestion(string title, string body, Action<ResponsePopup>? response)
    {
        _p_type = PopupType.SIMPLE_YES;
        SetGenericData(title, body, response);
    }

    public void SetSimpleImage(string title, string body, SceneObject? p_go, Action<ResponsePopup>? response)
    {
        _p_type = PopupType.SIMPLE;
        _go = p_go;
        SetGenericData(title, body, response);
    }

    public void SetFaqPopUp() => _p_type = PopupType.FAQ;

    public void SetLight() => _light = true;

    /// <summary>The title is upper-cased before its lookup (a key holds only digits, "_" and "T").</summary>
    public void SetGenericData(string title, string body, Action<ResponsePopup>? response)
    {
        _title = Localization.getTranslationByKey((title ?? "").ToUpperInvariant());
        _body = Localization.getTranslationByKey(body ?? "");
        _callback_popup = response;
    }
}
