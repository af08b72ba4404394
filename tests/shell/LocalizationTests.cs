using Game;
using Platform;

namespace Tests.Shell;

public sealed class LocalizationTests
{
    private const string PlayLabel = "MainMenu/PlayGroup/PlayButton/Label";

    [Theory]
    [InlineData("$_0044$Uscita", "Uscita")]
    [InlineData("$_0044$qualunque testo", "Uscita")]
    [InlineData("_0044", "Uscita")]
    [InlineData("0044", "Uscita")]
    [InlineData("$0069$SALVA", "SALVA")]
    [InlineData("T_0001", "Ciao! Oggi impari a programmare il robot con i blocchi.")]
    [InlineData("T_9999", "T_9999")]
    [InlineData("Tasto", "Tasto")]
    [InlineData("_9999", "_9999")]
    [InlineData("", "NOT KEY")]
    [InlineData("a", "NOT KEY")]
    [InlineData("$$_0044", "NOT KEY")]
    [InlineData("$_0044", "$_0044")]
    public void KeysAreFormedAndLookedUpAsTheTableSays(string text, string expected)
    {
        using var rig = new ShellRig();
        Assert.Equal(expected, Localization.getTranslationByKey(text));
    }

    [Theory]
    [InlineData("de", "it", 0, "GIOCA")]
    [InlineData("en-US", "en", 1, "PLAY")]
    [InlineData("it-IT", "it", 0, "GIOCA")]
    public void WithoutAStoredChoiceTheDeviceLanguageOrItalianApplies(string device, string language, int store, string play)
    {
        using var rig = new ShellRig(device);
        Assert.Equal(language, Localization.getLanguage());
        Assert.Equal(store, Localization.Instance!.storeSelected);
        Assert.Equal(play, rig.Ui.TextOf(PlayLabel));
    }

    [Theory]
    [InlineData(1, "en")]
    [InlineData(7, "it")]
    [InlineData(-3, "it")]
    public void AStoredChoiceWinsAndOneOutOfRangeFallsBack(int stored, string language)
    {
        using var rig = new ShellRig("fr", setup: _ => Settings.SetInt("langSelected", stored));
        Assert.Equal(language, Localization.getLanguage());
        Assert.Equal(stored is >= 0 and < 2, !rig.Host.Logged("is not offered"));
    }

    [Fact]
    public void ChoosingEnglishRelabelsLiveTextsButNotOnesTranslatedOnce()
    {
        using var rig = new ShellRig();
        Assert.Equal("GIOCA", rig.Ui.TextOf(PlayLabel));
        Assert.Equal("BENVENUTO", rig.Ui.TextOf("MainMenu/Welcome"));
        rig.Ui.Tap(ShellRig.Shell + "/FlagButton");
        rig.Host.Seconds(0.2f);
        var popup = "PopupLanguage(Clone)/Container/Dropdown";
        Assert.Equal("Italiano", rig.Ui.TextOf(popup + "/Caption"));
        rig.Ui.Tap(popup);
        rig.Host.Frames(1);
        // The open list names each offered language by its store.
        Assert.Equal(["Italiano", "English"], rig.Ui.TextsUnder("PopupLanguage(Clone)/Dropdown List"));
        rig.Ui.Tap(rig.Host.Get(popup).GetComponent<DropdownList>()!.ItemObject(1)!);
        rig.Host.Frames(1);
        Assert.Equal("en", Localization.getLanguage());
        Assert.Equal(1, Settings.GetInt("langSelected", -1));
        Assert.Equal("PLAY", rig.Ui.TextOf(PlayLabel));
        Assert.Equal("English", rig.Ui.TextOf(popup + "/Caption"));
        Assert.Equal("BENVENUTO", rig.Ui.TextOf("MainMenu/Welcome"));
        // A popup queued now is in English.
        SystemPopup.OpenSimplePopUp("$_0044$Uscita", "$_0045$Sei sicuro di voler chiudere la app?", null);
        rig.Host.Frames(1);
        Assert.Equal("Exit", rig.SimpleTitle);
    }

