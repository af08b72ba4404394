using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The persistent popup hub: one view of each popup kind and the queue of popup requests, shown
/// one at a time in order of arrival, each in the frame after the previous one was removed.
/// </summary>
public class SystemPopup : Behaviour
{
    public const string Template = "Prefabs/Popup/SystemPopup";
    public const string CleanImage = "Prefabs/Popup/CleanImage";
    public const string TicketKey = "Ticket";

    public SimplePopup? sp;
    public SimplePopup? sp_light;
    public LoadPopup? lp;
    public SelectPopup? selp;
    public FaqPopup? faq;
    public BlePopup? ble;
    public TutorialPopup? tutorial;
    public HelpPopup? help;
    public SceneObject? _button_tutorial;

    public List<DataPopup>? _data_popups;
    public int _current_popup = -1;

    public static SystemPopup? currInstance;

    [ResetWithRuntime]
    private static void ResetStatics() => currInstance = null;

    /// <summary>The hub, made from its template at the first use.</summary>
    public static SystemPopup? instance
    {
        get
        {
            if (currInstance != null) return currInstance;
            var template = Resources.Load<SceneObject>(Template);
            if (template == null)
            {
                DebugLog.Error("SystemPopup: no template " + Template);
                return null;
            }
            Instantiate(template);
            return currInstance;
        }
    }

    protected override void OnCreate()
    {
        currInstance = this;
        KeepAcrossLoads(gameObject);
        _current_popup = -1;
        _data_popups ??= new List<DataPopup>();
        if (!Settings.HasKey(TicketKey)) Settings.SetInt(TicketKey, 0);
    }

    // ---- queued openers ----

    public static DataPopup OpenSimplePopUp(string title, string body, Action<ResponsePopup>? callback)
    {
        var dp = new DataPopup();
        dp.SetSimple(title, body, callback);
        dp._info = callback is null;
        Enqueue(dp, GameManager.activeGameState == GAME_STATE.TRAINING ? (1300f, 520f) : null);
        return dp;
    }

    public static void OpenLightPopUp(string title, string body, Action<ResponsePopup>? callback) =>
        OpenSimplePopUp(title, body, callback).SetLight();

    public static void OpenQuestionPopUp(string title, string body, Action<ResponsePopup>? callback)
    {
        var dp = new DataPopup();
        dp.SetQuestion(title, body, callback);
        Enqueue(dp, size: null, resize: false);
    }

    public static void OpenImagePopUp(string title, string body, SceneObject? p_go, Action<ResponsePopup>? callback)
    {
        var dp = new DataPopup();
        dp.SetSimpleImage(title, body, p_go, callback);
        Enqueue(dp, GameManager.activeGameState == GAME_STATE.TRAINING ? (1245f, 640f) : null);
    }

    /// <summary>The picture "Sprites/" + name at its native size, shown in an image popup.</summary>
    public static void OpenImagePopUp(string title, string body, string name_sprite, Action<ResponsePopup>? callback)
    {
        var hub = instance;
        var template = Resources.Load<SceneObject>(CleanImage);
        SceneObject? go = null;
        if (hub != null && template != null)
        {
            go = Instantiate(template, hub.transform);
            go.SetActive(false);
            var image = go.GetComponent<ImageView>();
            if (image != null)
            {
                image.sprite = Resources.Load<Sprite>("Sprites/" + name_sprite);
                image.SetNativeSize();
            }
        }
        OpenImagePopUp(title, body, go, callback);
    }

    public static void OpenFaqPopUp()
    {
        var dp = new DataPopup();
        dp.SetFaqPopUp();
        Enqueue(dp, size: null, resize: false);
    }

    private static void Enqueue(DataPopup dp, (float W, float H)? size, bool resize = true)
    {
        var hub = instance;
        if (hub == null) return;
        hub._data_popups!.Add(dp);
        if (!resize || hub.sp == null) return;
        if (size is { } s) hub.sp.ResizePopup(s.W, s.H);
        else hub.sp.ResizeDefault();
    }

    // ---- showing ----

    protected override void OnFrame()
    {
        if (_current_popup != -1 || _data_popups is null || _data_popups.Count == 0) return;
        _current_popup = 0;
        var dp = _data_popups[0];
        if (dp._p_type == PopupType.FAQ)
        {
            if (faq != null) faq.Show(PopupDone);
            else PopupDone(ResponsePopup.NONE);
        }
        else if (sp != null) sp.Show(dp, PopupDone);
        else PopupDone(ResponsePopup.NONE);
    }

