using Game;
using Platform;

namespace Tests.Shell;

/// <summary>What the connection popup and its wait say at each step, word for word, in each language.</summary>
public sealed class ConnectionTextsTests
{
    private const string Panel = ShellRig.Ble + "/Panel";
    private const string Wait = ShellRig.Shell + "/WaitConnection";

    [Theory]
    [InlineData("it", "CONNETTI IL ROBOT", "Ricerca in corso...", "CERCA", "CHIUDI", "Connessione in corso...", "Robot connesso!", "DISCONNETTI", "Connessione non riuscita")]
    [InlineData("en", "CONNECT THE ROBOT", "Searching...", "SCAN", "CLOSE", "Connecting...", "Robot connected!", "DISCONNECT", "Connection failed")]
    public void EachStepSaysItsText(string language, string title, string searching, string scan, string close, string connecting, string connected, string disconnect, string failed)
    {
        using var rig = new ShellRig(language);
        var robot = rig.AddRobot("C0:00:00:00:00:B2", -40);
        rig.Until(() => rig.Radio.Initialized, 2f, "the permission step did not start the device manager");
        string[] Buttons() => rig.Ui.TextsUnder(Panel).Skip(1).Where(t => t != "c000000000b2").ToArray();

        // Scanning, then the list; a refused choice says so.
        robot.RefuseConnection = true;
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        Assert.Equal(title, rig.Ui.TextOf(Panel + "/Title"));
        Assert.Equal([searching], Buttons());
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the scan did not complete");
        Assert.Equal([scan, close], Buttons());
        rig.Ui.Tap(rig.Host.Get(Panel + "/List/Content").Children[0]);
        Assert.Equal([connecting], rig.Ui.TextsUnder(Wait));
        rig.Until(() => rig.Ui.Shows(Wait + "/FailText"), 5f, "no failure text");
        Assert.Equal([failed], rig.Ui.TextsUnder(Wait));
        rig.Until(() => !rig.Ui.Shows(Wait), 3f, "the overlay stayed");

        // Chosen again it connects; the popup then offers to disconnect it.
        robot.RefuseConnection = false;
        rig.ConnectThroughPopup(robot);
        rig.Ui.Tap(ShellRig.Shell + "/BleButton");
        Assert.Equal([disconnect, close], Buttons());
        rig.Ui.Tap(Panel + "/Disconnect");
        Assert.Equal([scan, close], Buttons());
        rig.Ui.Tap(Panel + "/Scan");
        Assert.Equal([searching], Buttons());
        rig.Until(() => rig.Ui.Shows(Panel + "/Close/Active"), 5f, "the scan did not complete");
        rig.Ui.Tap(rig.Host.Get(Panel + "/List/Content").Children[0]);
        rig.Until(() => rig.Ui.Shows(Wait + "/SuccessText"), 5f, "no success text");
        Assert.Equal([connected], rig.Ui.TextsUnder(Wait));
    }
}
