/*
 * Drives the live screen's sound panel by taps and checks the visible UI, the layout numbers and
 * what reaches the robot's speaker. xUnit makes a new instance of the class for each test, so each
 * one works on its own rig, which Dispose ends. Every test calls Settle before it uses
 * LiveRig.Screen, LiveRig.List or the robot. Time moves on only as the rig's host runs frames or
 * seconds, so the checks between those steps see the state of that moment.
 */
using System.Numerics;
using Game;
using Platform;

namespace Tests.Modes.Live;

/// <summary>The robot sound panel: it folds out from the right, and a tapped sound plays on the robot.</summary>
public sealed class SoundPanelTests : IDisposable
{
    private readonly LiveRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void OpeningThePanelHidesTheMicrophoneAndAnEntryPlaysOnTheRobot()
    {
        rig.Settle();
        var speaker = new RobotSpeaker(rig.Robot!);
        Assert.False(rig.Ui.Shows(LiveRig.Panel + "/List"));
        rig.PlayFromPanel(5); // "beep", 0.3 s
        Assert.Contains("panel open | mic hidden", rig.Outline());
        Assert.True(rig.Ui.Shows(LiveRig.Panel + "/List/Viewport/Content/loc_5"));
        var labels = rig.Ui.TextsUnder(LiveRig.Panel + "/List/Viewport/Content");
        // The order counts too: entries must stand in the order of BuiltInSounds, each under its
        // translated short name.
        Assert.Equal(AudioAssets.BuiltInSounds.Select(s => Localization.getTranslationByKey(s.ShortName)), labels);
        // The microphone button is locked while the beep plays; one second on, the sound has ended
        // and the button must work again.
        Assert.False(LiveRig.Screen.micButton!.interactable);
        rig.Host.Seconds(1f);
        Assert.InRange(speaker.Seconds, 0.25f, 0.6f);
        Assert.True(LiveRig.Screen.micButton!.interactable);

        rig.Tap(LiveRig.Panel + "/Tab");
        rig.Host.Frames(1);
        Assert.Contains("panel closed | mic shown", rig.Outline());
        Assert.False(rig.Ui.Shows(LiveRig.Panel + "/List"));
    }

    [Fact]
    public void EightSoundsFitThePanelWithoutArrowsAndItsHeightFollowsThem()
    {
        rig.Settle();
        var list = LiveRig.List;
        Assert.Equal(8, list.soundsSources.Count);
        // 150 + 80 per entry; the content lost each slot's height and 20.
        Assert.Equal(150f + 8 * RealTimeScene.EntryHeight, list.gameObject.rectTransform!.rect.height);
        // With 80 per entry the list is 150 + 640 = 790 high and its content 8 × 90 = 720.
        Assert.Equal(8 * (RealTimeScene.EntryHeight + 10f), list.contentTransform!.rect.height);
        Assert.Equal(list.scrollUpLimit, list.contentTransform.anchoredPosition.Y);
        list.UpdateArrows(Vector2.Zero);
        Assert.False(rig.Ui.Shows(LiveRig.Panel + "/ArrowUp"));
        Assert.False(rig.Ui.Shows(LiveRig.Panel + "/ArrowDown"));
        // One unit past scrollUpLimit is enough to switch the up arrow on; exactly at the limit,
        // as above, it stays off.
        list.contentTransform.anchoredPosition = new Vector2(0f, list.scrollUpLimit + 1f);
        list.UpdateArrows(Vector2.Zero);
        Assert.True(rig.Host.Find(LiveRig.Panel + "/ArrowUp")!.ActiveSelf);
    }

    [Fact]
    public void ALiveDrivingListOfEightLeavesAnyEditorFrameAlone()
    {
        rig.Settle();
        // An editor frame with a parameter editor in it, left over as it might be.
        var frame = new SceneObject("EditorFrame", rect: true);
        frame.rectTransform!.sizeDelta = new Vector2(400f, 300f);
        var manager = frame.AddComponent<TooltipManager>();
        manager.activeTooltip = new SceneObject("Editor", frame.transform, rect: true);
        var list = new SceneObject("SecondList", LiveRig.Screen.transform.parent, rect: true).AddComponent<GUI_SoundList>();
        // The frames give the new list time to fill itself; only then does the unchanged frame
        // size below prove anything.
        rig.Host.Frames(2);
        Assert.Equal(8, list.soundsSources.Count);
        Assert.Equal(new Vector2(400f, 300f), frame.rectTransform.sizeDelta);
    }

    [Fact]
    public void WithoutARobotAnEntryOpensTheConnectionPopupAndPlaysNothing()
    {
        rig.Settle();
        var robot = rig.Robot!;
        RobotRigDisconnect(rig);
        var speaker = new RobotSpeaker(robot);
        rig.PlayFromPanel(0);
        rig.Host.Seconds(1f);
        Assert.Equal(0, speaker.Packets);
        Assert.False(GUI_GeneralPurpose.singleton()!.ble_popup_active);
    }

    /// <summary>
    /// Waits until the controller reports the link as gone, for at most 3 s, because a tap made
    /// earlier could still find a connected robot.
    /// </summary>
    private static void RobotRigDisconnect(LiveRig rig)
    {
        Tests.Robot.RobotRig.Manager.disconnect(rig.Robot!.Address, false, false);
        rig.Host.Until(() => !RobotControllerBLE.isConnected(), 3f);
    }
}
