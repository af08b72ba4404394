/*
 * Registers the sprite sizes and the object templates that the shell's popups are made from.
 * ShellScenes.Install calls Install first, which hands Resources a factory for each template key.
 * The largest factory, Hub, puts the popup views on one canvas: View makes the shade, panel and
 * title they share, and each builder then adds its controls and stores them in the view's fields.
 * Buttons reach their handlers through Call, which takes the target component, a method name and
 * optional arguments, so a component must exist before the buttons that call it. The order in
 * which children are made is also the drawing order, later ones in front.
 */
using System.Numerics;
using Platform;
using static Game.Ui;

namespace Game;

/// <summary>
/// The shell's object templates: the app controller, the popup hub with every view, the device row
/// of the connection popup, the language popup and the picture holders, with their sprites.
/// </summary>
public static class ShellTemplates
{
    /// <summary>
    /// The key that Row is registered under; code that loads a device row has to ask for exactly
    /// this string.
    /// </summary>
    public const string DeviceRow = "Prefabs/GUI/single_device_line";
    public const string Website = "https://www.voxlet.example";

    /// <summary>The hub sits in front of every screen canvas and of the language popup.</summary>
    public const int HubSortOrder = 100;
    /// <summary>
    /// Between the screen canvases, which are made with order 0, and the hub at 100: the language
    /// popup covers a screen, yet a hub view still covers the language popup.
    /// </summary>
    public const int LanguageSortOrder = 50;

    /// <summary>
    /// Shared by the simple, FAQ, help and file views. Their controls sit at fixed offsets, down to
    /// 380 below the centre in the help view, so a smaller default size would leave some of them
    /// outside the panel.
    /// </summary>
    private static readonly Vector2 PanelSize = new(SimplePopup.defaultWidth, SimplePopup.defaultHeight);

    /// <summary>
    /// Only registers: the templates are built inside the delegates, not here, so the order of
    /// these lines does not matter to the objects made.
    /// </summary>
    public static void Install()
    {
        // The last two numbers are width and height. The endings "it" and "en" match the codes in
        // ShellScenes.Stores, so the flags and logos here go together with that list.
        Sprite.Register("flags/it", 150, 100);
        Sprite.Register("flags/en", 150, 100);
        Sprite.Register("Logos/it", 600, 200);
        Sprite.Register("Logos/en", 600, 200);
        Sprite.Register("Faq/connect", 500, 300);
        // The same 400 by 300 as the rectangles that show these two pictures in Help, so they are
        // drawn unstretched.
        Sprite.Register("Gallery/robot_front", 400, 300);
        Sprite.Register("Gallery/robot_side", 400, 300);
        Resources.RegisterTemplate(GameManager.Template, () =>
        {
            var t = SceneObject.CreateTemplate("GameManager");
            t.AddComponent<GameManager>();
            return t;
        });
        Resources.RegisterTemplate(SystemPopup.Template, Hub);
        Resources.RegisterTemplate(DeviceRow, Row);
        Resources.RegisterTemplate(LoadPopup.RowTemplate, SaveRow);
        Resources.RegisterTemplate(PopupLanguage.Template, LanguagePopup);
        // Both picture keys share one builder and differ only in the name of the object made.
        Resources.RegisterTemplate(FaqPopup.PictureTemplate, () => Picture("clean_image"));
        Resources.RegisterTemplate(SystemPopup.CleanImage, () => Picture("CleanImage"));
    }

    /// <summary>
    /// A white image with neither sprite nor size: whoever places a copy supplies both. It takes no
    /// touches, so it cannot block the buttons around it.
    /// </summary>
    private static SceneObject Picture(string name)
    {
        var t = SceneObject.CreateTemplate(name, rect: true);
        Image(t, White, raycast: false);
        return t;
    }

    // ---- the popup hub ----