    [Fact]
    public void ReopeningTheLanguagePopupChangesNothingAndEachChoiceChangesTheLanguageOnce()
    {
        using var rig = new ShellRig();
        int changes = 0;
        TextTables.Instance.LanguageChanged += _ => changes++;
        Choose(rig, 1);
        Assert.Equal(1, changes);
        rig.Ui.Tap("PopupLanguage(Clone)/Container/Close");
        rig.Ui.Tap(ShellRig.Shell + "/FlagButton");
        rig.Host.Seconds(0.2f);
        Assert.Equal(1, changes);
        Assert.Equal("English", rig.Ui.TextOf("PopupLanguage(Clone)/Container/Dropdown/Caption"));
        Choose(rig, 0, open: false);
        Assert.Equal(2, changes);
        Assert.Equal(("it", 0), (Localization.getLanguage(), Settings.GetInt("langSelected", -1)));
        Assert.Equal("GIOCA", rig.Ui.TextOf(PlayLabel));
    }

    /// <summary>
    /// The hub's views are made in the language of the moment and their panels first start when shown: a view or
    /// panel shown for the first time after a change must not show the earlier language even for one frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { ShellRig.Shell + "/HelpButton" }, ShellRig.Help + "/Title", "AIUTO")]
    [InlineData(new[] { ShellRig.Shell + "/HelpButton", ShellRig.Help + "/Help/Ticket" }, ShellRig.Help + "/TicketForm/Heading", "TICKET DI ASSISTENZA")]
    [InlineData(new[] { ShellRig.Shell + "/HelpButton", ShellRig.Help + "/Help/Gallery" }, ShellRig.Help + "/Gallery/Back", "INDIETRO")]
    [InlineData(new[] { ShellRig.Shell + "/BleButton" }, ShellRig.Ble + "/Panel/Title", "CONNETTI IL ROBOT")]
    public void AViewShownFirstAfterAChangeShowsTheNewLanguageAtOnce(string[] taps, string label, string text)
    {
        using var rig = new ShellRig("en");
        _ = SystemPopup.instance;
        Choose(rig, 0);
        rig.Ui.Tap("PopupLanguage(Clone)/Container/Close");
        foreach (var tap in taps) rig.Ui.Tap(tap);
        Assert.Equal(text, rig.Ui.TextOf(label));
    }

    /// <summary>Picks a language in the language popup as a child does, opening the popup first when asked.</summary>
    private static void Choose(ShellRig rig, int item, bool open = true)
    {
        const string drop = "PopupLanguage(Clone)/Container/Dropdown";
        if (open)
        {
            rig.Ui.Tap(ShellRig.Shell + "/FlagButton");
            rig.Host.Seconds(0.2f);
        }
        rig.Ui.Tap(drop);
        rig.Host.Frames(1);
        rig.Ui.Tap(rig.Host.Get(drop).GetComponent<DropdownList>()!.ItemObject(item)!);
        rig.Host.Frames(1);
    }

    [Fact]
    public void TheLanguagePopupGrowsInOverItsTime()
    {
        using var rig = new ShellRig();
        rig.Ui.Tap(ShellRig.Shell + "/FlagButton");
        var container = rig.Host.Get("PopupLanguage(Clone)/Container").transform;
        Assert.InRange(container.localScale.X, 0f, 0.5f);
        rig.Host.Seconds(PopupLanguage.ShowSeconds + 0.05f);
        Assert.Equal(1f, container.localScale.X);
        rig.Ui.Tap("PopupLanguage(Clone)/Container/Close");
        Assert.False(rig.Ui.Shows("PopupLanguage(Clone)"));
    }

    [Fact]
    public void ALookupBeforeTheControllerExistsAnswersTheKeyWithALogLine()
    {
        using var host = new HostHarness();
        Assert.Equal("_0044", Localization.getTranslationByKey("$_0044$Uscita"));
        Assert.True(host.Logged("looked up before a language was chosen"));
    }

    [Fact]
    public void ASecondControllerLeavesTheFirstInCharge()
    {
        using var rig = new ShellRig();
        var first = Localization.Instance;
        rig.Enter("PaperProg", GAME_STATE.PAPER_PROGRAM);
        Assert.Same(first, Localization.Instance);
        Assert.Single(SceneObject.FindAll<Localization>());
    }
}
