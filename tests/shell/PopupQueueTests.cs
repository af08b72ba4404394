using System.Numerics;
using Game;
using Platform;

namespace Tests.Shell;

public sealed class PopupQueueTests : IDisposable
{
    private readonly ShellRig rig = new();
    private readonly List<ResponsePopup> answers = new();

    private static Vector2 PanelSize => ShellRig.Popups.sp!.gameObject.Children[0].rectTransform!.sizeDelta;

    [Fact]
    public void RequestsOfOneFrameShowInOrderEachTheFrameAfterThePreviousOneWasRemoved()
    {
        SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "uno", answers.Add);
        SystemPopup.OpenQuestionPopUp("$_0044$Uscita", "due", answers.Add);
        SystemPopup.OpenSimplePopUp("$_0042$ERRORE", "tre", answers.Add);
        rig.Host.Frames(1);
        var titles = new List<string?> { rig.SimpleTitle };
        foreach (var button in new[] { "Ok", "No" })
        {
            rig.Ui.Tap(ShellRig.Simple + "/Panel/" + button);
            Assert.Null(rig.SimpleTitle);
            Assert.Equal(3 - titles.Count, ShellRig.Popups._data_popups!.Count);
            rig.Host.Frames(1);
            titles.Add(rig.SimpleTitle);
        }
        Assert.Equal(["ATTENZIONE", "Uscita", "ERRORE"], titles);
        Assert.Equal([ResponsePopup.OK, ResponsePopup.NO], answers);
        // Closed from code, without a button: only the hub hears of it, and the queue is idle again.
        SystemPopup.CloseSimplePopUp();
        rig.Host.Frames(1);
        Assert.Equal(2, answers.Count);
        Assert.Equal(-1, ShellRig.Popups._current_popup);
        Assert.Empty(ShellRig.Popups._data_popups!);
    }

    [Fact]
    public void ClosingFromCodeTwiceInAFrameOrUnderAFaqPageLosesNoRequest()
    {
        SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "uno", null);
        SystemPopup.OpenFaqPopUp();
        SystemPopup.OpenSimplePopUp("$_0042$ERRORE", "tre", answers.Add);
        rig.Host.Frames(1);
        SystemPopup.CloseSimplePopUp();
        SystemPopup.CloseSimplePopUp();
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(ShellRig.Faq));
        // The simple view is not showing: closing it from code leaves the FAQ page and the queue alone.
        SystemPopup.CloseSimplePopUp();
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(ShellRig.Faq));
        Assert.Null(rig.SimpleTitle);
        rig.Ui.Tap(ShellRig.Faq + "/Panel/Close");
        rig.Host.Frames(1);
        Assert.Equal("ERRORE", rig.SimpleTitle);
    }

    [Fact]
    public void AnAnswerReachesTheCallerAndTheBodyWasLookedUpWhenQueued()
    {
        SystemPopup.OpenQuestionPopUp("$_0044$Uscita", "$_0045$Sei sicuro di voler chiudere la app?", answers.Add);
        rig.Host.Frames(1);
        Assert.Equal("Sei sicuro di voler chiudere la app?", rig.Ui.TextOf(ShellRig.Simple + "/Panel/Body"));
        Assert.False(rig.Ui.Shows(ShellRig.Simple + "/Panel/Ok"));
        rig.Ui.Tap(ShellRig.Simple + "/Panel/Yes");
        Assert.Equal([ResponsePopup.YES], answers);
        Assert.False(rig.Ui.Shows(ShellRig.Simple));
        Assert.True(rig.Host.Logged("ClosedPopUp Uscita"));
        // The close sequence played the click on the scene's sound-effect registry.
        Assert.Contains(SceneObject.FindFirst<KVT.Sounds>()!.GetComponents<SoundEmitter>(), e => e.clip?.name == "click" && e.isPlaying);
    }

    [Fact]
    public void SizesBelongToTheOneSimpleViewAndFollowTheGameState()
    {
        GameManager.activeGameState = GAME_STATE.TRAINING;
        SystemPopup.OpenSimplePopUp("$_0050$TRAINING", "x", answers.Add);
        SystemPopup.OpenQuestionPopUp("$_0044$Uscita", "y", answers.Add);
        Assert.Equal(new Vector2(1300, 520), PanelSize);
        SystemPopup.OpenImagePopUp("$_0054$CONGRATULAZIONI", "z", (SceneObject?)null, answers.Add);
        Assert.Equal(new Vector2(1245, 640), PanelSize);
        GameManager.activeGameState = GAME_STATE.MAIN_MENU;
        SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "w", answers.Add);
        Assert.Equal(new Vector2(1363.5f, 1042.6f), PanelSize);
    }

    [Fact]
    public void AnInformationPopupHasNoButtonAndLetsTouchesPassItsBackground()
    {
        SystemPopup.OpenSimplePopUp("$_0052$INFORMAZIONE", "info", null);
        rig.Host.Frames(1);
        Assert.Equal("INFORMAZIONE", rig.SimpleTitle);
        Assert.False(rig.Ui.Shows(ShellRig.Simple + "/Panel/Ok"));
        // The FAQ button lies outside the panel: the information popup does not cover it.
        rig.Ui.Tap(ShellRig.Shell + "/FaqButton");
        rig.Host.Frames(5);
        Assert.Equal("INFORMAZIONE", rig.SimpleTitle);
        SystemPopup.CloseSimplePopUp();
        rig.Host.Frames(2);
        // Then the FAQ request that the tap queued shows.
        Assert.True(rig.Ui.Shows(ShellRig.Faq));
    }

    [Fact]
    public void AQuestionCoversTheScreen()
    {
        SystemPopup.OpenQuestionPopUp("$_0044$Uscita", "x", answers.Add);
        rig.Host.Frames(1);
        var e = Assert.Throws<InvalidOperationException>(() => rig.Ui.Tap(ShellRig.Shell + "/FaqButton"));
        Assert.Contains("covered by '" + ShellRig.Simple + "'", e.Message);
    }

    [Theory]
    [InlineData("yes", ResponsePopup.YES)]
    [InlineData("Select_B", ResponsePopup.SELECT_B)]
    [InlineData("maybe", ResponsePopup.NONE)]
    [InlineData("1", ResponsePopup.NONE)]
    public void AnswerNamesAreReadInAnyLetterCaseAndOthersAreRefused(string name, ResponsePopup recorded)
    {
        var view = ShellRig.Popups.sp!;
        view.ClosePopup(name);
        Assert.Equal(recorded, view._last_rp);
    }

    [Fact]
    public void TheSelectViewShowsWhatItIsGivenAndAnswerZeroKeepsItOpen()
    {
        var a = new SceneObject("OptionA", rect: true);
        a.AddComponent<ImageView>();
        SystemPopup.OpenSelect("scegli", a, null, answers.Add);
        rig.Host.Frames(1);
        Assert.Equal("SCEGLI", rig.Ui.TextOf(ShellRig.Hub + "/SelectPopup/Panel/Title"));
        Assert.True(rig.Ui.Shows(ShellRig.Hub + "/SelectPopup/Panel/ChoiceA/Holder/OptionA"));
        Assert.Empty(ShellRig.Popups.selp!._sel_b!.Children);
        ShellRig.Popups.selp.SelectionInPopup(0);
        Assert.True(rig.Ui.Shows(ShellRig.Hub + "/SelectPopup"));
        rig.Ui.Tap(ShellRig.Hub + "/SelectPopup/Panel/ChoiceA");
        Assert.Equal([ResponsePopup.SELECT_A], answers);
        Assert.False(rig.Ui.Shows(ShellRig.Hub + "/SelectPopup"));
    }

    [Fact]
    public void AnImagePopupShowsItsPictureUnderTheBodyAndClosingClearsIt()
    {
        Sprite.Register("Sprites/trophy", 300, 200);
        SystemPopup.OpenImagePopUp("$_0054$CONGRATULAZIONI", "$_0055$Hai completato il livello!", "trophy", answers.Add);
        rig.Host.Frames(1);
        Assert.False(rig.Ui.Shows(ShellRig.Simple + "/Panel/Body"));
        Assert.Equal("Hai completato il livello!", rig.Ui.TextOf(ShellRig.Simple + "/Panel/ImageBody"));
        var picture = Assert.Single(rig.Ui.Look(), e => e.Image == "trophy");
        Assert.StartsWith(ShellRig.Simple + "/Panel/Holder/", picture.Path, StringComparison.Ordinal);
        Assert.Equal((300f, 200f), (picture.Rect.width, picture.Rect.height));
        rig.Ui.Tap(ShellRig.Simple + "/Panel/Ok");
        rig.Host.Frames(1);
        Assert.Empty(ShellRig.Popups.sp!._go_to_add!.Children);
        Assert.Equal([ResponsePopup.OK], answers);
    }

    [Theory]
    [InlineData(GAME_STATE.PROGRAM, true)]
    [InlineData(GAME_STATE.TUTORIAL, false)]
    public void TheTutorialButtonShowsItsLabelOutsideTheTutorial(GAME_STATE state, bool label)
    {
        _ = ShellRig.Popups;
        GameManager.activeGameState = state;
        SystemPopup.ShowButtonForTutorial(true);
        Assert.True(ShellRig.Popups._button_tutorial!.ActiveSelf);
        Assert.Equal(label, ShellRig.Popups._button_tutorial.Children[0].ActiveSelf);
        SystemPopup.ShowButtonForTutorial(false);
        Assert.False(ShellRig.Popups._button_tutorial.ActiveSelf);
    }

    [Fact]
    public void AFailingCallbackStillLetsTheQueueMoveOn()
    {
        SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "x", _ => throw new InvalidOperationException("caller broke"));
        SystemPopup.OpenSimplePopUp("$_0042$ERRORE", "y", answers.Add);
        rig.Host.Frames(1);
        rig.Ui.Tap(ShellRig.Simple + "/Panel/Ok");
        rig.Host.Frames(1);
        Assert.Equal("ERRORE", rig.SimpleTitle);
        Assert.Contains(rig.Host.Errors, e => e.Message.Contains("caller broke", StringComparison.Ordinal));
    }

    public void Dispose() => rig.Dispose();
}