    private static SceneObject Hub()
    {
        var root = Canvas("SystemPopup", HubSortOrder, template: true);
        // Added before anything else on the canvas, because the tutorial button's call needs this
        // component as its target.
        var hub = root.AddComponent<SystemPopup>();
        // Made first so that it lies behind every view: the shade of an open view covers it and
        // takes its touches.
        hub._button_tutorial = TutorialButton(root, hub);
        hub.help = Help(root);
        hub.ble = Ble(root);
        hub.faq = Faq(root);
        hub.selp = Select(root);
        hub.tutorial = Tutorial(root);
        // Behind the simple view, which shows the dialog's messages and questions.
        hub.lp = FileDialog(root);
        hub.sp = Simple(root);
        return root;
    }

    /// <summary>A view: a shade over the whole screen that takes every touch, and the panel as its first child.</summary>
    private static (T View, SceneObject Panel) View<T>(SceneObject root, string name, Vector2 size, string titleKey) where T : SimplePopup, new()
    {
        var o = Stretch(root, name);
        Image(o, Shade);
        var view = o.AddComponent<T>();
        var panel = Rect(o, "Panel", Centre, Vector2.Zero, size);
        Image(panel, Ui.Panel);
        // The width leaves 150 free on each side. The close cross is 120 wide and centred 80 from
        // the right edge, so it ends 140 in and a long title does not run under it.
        view.titleText = Text(panel, "Title", titleKey, Top, new Vector2(0, -90), new Vector2(size.X - 300, 120));
        // Views start hidden, and callers add the remaining controls while the view is inactive.
        // FileDialog is the exception that turns its view on again at the end.
        o.SetActive(false);
        return (view, panel);
    }

    /// <summary>
    /// The call is a parameter because views close differently: some go straight to ClosedPopUp,
    /// the select view reports NONE, and the file dialog uses SimpleClose. The text key is empty
    /// since the "X" is a symbol and needs no translation.
    /// </summary>
    private static SceneObject CloseCross(SceneObject panel, SceneCall close) =>
        Button(panel, "Close", TopRight, new Vector2(-80, -80), new Vector2(120, 120), "", Grey, close).gameObject.Also(b => Caption(b, "", "X"));

    /// <summary>
    /// Has no close cross, so on this panel the answer buttons are the way out. Ok spans -180 to
    /// 180 and Yes spans -430 to -70, so they overlap: show either Ok alone or the Yes and No pair.
    /// </summary>
    private static SimplePopup Simple(SceneObject root)
    {
        var (view, panel) = View<SimplePopup>(root, "SimplePopup", PanelSize, "");
        view.bodyText = Text(panel, "Body", "", Centre, new Vector2(0, 60), new Vector2(1200, 500));
        view._txt_image_body = Text(panel, "ImageBody", "", Centre, new Vector2(0, -230), new Vector2(1200, 160));
        view._txt_image_body.gameObject.SetActive(false);
        // Spans -100 to 300 in height, inside the area of Body, while ImageBody lies below it from
        // -310 to -150. A message with a picture therefore uses ImageBody for its text, which is
        // why that text starts hidden.
        view._go_to_add = Rect(panel, "Holder", Centre, new Vector2(0, 100), new Vector2(600, 400));
        view._buttons.Add(Answer(panel, view, "Ok", "OK", "_0175", new Vector2(0, 110)));
        view._buttons.Add(Answer(panel, view, "Yes", "YES", "_0176", new Vector2(-250, 110)));
        view._buttons.Add(Answer(panel, view, "No", "NO", "_0177", new Vector2(250, 110)));
        return view;
    }

    /// <summary>
    /// Two calls are attached in this order: ClosePopup receives the answer string, then
    /// ClosedPopUp follows. The answer ("YES") is separate from the object's name ("Yes") and from
    /// the translated caption's key.
    /// </summary>
    private static Button Answer(SceneObject panel, SimplePopup view, string name, string answer, string key, Vector2 position) =>
        Button(panel, name, Bottom, position, new Vector2(360, 140), key, Blue, Call(view, nameof(SimplePopup.ClosePopup), answer), Call(view, nameof(SimplePopup.ClosedPopUp)));

