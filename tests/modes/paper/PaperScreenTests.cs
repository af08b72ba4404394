/*
 * Drives the paper-programming screen through PaperRig, from opening the scene to leaving it. Most
 * tests hold cards before the simulated camera and so go through the decoder; a few call the
 * screen's handler directly, where only the handling of the text matters. Results are read from
 * the linked blocks through Outline, from the screen's own lists, and from the packets the
 * simulated robot received. Show waits for the read and then for the re-arm, so cards shown one
 * after another are read in that order.
 */
using Game;
using Platform;
using static Tests.Modes.Paper.PaperRig;

namespace Tests.Modes.Paper;

/// <summary>Cards held before the camera become the blocks of the paper program; the Start block runs it, the clear button starts over.</summary>
public sealed class PaperScreenTests
{
    [Fact]
    public void OpenedFirstTheScreenMakesItsAppControllerAndHidesTheCameraViewForASecondAndAHalf()
    {
        using var rig = new PaperRig();
        Assert.True(GameManager.instance != null);
        Assert.Equal(GAME_STATE.PAPER_PROGRAM, GameManager.activeGameState);
        Assert.Equal(new System.Numerics.Vector3(1.1f), Screen.start!.transform.localScale);
        Assert.True(rig.Ui.Shows(StartIcon));
        Assert.False(rig.Ui.Shows(StopIcon));
        Assert.Equal(GUI_PaperProg.Armed, rig.Ui.TextOf(Debug));
        Assert.False(rig.Ui.Shows(CamImage));
        // The two waits bracket the delay: the view is still hidden after 1.3 s and visible after
        // 1.6 s, plus the few frames the rig has already run.
        rig.Host.Seconds(1.3f);
        Assert.False(rig.Ui.Shows(CamImage));
        rig.Host.Seconds(0.3f);
        Assert.True(rig.Ui.Shows(CamImage));
        Assert.Equal("CameraTexture", rig.Ui.Look().Single(e => e.Path == CamImage).Image);
        Assert.Equal("", Outline());
    }

    /// <summary>
    /// Each row pairs the card texts, in the order shown, with the expected Outline. Repeats are
    /// told by the whole text, not the keyword: Avanti_1 and Avanti_2 give two blocks, Avanti_1
    /// twice gives one.
    /// </summary>
    public static TheoryData<string[], string> Decks => new()
    {
        { ["Avanti_1", "Avanti_2"], "Forward(1s) Forward(1s)" },
        { ["Avanti_1", "Avanti_1"], "Forward(1s)" },
        { ["Acceso"], "Led(on,2s)" },
        { ["Lampeggiante_3", "Acceso_3"], "Led(synch,2s) Led(on,2s)" },
        { ["Indietro_1", "Destra_1", "Sinistra_1"], "Backward(1s) TurnRight(1s) TurnLeft(1s)" },
        // The pause keeps its block's default time.
        { ["Pausa_1"], "Pause(2s)" },
        // An unknown keyword makes no block but re-arms the decoder; so does a card already read.
        { ["Ciao_1", "Avanti", "Avanti"], "Forward(1s)" },
        { ["avanti_1", "Avanti_x_y"], "Forward(1s)" },
    };

    [Theory]
    [MemberData(nameof(Decks))]
    public void EachCardTextMakesItsBlockOnce(string[] deck, string program)
    {
        using var rig = new PaperRig(connect: false);
        foreach (var card in deck) rig.Show(card);
        Assert.Equal(program, Outline());
        // Reads counts deliveries, not blocks, so texts that add nothing must arrive too. A
        // decoder left paused by one of them would make the next Show time out.
        Assert.Equal(deck.Length, rig.Reads);
    }

