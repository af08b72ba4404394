using Platform;

namespace Game;

/// <summary>The FAQ view of the popup hub: one page at a time, with arrows.</summary>
public class FaqPopup : SimplePopup
{
    public const string PictureTemplate = "Prefabs/clean_image";

    public SceneObject? _btn_right;
    public SceneObject? _btn_left;
    public int _actual_page;
    public JsonTree? _ar_pages;

    /// <summary>Shows the pages of the current state; with none the queue entry completes at once.</summary>
    public void Show(ButtonResponse cp)
    {
        _actual_page = 0;
        popupCallback = cp;
        _ar_pages = FaqManager.ShowFaq();
        if (_ar_pages is null || _ar_pages.Count == 0)
        {
            DebugLog.Warning("FAQ: no pages to show");
            cp(ResponsePopup.NONE);
            return;
        }
        SetPage();
        gameObject.SetActive(true);
    }

    public void ChangePage(int num)
    {
        _actual_page += num;
        if (_ar_pages is not null && _actual_page >= 0 && _actual_page < _ar_pages.Count) SetPage();
    }

    public void SetPage()
    {
        if (_ar_pages is null) return;
        int count = _ar_pages.Count;
        if (_btn_right != null) _btn_right.SetActive(count != _actual_page + 1);
        if (_btn_left != null) _btn_left.SetActive(_actual_page != 0);
        var page = _ar_pages[_actual_page];
        if (titleText != null) titleText.text = Localization.getTranslationByKey(page["title"].Text);
        var image = page["image"].Text;
        bool picture = image.Length > 1;
        var description = Localization.getTranslationByKey(page["description"].Text);
        if (_txt_image_body != null)
        {
            _txt_image_body.gameObject.SetActive(picture);
            _txt_image_body.text = description;
        }
        if (bodyText != null)
        {
            bodyText.gameObject.SetActive(!picture);
            bodyText.text = description;
        }
        CleanGoToAdd();
        if (!picture) return;
        var template = Resources.Load<SceneObject>(PictureTemplate);
        if (template == null)
        {
            DebugLog.Error("FAQ: no template " + PictureTemplate);
            return;
        }
        var go = Instantiate(template);
        var view = go.GetComponent<ImageView>();
        if (view != null)
        {
            view.sprite = Resources.Load<Sprite>("Faq/" + image);
            view.SetNativeSize();
        }
        Place(go, _go_to_add);
    }
}