    /// <summary>
    /// Each choice is a blank button with a stretched Holder for its content. The choices and the
    /// cross go through the same method, with the ResponsePopup value cast to int, so closing with
    /// the cross counts as the answer NONE.
    /// </summary>
    private static SelectPopup Select(SceneObject root)
    {
        var (view, panel) = View<SelectPopup>(root, "SelectPopup", new Vector2(1200, 760), "");
        var a = Button(panel, "ChoiceA", Centre, new Vector2(-280, 0), new Vector2(420, 420), "", White, Call(view, nameof(SelectPopup.SelectionInPopup), (int)ResponsePopup.SELECT_A));
        var b = Button(panel, "ChoiceB", Centre, new Vector2(280, 0), new Vector2(420, 420), "", White, Call(view, nameof(SelectPopup.SelectionInPopup), (int)ResponsePopup.SELECT_B));
        view._sel_a = Stretch(a.gameObject, "Holder");
        view._sel_b = Stretch(b.gameObject, "Holder");
        CloseCross(panel, Call(view, nameof(SelectPopup.SelectionInPopup), (int)ResponsePopup.NONE));
        return view;
    }

    private static FaqPopup Faq(SceneObject root)
    {
        var (view, panel) = View<FaqPopup>(root, "FaqPopup", PanelSize, "");
        view.bodyText = Text(panel, "Body", "", Centre, new Vector2(0, 0), new Vector2(1000, 600));
        view._txt_image_body = Text(panel, "ImageBody", "", Centre, new Vector2(0, -300), new Vector2(1000, 200));
        view._go_to_add = Rect(panel, "Holder", Centre, new Vector2(0, 80), new Vector2(600, 400));
        // The argument is a step relative to the current page, -1 here and 1 on the right. The
        // arrows reach 170 in from the panel's edges, and the texts are 1000 wide instead of the
        // simple view's 1200 to leave them room.
        view._btn_left = Button(panel, "Left", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(140, 140), "", Orange, Call(view, nameof(FaqPopup.ChangePage), -1))
            .gameObject.Also(b => Caption(b, "", "<"));
        view._btn_right = Button(panel, "Right", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(140, 140), "", Orange, Call(view, nameof(FaqPopup.ChangePage), 1))
            .gameObject.Also(b => Caption(b, "", ">"));
        CloseCross(panel, Call(view, nameof(SimplePopup.ClosedPopUp)));
        return view;
    }