    [Fact]
    public void ACardBlockIsPlacedAfterThePreviousOneWithItsSettingsLockedAndTheDebugLabelShowsTheCardUntilTheReArm()
    {
        using var rig = new PaperRig(connect: false);
        rig.Hold("Avanti_1");
        // The rig subscribed after the screen, so once Reads rises the screen's handler has
        // already run.
        rig.Host.Until(() => rig.Reads == 1, 2f);
        Assert.Equal("Avanti_1", rig.Ui.TextOf(Debug));
        // After 0.4 s the card's text must still stand, after 0.6 s it must be gone: the re-arm
        // falls between.
        rig.Host.Seconds(0.4f);
        Assert.Equal("Avanti_1", rig.Ui.TextOf(Debug));
        rig.Host.Seconds(0.2f);
        Assert.Equal(GUI_PaperProg.Armed, rig.Ui.TextOf(Debug));
        // Still in view, the card is read again after the re-arm and ignored as already read.
        rig.Host.Until(() => rig.Reads == 2, 1f);
        Assert.True(rig.Host.Logged("Rilevato stesso codice QR"));
        rig.Away();
        rig.Show("Suono_1");
        rig.Show("Pausa_1");

        // The sound's id is drawn at random, so only its form is checked here; the lines below tie
        // it to a known sound and its label.
        Assert.Matches(@"^Forward\(1s\) Sound\(\d+\) Pause\(2s\)$", Outline());
        var blocks = BlockManager.GetBlocks();
        Assert.Equal(blocks, Screen.blocksRead);
        Assert.Same(blocks[^1], Screen.prevBlockRead);
        Assert.Equal("Pausa_1", Screen.prevCode);
        var sound = (PlayAudioLogic)blocks[2].GetLogic()!;
        Assert.Contains(GameManager.soundCollector!.GetAllSoundSources(), s => s.id == sound.idSound);
        Assert.Equal(Localization.getTranslationByKey(GameManager.soundCollector.getShortNamebyID(sound.idSound)), blocks[2].transform.Find("Param_Select/Text")!.GetComponent<Label>()!.text);
        Assert.Equal("1 s", blocks[1].transform.Find("Param_Time/Text")!.GetComponent<Label>()!.text);
        // The Start block is skipped, as its button has to stay usable. Inactive buttons are
        // included, so one that is hidden now cannot come back enabled unnoticed.
        foreach (var b in blocks.Skip(1))
        {
            Assert.False(b.draggable);
            Assert.All(b.GetComponentsInChildren<Button>(includeInactive: true), button => Assert.False(button.enabled));
            Assert.Same(BlockManager.instance!.blocksContainer!.transform, b.transform.parent);
        }
        for (int i = 1; i < blocks.Count; i++) Assert.Same(blocks[i], blocks[i - 1].next);
    }

    [Fact]
    public void SixteenCardsFillTheProgramAndAClearReArmsTheDecoder()
    {
        using var rig = new PaperRig(connect: false);
        // The numbers make sixteen different texts; equal ones would be ignored as repeats. With
        // the Start block, which the limit counts too, the program then holds 17 blocks.
        for (int i = 1; i <= 16; i++) rig.Show("Avanti_" + i);
        Assert.Equal(GUI_PaperProg.MAX_BLOCKS, Count);
        Assert.Equal(16, Outline().Split(' ').Length);

        // Show returns although the card is refused, because the text is still delivered; it must
        // not enter codesRead.
        rig.Show("Indietro_1");
        Assert.True(rig.Host.Logged("Limite blocchi raggiunto"));
        Assert.Equal(GUI_PaperProg.MAX_BLOCKS, Count);
        Assert.DoesNotContain("Indietro_1", Screen.codesRead);
        // The decoder stays paused: no further card is read.
        int reads = rig.Reads;
        rig.Hold("Destra_1");
        // Three seconds is well beyond the re-arm delay of an accepted card, so an unchanged count
        // means paused, not late.
        rig.Host.Seconds(3f);
        Assert.Equal(reads, rig.Reads);
        Assert.Equal("Indietro_1", rig.Ui.TextOf(Debug));

        rig.TapClear();
        Assert.Equal("", Outline());
        Assert.Equal(1, Count);
        rig.Host.Until(() => rig.Reads == reads + 1, 2f, "the card in view is read after the clear");
        rig.Away();
        // The card read after the clear has to re-arm the decoder as well before the next one is
        // shown.
        rig.Host.Seconds(0.7f);
        rig.Show("Avanti_1");
        Assert.Equal("TurnRight(1s) Forward(1s)", Outline());
        // The new Start block keeps its template's scale; only the first was enlarged.
        Assert.Equal(System.Numerics.Vector3.One, Screen.start!.transform.localScale);
        Assert.Same(BlockManager.GetBlocks()[0], Screen.blocksRead[0]);

        // A card read in the frame of a clear follows the new Start block, not the old one on its way out.
        Screen.ClearProgram();
        Screen.QRCallback("Sinistra_1");
        rig.Host.Frames(1);
        Assert.Equal("TurnLeft(1s)", Outline());
        Assert.Equal(2, Count);
    }

    [Fact]
    public void SoundCardsDrawTheirSoundsFromTheHostsSeededSourceSoEveryRunGetsTheSame()
    {
        // Each call opens a fresh rig and closes it before the next call. The ids are copied into
        // an array while the screen still exists.
        static int[] Draw()
        {
            using var rig = new PaperRig(connect: false);
            for (int i = 1; i <= 8; i++) Screen.QRCallback("Suono_" + i);
            return [.. Screen.blocksRead.Skip(1).Select(b => ((PlayAudioLogic)b.GetLogic()!).idSound)];
        }
        var first = Draw();
        Assert.Equal(8, first.Length);
        Assert.Equal(first, Draw());
        // A source that gave one sound every time would also pass the comparison above.
        Assert.True(first.Distinct().Count() > 1, string.Join(" ", first));
    }

