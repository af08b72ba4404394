using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The base popup view: title, body, buttons, an object holder and the close sequence that every
/// popup view shares. Buttons record their answer with <see cref="ClosePopup"/>, then close with
/// <see cref="ClosedPopUp"/>.
/// </summary>
public class SimplePopup : Behaviour
{
    public delegate void ButtonResponse(ResponsePopup rp);

    public static readonly float defaultWidth = 1363.5f;
    public static readonly float defaultHeight = 1042.6f;

    public Label? titleText;
    public Label? bodyText;

    /// <summary>The body text used when an object is shown.</summary>
    public Label? _txt_image_body;

    /// <summary>Index 0 the OK button, 1 and 2 the YES and NO pair.</summary>
    public List<Button> _buttons = new();

    /// <summary>The holder under which a shown object is placed.</summary>
    public SceneObject? _go_to_add;

    /// <summary>The hub's completion callback, set when the hub shows the view.</summary>
    [NonSerialized] public ButtonResponse? popupCallback;

    /// <summary>The caller's callback of the popup showing now.</summary>
    [NonSerialized] public Action<ResponsePopup>? _action_response;

    public ResponsePopup _last_rp = ResponsePopup.NONE;

    protected override void OnCreate() => _last_rp = ResponsePopup.NONE;

    protected override void OnStart() => _last_rp = ResponsePopup.NONE;

    /// <summary>Shows a simple, question or image request.</summary>
    public void Show(DataPopup dp, ButtonResponse cp)
    {
        popupCallback = cp;
        var bg = GetComponent<ImageView>();
        if (bg != null) bg.raycastTarget = !dp._info;
        SetAndOpenPopUp(dp._title ?? "", dp._body ?? "", dp._callback_popup, dp._p_type);
        if (dp._go != null)
        {
            if (bodyText != null) bodyText.gameObject.SetActive(false);
            if (_txt_image_body != null)
            {
                _txt_image_body.gameObject.SetActive(true);
                _txt_image_body.text = dp._body ?? "";
            }
            Place(dp._go, _go_to_add);
        }
        if (dp._info) ShowButton(0, false);
    }

    public void SetAndOpenPopUp(string title, string body, Action<ResponsePopup>? act_res, PopupType popup_type)
    {
        if (titleText != null) titleText.text = title;
        if (bodyText != null)
        {
            bodyText.gameObject.SetActive(true);
            bodyText.text = body;
        }
        if (_txt_image_body != null) _txt_image_body.gameObject.SetActive(false);
        CleanGoToAdd();
        _action_response = act_res;
        OpenPopup(popup_type);
    }

    public void OpenPopup(PopupType popup_type)
    {
        gameObject.SetActive(true);
        for (int i = 0; i < _buttons.Count; i++) ShowButton(i, false);
        if (popup_type == PopupType.SIMPLE_YES)
        {
            ShowButton(1, true);
            ShowButton(2, true);
        }
        else if (popup_type == PopupType.SIMPLE) ShowButton(0, true);
    }

    private void ShowButton(int index, bool show)
    {
        if (index < _buttons.Count && _buttons[index] != null) _buttons[index].gameObject.SetActive(show);
    }

    /// <summary>Places an object under a holder at scale 1 and local position 0.</summary>
    protected static void Place(SceneObject go, SceneObject? holder)
    {
        if (holder == null) return;
        go.transform.SetParent(holder.transform, false);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        go.SetActive(true);
    }

    public void CleanGoToAdd() => DestroyChildren(_go_to_add);

    protected static void DestroyChildren(SceneObject? holder)
    {
        if (holder == null) return;
        foreach (var child in holder.Children.ToArray()) Destroy(child);
    }

    /// <summary>Records an answer by its name in any letter case; a name that is no answer is refused.</summary>
    public void ClosePopup(string response)
    {
        if (IsAnswerName(response) && Enum.TryParse<ResponsePopup>(response, ignoreCase: true, out var rp)) _last_rp = rp;
        else DebugLog.Warning("ClosePopup: no answer named '" + response + "'");
    }

    private static bool IsAnswerName(string? s) => !string.IsNullOrEmpty(s) && s.All(c => char.IsAsciiLetter(c) || c == '_');

    /// <summary>The UI click of the current screen's shell.</summary>
    protected static void Click()
    {
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.PlayClick();
    }

    protected static void Show(SceneObject? o, bool shown)
    {
        if (o != null) o.SetActive(shown);
    }

    /// <summary>Closes the view and reports the recorded answer.</summary>
    public virtual void ClosedPopUp()
    {
        Click();
        DebugLog.Log("ClosedPopUp " + (titleText != null ? titleText.text : ""));
        var answer = _last_rp;
        // A failing callback must not keep the queue from moving on.
        if (_action_response != null && answer != ResponsePopup.NONE) Report(_action_response, answer);
        if (popupCallback != null) Report(a => popupCallback(a), answer);
        _last_rp = ResponsePopup.NONE;
        _action_response = null;
        CleanGoToAdd();
        gameObject.SetActive(false);
    }

    private static void Report(Action<ResponsePopup> callback, ResponsePopup answer)
    {
        try { callback(answer); }
        catch (Exception e) { DebugLog.Exception(e); }
    }

    public void ResizePopup(float width, float height)
    {
        if (gameObject.Children.Count == 0 || gameObject.Children[0].rectTransform is not { } panel) return;
        panel.sizeDelta = new Vector2(width, height);
    }

    public void ResizeDefault() => ResizePopup(defaultWidth, defaultHeight);

    public void PlayButtonSound() { }

    public void PlayBackButton() { }
}