    /// <summary>A clipped list of rows under the panel's title that scrolls vertically; answers the rows' parent.</summary>
    private static SceneObject RowList(SceneObject panel, float height)
    {
        var list = Rect(panel, "List", Centre, new Vector2(0, 330), new Vector2(1100, height));
        // With the pivot on the top edge, the position 330 is where the list begins, whatever its
        // height: 580 reaches down to -250 and 520 to -190. With a centred pivot, a change of
        // height would move the top towards the title.
        list.rectTransform!.pivot = new Vector2(0.5f, 1f);
        Image(list, new Vector4(0.9f, 0.93f, 0.97f, 1f));
        list.AddComponent<ClipRect>();
        var content = new SceneObject("Content", list.transform, rect: true);
        var crt = content.rectTransform!;
        // The content is stretched along the list's top edge: its width follows the list and its
        // height starts at zero. Its pivot is its bottom edge, so a height set later extends
        // upwards from there unless the position is set as well.
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 0f);
        crt.sizeDelta = Vector2.Zero;
        var scroll = list.AddComponent<ScrollView>();
        scroll.content = crt;
        scroll.viewport = list.rectTransform;
        scroll.horizontal = false;
        return content;
    }

    /// <summary>
    /// The rows go under _cnt, the parent that RowList answers. VisibleButton gives two results for
    /// each of the three actions, and the view keeps both.
    /// </summary>
    private static BlePopup Ble(SceneObject root)
    {
        var (view, panel) = View<BlePopup>(root, "BlePopup", new Vector2(1300, 950), "_0170");
        view._cnt = RowList(panel, 580f);
        view.circleWaiting = Text(panel, "Searching", "_0174", Bottom, new Vector2(0, 210), new Vector2(700, 70)).gameObject;
        (view.scan_b, view.buttonScanActive) = VisibleButton(panel, "Scan", Bottom, new Vector2(-400, 100), new Vector2(320, 130), "_0171", Blue, Call(view, nameof(BlePopup.Scan)));
        (view.disconnect_b, view.buttonDisconnectActive) = VisibleButton(panel, "Disconnect", Bottom, new Vector2(0, 100), new Vector2(320, 130), "_0173", Orange, Call(view, nameof(BlePopup.DisconnectDevice)));
        (view.close_b, view.buttonCloseActive) = VisibleButton(panel, "Close", Bottom, new Vector2(400, 100), new Vector2(320, 130), "_0172", Grey, Call(view, nameof(BlePopup.Close)));
        return view;
    }

    /// <summary>
    /// Four sub-panels, help, gallery, control test and ticket form, lie over each other on the
    /// same panel. All are made hidden, and the view keeps each one in a field so that it can show
    /// one at a time.
    /// </summary>
    private static HelpPopup Help(SceneObject root)
    {
        var (view, panel) = View<HelpPopup>(root, "HelpPopup", PanelSize, "_0179");
        CloseCross(panel, Call(view, nameof(SimplePopup.ClosedPopUp)));

        var help = Panel(panel, "Help");
        view.help = help;
        Text(help, "Intro", "_0180", Centre, new Vector2(0, 260), new Vector2(1100, 200));
        view.ticketButton = Button(help, "Ticket", Centre, new Vector2(-300, 60), new Vector2(500, 130), "_0181", Blue, Call(view, nameof(HelpPopup.OpenTicketForm)));
        // Has the same rectangle as the Ticket button and is drawn over it. Both are left active
        // here, so the view has to show just one of them.
        view.ticketOpenedText = Text(help, "TicketSent", "_0182", Centre, new Vector2(-300, 60), new Vector2(500, 130));
        Button(help, "Mail", Centre, new Vector2(300, 60), new Vector2(500, 130), "_0183", Blue, Call(view, nameof(HelpPopup.SendMail)));
        // The same method opens and leaves the gallery: true here, false on the gallery's own Back
        // button.
        Button(help, "Gallery", Centre, new Vector2(-300, -120), new Vector2(500, 130), "_0184", Blue, Call(view, nameof(HelpPopup.ShowGallery), true));
        Button(help, "Connect", Centre, new Vector2(300, -120), new Vector2(500, 130), "_0185", Blue, Call(view, nameof(HelpPopup.OpenConnectionPopup)));
        Button(help, "Website", Centre, new Vector2(0, -300), new Vector2(500, 130), "_0186", Grey, Call(view, nameof(HelpPopup.OpenURL), Website));

        var gallery = Panel(panel, "Gallery");
        view.photoGallery = gallery;
        Image(Rect(gallery, "Front", Centre, new Vector2(-260, 60), new Vector2(400, 300)), White, false, "Gallery/robot_front");
        Image(Rect(gallery, "Side", Centre, new Vector2(260, 60), new Vector2(400, 300)), White, false, "Gallery/robot_side");
        Button(gallery, "Back", Centre, new Vector2(0, -300), new Vector2(400, 130), "_0187", Grey, Call(view, nameof(HelpPopup.ShowGallery), false));

        var test = Panel(panel, "ControlTest");
        view.controlTest = test;
        Text(test, "Question", "_0196", Centre, new Vector2(0, 300), new Vector2(1000, 100));
        // Each step is an "x,y" text with y growing upwards, so Up sends "0,1". The four buttons
        // sit 140 from a common centre at (0, 20), which leaves a gap between opposite buttons of
        // 130.
        foreach (var (name, step, at, arrow) in new[]
                 {
                     ("Up", "0,1", new Vector2(0, 160), "▲"), ("Down", "0,-1", new Vector2(0, -120), "▼"),
                     ("Left", "-1,0", new Vector2(-140, 20), "◀"), ("Right", "1,0", new Vector2(140, 20), "▶"),
                 })
            Button(test, name, Centre, at, new Vector2(130, 130), "", Orange, Call(view, nameof(HelpPopup.Move), step)).gameObject.Also(b => Caption(b, "", arrow));
        Text(test, "Moves", "_0188", Centre, new Vector2(0, -250), new Vector2(1000, 80));
        view.yesButton = TestAnswer(test, view, "Yes", "_0176", new Vector2(-200, -370));
        view.noButton = TestAnswer(test, view, "No", "_0177", new Vector2(200, -370));

        var form = Panel(panel, "TicketForm");
        view.ticketForm = form;
        Text(form, "Heading", "_0195", Centre, new Vector2(0, 330), new Vector2(1000, 90));
        // formFields keeps this order, from Name at 0 to Message at 4, so code that reads the
        // fields by index depends on it.
        var fields = new[] { ("Name", "_0189"), ("Surname", "_0190"), ("Email", "_0191"), ("RobotCode", "_0192"), ("Message", "_0193") };
        view.formFields = new TextField?[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            // The rows stand at 220, 110, 0, -110 and -220, each 95 high. The last ends at -267.5
            // and the Send button begins at -320, so a sixth field at -330 would overlap it.
            var field = Field(form, fields[i].Item1, Centre, new Vector2(0, 220 - 110 * i), new Vector2(900, 95), fields[i].Item2);
            // Runs on a change in any field, so the check always sees the form as a whole rather
            // than the one field edited.
            field.onValueChanged.AddCall(Call(view, nameof(HelpPopup.CheckFormFields)));
            view.formFields[i] = field;
        }
        // Built by hand because it has two faces, green and grey, each with its own caption. Both
        // are left active, with the grey one in front. The view gets no reference to them, so code
        // that switches them must find them by name or child order.
        var send = Rect(form, "Send", Centre, new Vector2(250, -380), new Vector2(400, 120));
        view.sendButton = send.AddComponent<Button>();
        view.sendButton.onClick.AddCall(Call(view, nameof(HelpPopup.OpenTicket)));
        foreach (var (part, color) in new[] { ("Image_active", Green), ("Image_inactive", Grey) })
        {
            var o = Stretch(send, part);
            Image(o, color);
            Caption(o, "_0194");
        }
        Button(form, "Back", Centre, new Vector2(-250, -380), new Vector2(400, 120), "_0187", Grey, Call(view, nameof(HelpPopup.GoToHelp)));
        return view;
    }

    /// <summary>
    /// A hidden layer over the whole panel. It has no image, so the panel's title and close cross
    /// still show and can be tapped. This method's name also hides the colour of the same name,
    /// which is why that is written Ui.Panel elsewhere in the class.
    /// </summary>
    private static SceneObject Panel(SceneObject panel, string name)
    {
        var o = Stretch(panel, name);
        o.SetActive(false);
        return o;
    }

    /// <summary>A control-test answer: its visible part "Image_active" shows only while the answer can be given.</summary>
    private static Button TestAnswer(SceneObject test, HelpPopup view, string name, string key, Vector2 position)
    {
        var o = Rect(test, name, Centre, position, new Vector2(300, 120));
        // The button is on the outer object and everything drawn is on the child, so hiding the
        // child removes the answer from view while the button object itself stays active.
        var button = o.AddComponent<Button>();
        button.onClick.AddCall(Call(view, nameof(HelpPopup.GoToHelp)));
        var active = Stretch(o, "Image_active");
        Image(active, Green);
        Caption(active, key);
        return button;
    }

    /// <summary>
    /// Needs nothing but the shared title and a close cross.
    /// </summary>
    private static TutorialPopup Tutorial(SceneObject root)
    {
        var (view, panel) = View<TutorialPopup>(root, "TutorialPopup", new Vector2(1200, 700), "_0071");
        CloseCross(panel, Call(view, nameof(SimplePopup.ClosedPopUp)));
        return view;
    }

    private static SceneObject TutorialButton(SceneObject root, SystemPopup hub)
    {
        // Its first child is all there is to see and tap: hidden in the tutorial's own editor.
        var (button, _) = VisibleButton(root, "TutorialButton", TopLeft, new Vector2(460, -100), new Vector2(220, 130), "_0187", Orange, Call(hub, nameof(SystemPopup.GoBackForTutorial)));
        // Stays hidden until the hub turns it on. The hub keeps the object rather than the button,
        // since it is the whole object that is shown or hidden.
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    // ---- the device row ----

    private static SceneObject Row()
    {
        var t = SceneObject.CreateTemplate("single_device_line", rect: true);
        // The same width as the list made by RowList; change the two together, or rows will be
        // clipped or fall short of the edge.
        t.rectTransform!.sizeDelta = new Vector2(1100, 116);
        Image(t, White);
        var line = t.AddComponent<DeviceLine>();
        // The button is on the row itself, so a tap anywhere on it selects the device; the icon
        // ignores touches for that reason.
        t.AddComponent<Button>().onClick.AddCall(Call(line, nameof(DeviceLine.SelectDevice)));
        line._text_name = Text(t, "Name", "", new Vector2(0, 0.5f), new Vector2(480, 0), new Vector2(900, 100));
        var icon = Rect(t, "Connected", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(80, 80));
        Image(icon, Green, raycast: false);
        // Hidden at first, so a new row shows no mark until its DeviceLine turns the icon on.
        icon.SetActive(false);
        line.bt_icon = icon;
        return t;
    }

    // ---- the file dialog ----

    private static LoadPopup FileDialog(SceneObject root)
    {
        var (view, panel) = View<LoadPopup>(root, "LoadPopup", PanelSize, "_0125");
        view._cnt = RowList(panel, 520f);
        view._if_name_file = Field(panel, "Name", Bottom, new Vector2(-230, 130), new Vector2(760, 120), "");
        var at = new Vector2(400, 130);
        var size = new Vector2(320, 130);
        // The four action buttons share one position and size, and the save and load pairs even
        // share captions. The view must show only the one for its current mode, as the topmost
        // would otherwise take every tap.
        view._btn_save = Button(panel, "Save", Bottom, at, size, "_0069", Blue, Call(view, nameof(LoadPopup.CallSaveGame))).gameObject;
        view._btn_load = Button(panel, "Load", Bottom, at, size, "_0113", Blue, Call(view, nameof(LoadPopup.CallLoadGame))).gameObject;
        view._btn_save_audio = Button(panel, "SaveAudio", Bottom, at, size, "_0069", Blue, Call(view, nameof(LoadPopup.CallSaveAudio))).gameObject;
        view._btn_load_audio = Button(panel, "LoadAudio", Bottom, at, size, "_0113", Blue, Call(view, nameof(LoadPopup.CallLoadAudio))).gameObject;
        CloseCross(panel, Call(view, nameof(LoadPopup.SimpleClose)));
        var anim = view.gameObject.AddComponent<StateAnimator>();
        // The first state added is the one the animator starts in, so the dialog begins as "Open".
        anim.AddState("Open", 0f, loop: true);
        // The "close" trigger starts this state, and ClosedPopUp is named as the event at its end,
        // so closing completes 0.2 seconds after the trigger rather than at once.
        anim.AddState("Close", 0.2f, endEvent: nameof(LoadPopup.ClosedPopUp));
        anim.AddTransition(new AnimTransition { from = "Open", to = "Close", trigger = "close" });
        view._anim_popup = anim;
        // Active in the template, so that the dialog takes its list rectangle and hides itself when the hub is made.
        view.gameObject.SetActive(true);
        return view;
    }

    /// <summary>A row of the file dialog: the name (which selects the file) and its delete button.</summary>
    private static SceneObject SaveRow()
    {
        var t = SceneObject.CreateTemplate("single_save_line", rect: true);
        // The height equals the spacing between rows, so neighbours meet without overlapping. The
        // buttons are only 100 high and stay inside it.
        t.rectTransform!.sizeDelta = new Vector2(1100, LoadPopup.RowSpacing);
        var line = t.AddComponent<SaveLine>();
        // Covers 10 to 930 of the row's 1100, while Delete covers 960 to 1080, so a tap meant for
        // one cannot land on the other.
        var select = Button(t, "Select", new Vector2(0, 0.5f), new Vector2(470, 0), new Vector2(920, 100), "", White, Call(line, nameof(SaveLine.SelectFile)));
        line._text_name = Caption(select.gameObject, "", name: "Name");
        Button(t, "Delete", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(120, 100), "", Orange, Call(line, nameof(SaveLine.CancelFile)))
            .gameObject.Also(b => Caption(b, "", "X"));
        return t;
    }

    // ---- the language popup ----

    private static SceneObject LanguagePopup()
    {
        var root = Canvas("PopupLanguage", LanguageSortOrder, template: true);
        var popup = root.AddComponent<PopupLanguage>();
        // Made before the container so that it lies behind it, dimming the screen and taking the
        // touches that miss the popup.
        var black = Stretch(root, "Black");
        popup.black = Image(black, new Vector4(0, 0, 0, 0.7f));
        var container = Rect(root, "Container", Centre, Vector2.Zero, new Vector2(900, 620));
        Image(container, Ui.Panel);
        popup.container = container;
        Text(container, "Title", "_0178", Top, new Vector2(0, -80), new Vector2(700, 100));
        Button(container, "Close", TopRight, new Vector2(-70, -70), new Vector2(100, 100), "", Grey, Call(popup, nameof(PopupLanguage.ClosePopup)))
            .gameObject.Also(b => Caption(b, "", "X"));

        var dropObject = Rect(container, "Dropdown", Centre, new Vector2(0, 60), new Vector2(600, 120));
        Image(dropObject, White);
        var drop = dropObject.AddComponent<DropdownList>();
        // The caption and flag have the same offsets and sizes as those in the list item below, so
        // the chosen language lines up with the entries. The flag's 120 by 80 keeps the 3 to 2
        // shape of its 150 by 100 sprite.
        drop.captionText = Text(dropObject, "Caption", "", Centre, new Vector2(60, 0), new Vector2(440, 100));
        drop.captionImage = Image(Rect(dropObject, "Flag", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(120, 80)), White, raycast: false);
        // The pattern for the open list, placed just under the box: the box ends at -60 and this
        // begins at -65.
        var template = Rect(dropObject, "Template", Centre, new Vector2(0, -120), new Vector2(600, 110));
        var item = Rect(template, "Item", Centre, Vector2.Zero, new Vector2(600, 110));
        Image(item, White);
        var selection = item.AddComponent<LocalizationSelection>();
        selection.label = Text(item, "Label", "", Centre, new Vector2(60, 0), new Vector2(440, 100));
        selection.flag = Image(Rect(item, "Flag", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(120, 80)), White, raycast: false);
        // Hidden once its item is complete, so that only the closed box shows; the dropdown
        // receives its rectangle and can still reach it while inactive.
        template.SetActive(false);
        drop.template = template.rectTransform;
        return root;
    }
}