    /// <summary>The hub callback: the shown request leaves the queue at the end of the frame.</summary>
    private void PopupDone(ResponsePopup rp) => StartRoutine(RemoveAtEndOfFrame());

    private IEnumerator RemoveAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        if (_data_popups is { Count: > 0 }) _data_popups.RemoveAt(0);
        _current_popup = -1;
    }

    // ---- direct openers ----

    public static void OpenBle()
    {
        var hub = instance;
        if (hub == null || hub.ble == null) return;
        hub.ble.gameObject.SetActive(true);
        hub.ble.Open();
    }

    public static void OpenLoad() => OpenFile(LoadPopupType.PROGRAMS_LOAD);

    public static void OpenAudioLoad() => OpenFile(LoadPopupType.AUDIO_LOAD);

    public static void OpenSave() => OpenFile(LoadPopupType.PROGRAMS_SAVE);

    public static void OpenAudioSave() => OpenFile(LoadPopupType.AUDIO_SAVE);

    private static void OpenFile(LoadPopupType type)
    {
        var hub = instance;
        if (hub == null || hub.lp == null) return;
        hub.lp.gameObject.SetActive(true);
        if (type is LoadPopupType.PROGRAMS_LOAD or LoadPopupType.AUDIO_LOAD) hub.lp.OpenLoad(type);
        else hub.lp.OpenSave(type);
    }

    /// <summary>Saves the procedure being edited under the field's name through the file dialog.</summary>
    public static void SaveProcedure(TextField? name_field)
    {
        var hub = instance;
        if (hub != null && hub.lp != null) hub.lp.CallSaveProcedure(name_field);
    }

    public static void OpenHelp(int firstRun)
    {
        var hub = instance;
        if (hub == null || hub.help == null) return;
        hub.help.gameObject.SetActive(true);
        hub.help.Open(firstRun);
    }

    public static void SetTicketOpen(bool value)
    {
        var hub = instance;
        if (hub != null && hub.help != null) hub.help.TicketSuccess(value);
    }

    public static void OpenTutorial()
    {
        var hub = instance;
        if (hub != null && hub.tutorial != null) hub.tutorial.gameObject.SetActive(true);
    }

    public static void OpenSelect(string title, SceneObject? sel_A, SceneObject? sel_B, Action<ResponsePopup>? callback)
    {
        var hub = instance;
        if (hub == null || hub.selp == null) return;
        hub.selp.gameObject.SetActive(true);
        hub.selp.Show(title, sel_A, sel_B, callback);
    }

    public static void tempOpen()
    {
        var hub = instance;
        if (hub != null && hub.sp != null) hub.sp.gameObject.SetActive(true);
    }

    /// <summary>
    /// Closes the simple view from code while a queued popup shows in it. A view that is not showing
    /// (closed already in this frame, or a FAQ page showing) is left alone: its close would take the
    /// next request off the queue unseen.
    /// </summary>
    public static void CloseSimplePopUp()
    {
        var hub = instance;
        if (hub != null && hub._current_popup >= 0 && hub.sp != null && hub.sp.gameObject.ActiveSelf) hub.sp.ClosedPopUp();
    }

    public static void ShowButtonForTutorial(bool active)
    {
        var hub = currInstance;
        if (hub == null || hub._button_tutorial == null) return;
        hub._button_tutorial.SetActive(active);
        if (hub._button_tutorial.Children.Count > 0)
            hub._button_tutorial.Children[0].SetActive(GameManager.activeGameState != GAME_STATE.TUTORIAL);
    }

    public void GoBackForTutorial()
    {
        CloseSimplePopUp();
        ShowButtonForTutorial(false);
        GUI_BlockProgram.BackToProg();
    }

    public void GoSkipForTutorial(bool b) { }

    public void PlaySoundClick() { }

    // ---- queries ----

    /// <summary>A procedure must hold a block besides its Start block.</summary>
    public static bool IsValidProcedure() => BlockManager.BlocksPlaced > 1;

    /// <summary>True while a view other than the select and light views shows.</summary>
    public static bool isOpen
    {
        get
        {
            var hub = instance;
            if (hub == null) return false;
            return Shows(hub.sp) || Shows(hub.lp) || Shows(hub.faq) || Shows(hub.ble) || Shows(hub.tutorial) || Shows(hub.help);
        }
    }

    public static bool isOpenFaq
    {
        get
        {
            var hub = instance;
            return hub != null && Shows(hub.faq);
        }
    }

    private static bool Shows(Behaviour? view) => view != null && view.isActiveAndEnabled;
}
