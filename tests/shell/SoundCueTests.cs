using Game;
using KVT;
using Platform;

namespace Tests.Shell;

/// <summary>The shell's buttons as a child taps them, each heard with the cue it gives, or heard giving none.</summary>
public sealed class SoundCueTests
{
    private const string Lang = "PopupLanguage(Clone)/Container";

    /// <summary>The cues sounding now on the tablet.</summary>
    private static string[] Sounding() =>
        Sounds.instance!.sources_2d!.Where(s => s.isPlaying).Select(s => s.clip!.name).Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData("", ShellRig.Shell + "/FaqButton", "")]
    [InlineData(ShellRig.Shell + "/FaqButton", ShellRig.Faq + "/Panel/Right", "")]
    [InlineData(ShellRig.Shell + "/FaqButton", ShellRig.Faq + "/Panel/Close", "click")]
    [InlineData("", ShellRig.Shell + "/HelpButton", "")]
    [InlineData(ShellRig.Shell + "/HelpButton", ShellRig.Help + "/Close", "click")]
    [InlineData(ShellRig.Shell + "/HelpButton", ShellRig.Help + "/Help/Ticket", "click")]
    [InlineData(ShellRig.Shell + "/HelpButton," + ShellRig.Help + "/Help/Ticket", ShellRig.Help + "/TicketForm/Back", "click")]
    [InlineData(ShellRig.Shell + "/HelpButton," + ShellRig.Help + "/Help/Ticket", ShellRig.Help + "/TicketForm/Send", "")]
    [InlineData(ShellRig.Shell + "/HelpButton", ShellRig.Help + "/Help/Gallery", "click")]
    [InlineData(ShellRig.Shell + "/HelpButton," + ShellRig.Help + "/Help/Gallery", ShellRig.Help + "/Gallery/Back", "click")]
    [InlineData(ShellRig.Shell + "/HelpButton", ShellRig.Help + "/Help/Connect", "click")]
    [InlineData(ShellRig.Shell + "/HelpButton", ShellRig.Help + "/Help/Mail", "")]
    [InlineData("", ShellRig.Shell + "/BleButton", "")]
    [InlineData(ShellRig.Shell + "/BleButton", ShellRig.Ble + "/Panel/Scan", "click")]
    [InlineData(ShellRig.Shell + "/BleButton", ShellRig.Ble + "/Panel/Close", "click")]
    [InlineData("", ShellRig.Shell + "/FlagButton", "click")]
    [InlineData(ShellRig.Shell + "/FlagButton", Lang + "/Close", "")]
    public void EachButtonGivesItsCue(string before, string tap, string cue)
    {
        using var rig = new ShellRig();
        rig.Until(() => rig.Radio.Initialized, 2f, "the permission step did not start the device manager");
        foreach (var step in before.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            rig.Ui.Tap(step);
            // The scan must end before the popup's buttons answer.
            if (step.EndsWith("/BleButton", StringComparison.Ordinal))
                rig.Until(() => rig.Ui.Shows(ShellRig.Ble + "/Panel/Close/Active"), 5f, "the scan did not complete");
        }
        rig.Host.Seconds(0.5f);
        Assert.Empty(Sounding());
        rig.Ui.Tap(tap);
        Assert.Equal(cue.Length == 0 ? [] : [cue], Sounding());
    }

    [Fact]
    public void ChoosingALanguageAndAnsweringTheExitQuestionClick()
    {
        using var rig = new ShellRig();
        rig.Ui.Tap(ShellRig.Shell + "/FlagButton");
        rig.Host.Seconds(0.5f);
        rig.Ui.Choose(Lang + "/Dropdown", 1);
        Assert.Equal(["click"], Sounding());
        rig.Ui.Tap(Lang + "/Close");
        rig.Ui.Key(Key.Back);
        rig.Host.Seconds(0.5f);
        rig.Ui.Tap(ShellRig.Simple + "/Panel/No");
        Assert.Equal(["click"], Sounding());
    }

    [Fact]
    public void AConnectionThatCompletesSoundsItsCue()
    {
        using var rig = new ShellRig();
        var robot = rig.AddRobot("C0:00:00:00:00:B2", -40);
        rig.Until(() => rig.Radio.Initialized, 2f, "the permission step did not start the device manager");
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        rig.Until(() => rig.Ui.Shows(ShellRig.Ble + "/Panel/Close/Active"), 5f, "the scan did not complete");
        rig.Ui.Tap(rig.Host.Get(ShellRig.Ble + "/Panel/List/Content").Children[0]);
        rig.Until(() => rig.Ui.Shows(ShellRig.Shell + "/WaitConnection/SuccessText"), 5f, "no success");
        Assert.Contains("Connessione", Sounding());
        Assert.True(robot.IsConnected);
    }
}
