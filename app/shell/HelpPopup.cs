using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The support desk of the popup hub: a help panel, a photo gallery, a robot control test and the
/// support-ticket form, with the support e-mail.
/// </summary>
public class HelpPopup : SimplePopup
{
    public const string TicketTemplate = "REST/tickets.json";

    public static SceneObject? lastActivePanel;

    public SceneObject? help;
    public SceneObject? photoGallery;
    public SceneObject? controlTest;
    public SceneObject? ticketForm;
    public SceneObject? controlsPanel;
    public Button? yesButton;
    public Button? noButton;
    public SceneObject? yesImage;
    public SceneObject? noImage;
    public Button? ticketButton;
    public Label? ticketOpenedText;
    public Button? sendButton;
    public TextField?[] formFields = [];
    public bool controlsActive;
    public Vector2 _actual_state_move;
    public bool updateMove;
    public bool ticketAlreadyOpen;
    public bool pass;
    public float time;

    [ResetWithRuntime]
    private static void ResetStatics() => lastActivePanel = null;

    public bool TicketOpen => ticketAlreadyOpen;

    protected override void OnCreate()
    {
        base.OnCreate();
        yesImage = ActiveImage(yesButton);
        noImage = ActiveImage(noButton);
    }

    private static SceneObject? ActiveImage(Button? button) =>
        button == null ? null : button.gameObject.Children.FirstOrDefault(c => c.name == "Image_active");

    // ---- panels ----

    public void Open(int firstOpen)
    {
        if (lastActivePanel != null)
        {
            DebugLog.Log("HelpPopup: hiding " + lastActivePanel.name);
            lastActivePanel.SetActive(false);
        }
        if (firstOpen != 0)
        {
            Show(controlTest, false);
            Show(help, true);
            lastActivePanel = help;
            ticketAlreadyOpen = Settings.GetInt(SystemPopup.TicketKey) > 0;
            ShowTicketNotice(ticketAlreadyOpen);
        }
        else
        {
            Show(controlTest, true);
            lastActivePanel = controlTest;
            Show(help, false);
        }
    }

    private void ShowTicketNotice(bool shown)
    {
        if (ticketOpenedText != null) ticketOpenedText.gameObject.SetActive(shown);
        if (ticketButton != null) ticketButton.gameObject.SetActive(!shown);
    }

    private static void SwitchTo(SceneObject? panel)
    {
        Show(lastActivePanel, false);
        Show(panel, true);
        lastActivePanel = panel;
    }

    public void GoToHelp()
    {
        DebugLog.Log("HelpPopup: from " + (lastActivePanel != null ? lastActivePanel.name : "no panel"));
        Click();
        SwitchTo(help);
        ShowTicketNotice(false);
    }

    public void OpenTicketForm()
    {
        Click();
        SwitchTo(ticketForm);
        if (ticketOpenedText != null) ticketOpenedText.gameObject.SetActive(false);
        CheckFormFields();
    }

    public void ShowGallery(bool open)
    {
        Click();
        if (open) SwitchTo(photoGallery);
        else
        {
            Show(photoGallery, false);
            Show(help, true);
            lastActivePanel = help;
        }
    }

    public void OpenConnectionPopup()
    {
        Click();
        SystemPopup.OpenBle();
    }

    public void TicketSuccess(bool success)
    {
        Show(lastActivePanel, false);
        ticketAlreadyOpen = success;
        if (success)
        {
            SystemPopup.OpenSimplePopUp("$_0060$TICKET CREATO",
                "$_0061$Grazie per averci contattato. La tua richiesta è stata inoltrata alla nostra assistenza clienti. Riceverai presto informazioni sul tuo indirizzo di posta elettronica.",
                rp => { if (rp == ResponsePopup.OK) DebugLog.Log("POPUP TICKET"); });
            gameObject.SetActive(false);
        }
        else
        {
            Click();
            Show(help, true);
            lastActivePanel = help;
        }
    }

    // ---- ticket ----

    public void CheckFormFields()
    {
        pass = false;
        foreach (var field in formFields)
        {
            if (field == null) continue;
            if (field.text.Length == 0)
            {
                pass = false;
                break;
            }
            pass = true;
        }
        if (sendButton == null) return;
        foreach (var child in sendButton.gameObject.Children)
        {
            if (child.name == "Image_active") child.SetActive(pass);
            else if (child.name == "Image_inactive") child.SetActive(!pass);
        }
    }

    public void OpenTicket()
    {
        if (!pass)
        {
            SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "$_0059$Devi compilare tutti i campi per poter creare un ticket di assistenza.", _ => { });
            return;
        }
        Click();
        var rest = GetComponent<RESTRequest>();
        if (rest == null) rest = gameObject.AddComponent<RESTRequest>();
        if (!rest.requestFinished) return;
        var account = HelpDeskAccount.FromDeployment();
        if (account is null)
        {
            SystemPopup.OpenSimplePopUp("$_0042$ERRORE", "$_0075$Il servizio di assistenza non è disponibile.", _ => { });
            return;
        }
        rest.CreateRESTRequest(account.Endpoint, TicketTemplate, RESTRequest.RequestMethod.POST);
        rest.authString = account.AuthString;
        rest.SetJSON(formFields.Select(f => f == null ? "0" : f.text).ToArray());
        rest.SendRequest();
    }

    // ---- support e-mail and links ----

    public void SendMail() =>
        Mail.SendMail(Localization.getTranslationByKey("$_0057$assistenza@voxlet.example"),
            Localization.getTranslationByKey("$_0058$Problema Meccanico - Voxlet Robot 27604"), "");

    public void OpenURL(string url) => DeviceInfo.OpenUrl(url);

    public static string MyEscapeURL(string s) => Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal);

    // ---- control test ----

    public void Move(string direction)
    {
        if (!RobotControllerBLE.isConnected())
        {
            var shell = GUI_GeneralPurpose.singleton();
            if (shell != null) shell.ToggleBLEConnection();
            return;
        }
        if (!DrivePad.TryParse(direction, "HelpPopup", out var step)) return;
        _actual_state_move = DrivePad.Clamp(_actual_state_move + step);
        updateMove = true;
    }

    protected override void OnFrame()
    {
        if (RobotControllerBLE.isConnected())
        {
            if (!controlsActive) EnableButtons(true);
        }
        else EnableButtons(false);
    }

    protected override void OnLateFrame() => DrivePad.Gate(_actual_state_move, ref updateMove, ref time);

    public void EnableButtons(bool enable)
    {
        controlsActive = enable;
        if (yesButton != null) yesButton.interactable = enable;
        if (noButton != null) noButton.interactable = enable;
        Show(yesImage, enable);
        Show(noImage, enable);
    }
}
