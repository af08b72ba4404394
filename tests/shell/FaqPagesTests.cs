using Game;
using Platform;

namespace Tests.Shell;

/// <summary>The "?" button of each mode's screen in both languages: the mode's own pages, paged with the arrows.</summary>
public sealed class FaqPagesTests
{
    private const string Panel = ShellRig.Faq + "/Panel";

    [Theory]
    [InlineData("BlocksProg", GAME_STATE.PROGRAM, "it", "PROGRAMMA,SALVA E CARICA")]
    [InlineData("PaperProg", GAME_STATE.PAPER_PROGRAM, "it", "PROGRAMMAZIONE SU CARTA")]
    [InlineData("Training", GAME_STATE.TRAINING, "it", "ALLENAMENTO")]
    [InlineData("VoiceMod", GAME_STATE.VOICE_MOD, "it", "VOICE MODULATOR")]
    [InlineData("MainMenu", GAME_STATE.MAIN_MENU, "en", "WELCOME,CONNECT THE ROBOT,LANGUAGE")]
    [InlineData("BlocksProg", GAME_STATE.PROGRAM, "en", "PROGRAM,SAVE AND LOAD")]
    [InlineData("EditProcedure", GAME_STATE.EDIT, "en", "PROCEDURES")]
    [InlineData("PaperProg", GAME_STATE.PAPER_PROGRAM, "en", "PAPER PROGRAMMING")]
    [InlineData("Training", GAME_STATE.TRAINING, "en", "TRAINING")]
    [InlineData("RealTime", GAME_STATE.REAL_TIME, "en", "LIVE DRIVING")]
    [InlineData("VoiceMod", GAME_STATE.VOICE_MOD, "en", "VOICE MODULATOR")]
    public void EachScreenPagesThroughThePagesOfItsState(string scene, GAME_STATE state, string language, string titles)
    {
        using var rig = new ShellRig(language);
        if (scene != ShellScenes.MainMenu) rig.Enter(scene, state);
        rig.Ui.Tap(scene + "/Shell/FaqButton");
        rig.Host.Frames(1);
        var pages = titles.Split(',');
        for (int i = 0; i < pages.Length; i++)
        {
            Assert.Equal(pages[i], rig.Ui.TextOf(Panel + "/Title"));
            Assert.Equal(i > 0, rig.Ui.Shows(Panel + "/Left"));
            Assert.Equal(i < pages.Length - 1, rig.Ui.Shows(Panel + "/Right"));
            if (i < pages.Length - 1) rig.Ui.Tap(Panel + "/Right");
        }
        for (int i = pages.Length - 2; i >= 0; i--)
        {
            rig.Ui.Tap(Panel + "/Left");
            Assert.Equal(pages[i], rig.Ui.TextOf(Panel + "/Title"));
        }
        // The back key is dead while the pages show; the cross closes them and the screen stays.
        rig.Ui.Key(Key.Back);
        rig.Host.Frames(2);
        Assert.False(rig.Host.Logged("ANDROID BACK"));
        rig.Ui.Tap(Panel + "/Close");
        Assert.False(rig.Ui.Shows(ShellRig.Faq));
        Assert.Equal(scene, Scenes.ActiveName);
    }
}