    [Fact]
    public void TheStartBlockRunsTheProgramOnTheRobotAndItsStopEndsIt()
    {
        using var rig = new PaperRig();
        // With no card read, a tap on Start must not begin a run.
        rig.TapStart();
        rig.Host.Frames(2);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.True(rig.Ui.Shows(StartIcon));

        rig.Show("Avanti_1");
        rig.Show("Pausa_1");
        int before = rig.Robot!.MotorPackets.Count;
        rig.TapStart();
        rig.Host.Frames(2);
        Assert.True(LogicBlockManager.isPlaying);
        Assert.True(rig.Ui.Shows(StopIcon));
        Assert.False(rig.Ui.Shows(StartIcon));
        rig.Host.Until(() => !LogicBlockManager.isPlaying, 5f, "the program ends");
        Assert.True(rig.Ui.Shows(StartIcon));
        Assert.False(rig.Ui.Shows(StopIcon));
        // Trace merges repeated states, so the pause's brake and the closing one show as a single
        // STOP.
        Assert.Equal("UP STOP", rig.Trace(before));

        // Once the closing brake packets are out, again, stopped halfway.
        rig.Host.Seconds(0.5f);
        int sent = rig.Robot.MotorPackets.Count;
        rig.TapStart();
        // Half a second falls inside the 1 s forward move, so the STOP in the trace comes from the
        // tap and not from the block's end.
        rig.Host.Seconds(0.5f);
        rig.TapStop();
        rig.Host.Frames(2);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.True(rig.Ui.Shows(StartIcon));
        Assert.Equal("UP STOP", rig.Trace(sent));
    }

    [Fact]
    public void WithoutARobotTheStartBlockOpensTheConnectionPopup()
    {
        using var rig = new PaperRig(connect: false);
        rig.Show("Avanti_1");
        rig.TapStart();
        rig.Host.Frames(3);
        // The tap must open the popup instead of starting a run that has no robot to drive.
        Assert.False(LogicBlockManager.isPlaying);
        Assert.True(rig.Ui.Shows(Tests.Shell.ShellRig.Ble));
    }

    [Fact]
    public void AClearDuringARunStopsTheRunFirst()
    {
        using var rig = new PaperRig();
        rig.Show("Avanti_1");
        rig.Show("Acceso_1");
        rig.TapStart();
        // The run is still in its 1 s forward move, with the LED block yet to come.
        rig.Host.Seconds(0.5f);
        Assert.True(LogicBlockManager.isPlaying);
        int sent = rig.Robot!.MotorPackets.Count, lit = rig.Robot.ActivationHistory.Count;

        rig.TapClear();
        // The robot gets 0.3 s to come to rest before its pose is taken. The check comes 2.8 s
        // into the run, when an uncleared program would have its LEDs lit, from about 1 s to 3 s.
        rig.Host.Seconds(0.3f);
        var pose = rig.Robot.Pose;
        rig.Host.Seconds(2f);
        Assert.False(LogicBlockManager.isPlaying);
        Assert.True(rig.Ui.Shows(StartIcon));
        Assert.False(rig.Ui.Shows(StopIcon));
        Assert.Equal("", Outline());
        // The robot brakes, its LEDs go off, and nothing of the cleared program follows.
        Assert.Equal("leds 00", rig.Trace(sent, lit));
        // Trace leaves out brake packets that come before any move, so the brake is checked on the
        // last packet itself.
        Assert.Equal(STATE_MOVE.STOP, Tests.Modes.Live.LiveRig.Direction(rig.Robot.MotorPackets[^1]));
        Assert.Equal(pose, rig.Robot.Pose);
        Assert.False(rig.Robot.Led1 || rig.Robot.Led2);
    }

    [Fact]
    public void InLandscapeRightTheCardIsReadRightOfTheMiddle()
    {
        using var rig = new PaperRig(connect: false, orientation: ScreenOrientation.LandscapeRight);
        // The default pose suits landscape-left, where the block spans x 180 to 299. In
        // landscape-right it spans 300 to 419, so this card must stay unread.
        rig.Hold("Avanti_1");
        rig.Host.Seconds(1.5f);
        Assert.Equal(0, rig.Reads);
        rig.Show("Avanti_1", new CardPose { Centre = Cards.BlockRight });
        Assert.Equal("Forward(1s)", Outline());
    }

    [Fact]
    public void BackLeavesForTheMainMenuAndReleasesTheCamera()
    {
        using var rig = new PaperRig(connect: false);
        // Kept before leaving, since PaperCamera throws once the camera controller is gone.
        var texture = PaperCamera.cameraTexture!;
        rig.Ui.Tap(Root + "/Shell/BackButton");
        rig.Host.Until(() => Scenes.ActiveName == "MainMenu", 2f);
        rig.Host.Frames(2);
        Assert.Equal(GAME_STATE.MAIN_MENU, GameManager.activeGameState);
        Assert.False(texture.isPlaying);
        // Compared with == because a destroyed object equals null only through that operator;
        // Assert.Null would look at the bare reference.
        Assert.True(DeviceCameraControllerPaperProg.instance == null);
        Assert.True(GUI_PaperProg.instance == null);
    }
}
