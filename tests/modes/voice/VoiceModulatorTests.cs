/*
 * Drives the voice modulator's screen through a VoiceRig, which is given a tone or a voice for the
 * microphone and, where needed, a robot. A test first makes the rig, since Modulator, Recorder,
 * Mic and Progress are static names read without going through it, then taps buttons and moves
 * time on through rig.Host in frames or seconds. The outcome is mostly checked as the one-line
 * text of rig.Describe(): the state with the buttons that are off, the chosen effect, the slider's
 * value, range and on or off, and "wait" while the overlay shows. What that text can't show is
 * read from the recorder's sample lists, a tap on the tablet's output and the robot's speaker.
 */
using Game;
using Platform;
using TavoWalkie;
using Tests.Audio;
using Tests.Shell;
using static Tests.Modes.Voice.VoiceRig;

namespace Tests.Modes.Voice;

/// <summary>The voice modulator as a child uses it: taps on the screen, a voice or a tone on the microphone, the tablet's output and the robot's speaker.</summary>
public sealed class VoiceModulatorTests
{
    /// <summary>
    /// Samples per second, used to turn sample counts into seconds. The recorder's limit of 240,000
    /// samples, reached after 5 s, makes this 48,000.
    /// </summary>
    private const int Rate = AudioEngine.DefaultRate;

    /// <summary>
    /// Looks the text up in the current language first and puts the name in afterwards, so the key
    /// has to keep its "###". Without a name the placeholder is simply removed.
    /// </summary>
    private static string Tr(string literal, string name = "") => Localization.getTranslationByKey(literal).Replace("###", name);

    /// <summary>
    /// Tells the two kinds of playback apart: it is true while the tablet plays a clip and false
    /// while the clip goes to the robot.
    /// </summary>
    private static bool DebugListen => RobotControllerBLE.instance!.BLEBot!.debug_listen;

    /// <summary>Records for a while and taps the stop button.</summary>
    private static void RecordFor(VoiceRig rig, float seconds)
    {
        // Callers stay below the recorder's 5-s limit, so it is the tap that ends the take and not
        // the limit. The screen is left at PLAY, even when the microphone delivered nothing.
        rig.Tap("Record");
        rig.Host.Seconds(seconds);
        rig.Tap("StopRecord");
    }

    [Fact]
    public void A_spoken_take_stopped_by_hand_gets_a_high_voice_and_plays_on_the_tablet_with_its_progress()
    {
        using var rig = new VoiceRig(Spoken());
        Assert.Equal("REC off:Save | no effect | slider 0.5 [0-1] off", rig.Describe());

        rig.Tap("Record");
        Assert.Equal("RECSTOP | no effect | slider 0.5 [0-1] off", rig.Describe());
        Assert.True(Recording);
        // A take's progress runs over the recorder's limit.
        rig.Host.Seconds(2.5f);
        // 2.5 s of the 5-s limit is 0.5; the margin allows for whole frames.
        Assert.InRange(Progress, 0.49f, 0.52f);
        rig.Tap("StopRecord");
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        Assert.False(Recording);
        Assert.InRange(Recorder.PlayDuration, 2.5f, 2.6f);

        // One step a frame: the button is chosen in the third frame after the tap, the effect applied
        // in the fourth, and the overlay goes 0.3 s later.
        rig.Ui.Tap(Slot(0));
        // The frames are counted from the tap, so adding or removing one here shifts the three
        // descriptions that follow.
        rig.Host.Frames(2);
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off | wait", rig.Describe());
        rig.Host.Frames(1);
        // The name and the slider's switch change one frame before its value and range, so the old
        // 0.5 [0-1] still shows here. The middle of the new range, 1.5 of 1 to 2, arrives together
        // with the effect.
        Assert.Equal("PLAY | VOCE ACUTA | slider 0.5 [0-1] on | wait", rig.Describe());
        rig.Host.Frames(1);
        Assert.Equal("PLAY | VOCE ACUTA | slider 1.5 [1-2] on | wait", rig.Describe());
        // Stops just short of the overlay's 0.3 s; the 0.05 s after it brings the total to 0.34 s,
        // past its end.
        rig.Host.Seconds(0.29f);
        Assert.Contains("| wait", rig.Describe());
        rig.Host.Seconds(0.05f);
        Assert.Equal("PLAY | VOCE ACUTA | slider 1.5 [1-2] on", rig.Describe());
        Assert.Equal(OfflineAudioEffects.ID.Pitch_Increase, Modulator.selectedFilter!.Id);
        var effected = Recorder.effected_samples.ToArray();
        // This effect changes the pitch but not the length, so the counts are equal while the
        // samples have to differ.
        Assert.Equal(Recorder.baseSamples.Count, effected.Length);
        Assert.NotEqual(Recorder.baseSamples.ToArray(), effected);

        // The tap is started before the play button is pressed, so that the clip's first samples
        // are in it.
        var tap = AudioEngine.StartTap();
        rig.Tap("Play");
        Assert.Equal("PLAYSTOP off:RobotPlay | VOCE ACUTA | slider 1.5 [1-2] off", rig.Describe());
        Assert.True(DebugListen);
        float duration = Recorder.PlayDuration;
        rig.Host.Seconds(duration / 2);
        // During a playback the progress runs over the clip's own length, not over the recorder's
        // limit, so half the duration gives about 0.5.
        Assert.InRange(Progress, 0.47f, 0.53f);
        rig.UntilPlay(duration);
        Assert.Equal("PLAY | VOCE ACUTA | slider 1.5 [1-2] on", rig.Describe());
        // The end of a playback sets the progress back to 0, whereas a take that reaches the limit
        // leaves it near 1.
        Assert.Equal(0f, Progress);
        tap.Stop();

        // The tablet played the effected clip as it is (the voice was over before the play began).
        var heard = tap.Channel(0);
        // Both sides are lined up on their first sample that isn't zero, because the output holds
        // silence before the clip starts. If the clip begins with 3 zeros and the output with
        // 1,000, effected[3..] is compared with heard from index 1,000 on. FindIndex gives -1 when
        // there is only silence, which is ruled out before the slices are taken.
        int first = Array.FindIndex(effected, v => v != 0f), at = Array.FindIndex(heard, v => v != 0f);
        Assert.True(first >= 0 && at >= 0);
        // Compares sample by sample with no tolerance, so any gain, resampling or second sound
        // mixed into the tablet's output would make this fail.
        Assert.Equal(effected[first..], heard[at..(at + effected.Length - first)]);
    }

    [Fact]
    public void A_slowed_clip_streams_to_the_robot_with_the_tablet_silent_and_no_stop()
    {
        using var rig = new VoiceRig(Spoken(), robot: true);
        RecordFor(rig, 2.5f);
        rig.Pick(2);
        Assert.Equal("PLAY | RALLENTATO | slider 1.5 [1-2] on", rig.Describe());
        float plain = Recorder.baseSamples.Count / (float)Rate, slowed = Recorder.PlayDuration;
        // The slider's middle is the factor by which the clip grows: a take of 2.5 s becomes 3.75
        // s.
        Assert.Equal(plain * 1.5f, slowed, 0.01f);

        // Both listeners are in place before the tap on RobotPlay, so the start of the stream is
        // counted in the length and a sound on the tablet at that moment would be caught.
        var speaker = new RobotSpeaker(rig.Robot!);
        var tap = AudioEngine.StartTap();
        rig.Tap("RobotPlay");
        // Here StopPlay is off as well, unlike in a playback on the tablet, so a stream to the
        // robot can't be stopped from the screen.
        Assert.Equal("PLAYSTOP off:StopPlay,RobotPlay | RALLENTATO | slider 1.5 [1-2] off", rig.Describe());
        Assert.False(DebugListen);
        Assert.True(rig.Host.Logged("ROBOT PLAY SOUND"));
        rig.UntilPlay(slowed + 1f);
        Assert.Equal("PLAY | RALLENTATO | slider 1.5 [1-2] on", rig.Describe());
        tap.Stop();

        // The robot played the slowed clip (and the stream's short tail); the tablet stayed silent.
        Assert.InRange(speaker.Seconds, slowed - 0.05f, slowed + 0.4f);
        // The length alone would also fit a stream of silence, so the loudness is checked too.
        Assert.True(speaker.Samples.Max(MathF.Abs) > 0.2f);
        Assert.All(tap.Samples(), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// With every effect unlocked, each slot picked on a 1.5-s take: its name, its slider's middle and
    /// range, the effected clip's length against the take's, and the robot's speaker playing that clip.
    /// </summary>
    [Theory]
    [InlineData(0, "VOCE ACUTA", "1.5 [1-2] on", 1f, 1f)]
    [InlineData(1, "VOCE BASSA", "0.63 [0.25-1] on", 1f, 1f)]
    [InlineData(2, "RALLENTATO", "1.5 [1-2] on", 1.5f, 1.5f)]
    [InlineData(3, "ACCELERATO", "0.63 [0.25-1] on", 0.625f, 0.625f)]
    [InlineData(4, "INVERTITO", "0.5 [0-1] off", 1f, 1f)]
    [InlineData(5, "DISTORSIONE 1", "0.55 [0.1-1] on", 0.95f, 1.05f)]
    [InlineData(6, "DISTORSIONE 2", "17.5 [3-32] on", 0.95f, 1.05f)]
    [InlineData(7, "DISTORSIONE 3", "26.5 [3-50] on", 0.95f, 1.05f)]
    [InlineData(8, "DISTORSIONE 4", "1.25 [0.5-2] on", 1.05f, 2.25f)]
    [InlineData(9, "DISTORSIONE 5", "1.03 [0.05-2] on", 0.95f, 1.05f)]
    public void Every_unlocked_effect_changes_the_take_and_the_robot_plays_it(int slot, string name, string slider, float shortest, float longest)
    {
        // Five stored unlocks on top of the first five make slots 0 to 9 usable, which the last
        // five rows of data need.
        using var rig = new VoiceRig(Spoken(), robot: true, sounds: 5);
        RecordFor(rig, 1.5f);
        // Copied before the pick, so that the effected clip is compared with the take as it was
        // recorded.
        var take = Recorder.baseSamples.ToArray();
        // The last five lie past the row's right edge: the right arrow brings them in.
        if (slot >= 5) rig.Ui.Hold(Screen + "/RightArrow", 8f);
        rig.Pick(slot);
        Assert.Equal("PLAY | " + name + " | slider " + slider, rig.Describe());
        // The ids follow the order of the slots but start at 1: slot 0 is Pitch_Increase with id
        // 1, slot 3 is Speed_Up with id 4. Moving a button or an id breaks this pairing.
        Assert.Equal((OfflineAudioEffects.ID)(slot + 1), Modulator.selectedFilter!.Id);
        var effected = Recorder.effected_samples.ToArray();
        // The length is checked as a ratio, with 0.002 to spare for rounding. Slot 3 has its
        // slider at 0.625, shown as 0.63, so a take of 72,000 samples should come out at about
        // 45,000.
        Assert.InRange(effected.Length / (float)take.Length, shortest - 0.002f, longest + 0.002f);
        Assert.NotEqual(take, effected);
        Assert.Equal(effected.Length / (float)Rate, Recorder.PlayDuration, 0.001f);

        var speaker = new RobotSpeaker(rig.Robot!);
        rig.Tap("RobotPlay");
        rig.UntilPlay(Recorder.PlayDuration + 1f);
        Assert.Equal("PLAY | " + name + " | slider " + slider, rig.Describe());
        // The lower bound allows 0.05 s to be missing, the upper one leaves room for the stream's
        // tail after the clip.
        Assert.InRange(speaker.Seconds, Recorder.PlayDuration - 0.05f, Recorder.PlayDuration + 0.4f);
        Assert.True(speaker.Samples.Max(MathF.Abs) > 0.2f);
    }

    [Fact]
    public void Robot_play_without_a_robot_opens_the_connection_popup_and_changes_nothing()
    {
        // The rig is made without a robot, so the tap has nothing to stream to.
        using var rig = new VoiceRig(Spoken());
        RecordFor(rig, 1f);
        var before = rig.Describe();
        rig.Tap("RobotPlay");
        rig.Host.Frames(2);
        Assert.True(rig.Ui.Shows(ShellRig.Ble));
        // The popup must not move the modulator out of PLAY: the take stays held and both plays
        // stay offered.
        Assert.Equal(before, rig.Describe());
        Assert.False(Modulator.playing);
    }

    [Fact]
    public void Robot_play_refused_during_a_take_leaves_the_take_and_its_progress_running()
    {
        using var rig = new VoiceRig(Tone(), robot: true);
        rig.Tap("Record");
        rig.Host.Seconds(1f);
        // The description and the progress are kept from just before the refused tap, so that a
        // state changed by the refusal would show.
        var before = rig.Describe();
        float progress = Progress;
        rig.Tap("RobotPlay");
        Assert.Equal(before, rig.Describe());
        Assert.Equal("RECSTOP | no effect | slider 0.5 [0-1] off", before);
        Assert.False(Modulator.playing);
        Assert.True(Recording);
        Assert.True(rig.Host.Logged("Robot play refused: a recording is still running", LogLevel.Warning));
        rig.Host.Seconds(1f);
        // One second of the 5-s limit adds 0.2 to the progress; a take halted or restarted by the
        // refused tap would miss this range.
        Assert.InRange(Progress, progress + 0.19f, progress + 0.22f);
        rig.UntilPlay(4f);
        // The take still fills up to the full limit: 5 s at 48,000 samples a second. About 3 s of
        // it were left, so the wait of 4 s is long enough.
        Assert.Equal(240_000, Recorder.baseSamples.Count);
    }

    [Fact]
    public void Robot_play_refused_for_an_empty_take_stays_at_PLAY_with_both_plays_offered()
    {
        // Stopped before the microphone delivered anything.
        using var rig = new VoiceRig(Tone(), robot: true, micDelay: 1f);
        // The microphone needs 1 s to start and the take lasts 0.2 s, so it ends with no sample at
        // all.
        RecordFor(rig, 0.2f);
        Assert.Empty(Recorder.baseSamples);
        // The state follows the stop button and not the contents, so PLAY shows although there is
        // nothing to play. That is why the robot play has to check for a clip itself.
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        var speaker = new RobotSpeaker(rig.Robot!);
        rig.Tap("RobotPlay");
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        Assert.False(Modulator.playing);
        Assert.True(rig.Host.Logged("Robot play refused: there is no clip", LogLevel.Warning));
        rig.Host.Seconds(1f);
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        // Checked a second later, so that a stream starting late would be counted as well.
        Assert.Equal(0, speaker.Packets);
    }

    [Fact]
    public void A_take_shows_RECSTOP_exactly_while_it_runs_and_ends_at_the_recorders_limit()
    {
        using var rig = new VoiceRig(Tone());
        rig.Tap("Record");
        float started = HostClock.Time;
        // Counts the frames in which the screen still shows RECSTOP although the recorder has
        // already stopped. One is allowed, for the step in which the controller takes the samples
        // over.
        int lag = 0;
        // The 11 s only keep the loop from running for ever if the take never ends; the real limit
        // of 5 s is checked after it.
        while (rig.State == "RECSTOP" && HostClock.Time - started < 11f)
        {
            // The recording controller takes the stopped recorder's take over in its next step.
            Assert.True(Recorder.is_recording, "RECSTOP after the take was handed over");
            if (!Recording) lag++;
            rig.Host.Frames(1);
        }
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        Assert.False(Recording);
        Assert.True(lag <= 1);
        Assert.InRange(HostClock.Time - started, 5f, 5.1f);
        Assert.Equal(240_000, Recorder.baseSamples.Count);
        // The end of a take doesn't reset the progress, which stays at the full value it reached.
        Assert.InRange(Progress, 0.99f, 1f);
        // The controller stopped the microphone, as it does at the limit.
        Assert.False(Mic.stateRecording);
        // Exactly one such entry shows that the take was started once, with 240,000 samples as its
        // limit, and not started again on the way.
        Assert.Equal(1, rig.Host.Log.Count(l => l.Message == "recorder.record 240000"));
    }

    [Fact]
    public void A_microphone_slow_to_start_still_fills_the_take_beside_the_robot_links_microphone()
    {
        // The microphone delivers only after 0.2 s, so a take of 1 s holds about 0.8 s of sound.
        using var rig = new VoiceRig(Tone(), micDelay: 0.2f);
        RecordFor(rig, 1f);
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        // The take starts once the microphone delivers.
        Assert.InRange(Recorder.PlayDuration, 0.7f, 0.85f);
        // The tone's peak is near 0.5, so the samples that arrived hold the tone at its level and
        // not silence.
        Assert.InRange(Recorder.baseSamples.Max(), 0.45f, 0.5f);
    }

    [Fact]
    public void Delete_during_a_take_ends_it_so_that_the_next_record_starts_a_new_one()
    {
        using var rig = new VoiceRig(Tone());
        rig.Tap("Record");
        rig.Host.Seconds(1f);
        rig.Tap("Delete");
        Assert.Equal("REC off:Save | no effect | slider 0.5 [0-1] off", rig.Describe());
        Assert.False(Recording);
        // Delete has to end the take and empty the samples too; the description alone would not
        // show samples left behind.
        Assert.Empty(Recorder.baseSamples);
        Assert.Equal(0f, Progress);

        RecordFor(rig, 1.5f);
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        // Only the new take counts: with the deleted second still in the list it would last about
        // 2.5 s.
        Assert.InRange(Recorder.PlayDuration, 1.5f, 1.6f);
    }

    [Fact]
    public void Load_during_a_take_ends_it_so_that_the_loaded_clip_stays()
    {
        using var rig = new VoiceRig(Tone());
        RecordFor(rig, 1f);
        rig.Save("Uno");
        // This length identifies the saved clip. The take interrupted later lasts 0.5 s, so the
        // two can't be mistaken for each other.
        int saved = Recorder.baseSamples.Count;

        rig.Tap("Delete");
        rig.Tap("Record");
        rig.Host.Seconds(0.5f);
        rig.Load("Uno");
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        Assert.False(Recording);
        Assert.Equal(saved, Recorder.baseSamples.Count);
        // Past the recorder's limit the loaded clip is still the one held.
        rig.Host.Seconds(5f);
        Assert.Equal("PLAY | no effect | slider 0.5 [0-1] off", rig.Describe());
        // A take still running behind the loaded clip would by now have reached its limit, 0.5 + 5
        // s after its start, and could have replaced the clip.
        Assert.Equal(saved, Recorder.baseSamples.Count);
        Assert.InRange(Recorder.PlayDuration, 1f, 1.1f);
    }

    [Fact]
    public void Play_tapped_while_an_effect_is_being_applied_leaves_no_wait_overlay()
    {
        using var rig = new VoiceRig(Spoken());
        RecordFor(rig, 1f);
        rig.Ui.Tap(Slot(0));
        // The overlay is up at once after the tap, while the effect itself is applied only in the
        // fourth frame. The play is tapped inside that gap.
        Assert.Contains("| wait", rig.Describe());
        rig.Tap("Play");
        // The play wins over the pending choice: no effect is selected and the overlay is gone
        // already.
        Assert.Equal("PLAYSTOP off:RobotPlay | no effect | slider 0.5 [0-1] off", rig.Describe());
        // Longer than the four frames and the 0.3 s of a normal pick, so an overlay put back by a
        // leftover step would still have been up or have gone in its own time only.
        rig.Host.Seconds(0.5f);
        Assert.DoesNotContain("| wait", rig.Describe());
    }

    [Fact]
    public void Effects_are_chosen_cleared_and_tuned_and_locked_ones_stay_silent()
    {
        using var rig = new VoiceRig();
        // An effect can be chosen before anything is recorded, so the state stays at REC while the
        // click sounds and the slider takes the new range.
        Assert.True(rig.Heard(() => rig.Pick(0)));
        Assert.Equal("REC off:Save | VOCE ACUTA | slider 1.5 [1-2] on", rig.Describe());

        // The step buttons move a tenth of the range and stop at its ends.
        for (int i = 0; i < 6; i++) rig.Ui.Tap(EffectSlider + "/Plus");
        // Five steps of 0.1 lead from 1.5 to 2; the sixth has to leave the value at the end.
        Assert.Equal("REC off:Save | VOCE ACUTA | slider 2 [1-2] on", rig.Describe());
        for (int i = 0; i < 3; i++) rig.Ui.Tap(EffectSlider + "/Minus");
        Assert.Equal("REC off:Save | VOCE ACUTA | slider 1.7 [1-2] on", rig.Describe());
        for (int i = 0; i < 12; i++) rig.Ui.Tap(EffectSlider + "/Minus");
        // Seven steps lead from 1.7 down to 1, and the other five must not go below it.
        Assert.Equal("REC off:Save | VOCE ACUTA | slider 1 [1-2] on", rig.Describe());

        // The chosen one again clears the choice; the reversed voice has no parameter.
        rig.Pick(0);
        // Clearing puts the slider back to the middle of the range it had and switches it off; the
        // range itself stays.
        Assert.Equal("REC off:Save | no effect | slider 1.5 [1-2] off", rig.Describe());
        Assert.Null(Modulator.selectedFilter);
        rig.Pick(4);
        // An effect without a parameter leaves the slider's last range in place. Picked first in a
        // fresh rig it shows 0.5 [0-1] instead.
        Assert.Equal("REC off:Save | INVERTITO | slider 1.5 [1-2] off", rig.Describe());
        rig.Pick(3);
        Assert.Equal("REC off:Save | ACCELERATO | slider 0.63 [0.25-1] on", rig.Describe());
        Assert.Equal(OfflineAudioEffects.ID.Speed_Up, Modulator.selectedFilter!.Id);

        // A drag that starts on a button scrolls the row and chooses nothing; a locked button takes no tap.
        rig.Ui.Drag(Slot(3), new(320f, 190f), 0.3f);
        Assert.InRange(Modulator.ScrollContent!.offsetMin.X, -940f, -870f);
        Assert.EndsWith("speed 0 arrows <>", rig.DescribeRow());
        Assert.Equal("REC off:Save | ACCELERATO | slider 0.63 [0.25-1] on", rig.Describe());
        // No unlocks are stored in this rig, so only slots 0 to 4 take taps; slot 6 must neither
        // click nor change the choice.
        Assert.False(rig.Heard(() => rig.Ui.Tap(Slot(6))));
        // A pick takes four frames to be applied, so after five a choice wrongly accepted would
        // show.
        rig.Host.Frames(5);
        Assert.Equal("REC off:Save | ACCELERATO | slider 0.63 [0.25-1] on", rig.Describe());
        Assert.Equal(5, rig.Usable);
    }

    [Theory]
    [InlineData(null, 5, false)]
    [InlineData(0, 5, false)]
    [InlineData(2, 7, false)]
    [InlineData(5, 10, false)]
    [InlineData(9, 10, true)]
    [InlineData(-3, 5, true)]
    public void The_stored_count_of_unlocked_effects_adds_to_the_first_five_within_its_range(int? sounds, int usable, bool logged)
    {
        // The stored number is held to 0 to 5 and added to the five effects that need no
        // unlocking: 2 gives 7, 9 counts as 5 and gives 10, -3 counts as 0 and gives 5. A missing
        // value counts as 0 without a warning.
        using var rig = new VoiceRig(sounds: sounds);
        Assert.Equal(usable, rig.Usable);
        Assert.Equal(usable, Modulator.unlocked);
        // The warning names the stored number and not the corrected one, and must be absent for a
        // value that is missing or in range.
        Assert.Equal(logged, rig.Host.Logged("Stored \"Sounds\" is " + sounds + ", outside 0 to 5", LogLevel.Warning));
    }

    [Fact]
    public void The_arrows_speed_the_row_up_to_its_limit_let_it_coast_and_rest_at_its_end()
    {
        using var rig = new VoiceRig();
        Assert.Equal("row 0 speed 0 arrows >", rig.DescribeRow());
        // The same finger is used for both holds, so it has to be lifted before it can go down
        // again.
        var f = rig.Ui.Finger(0);
        f.Down(rig.Host.Get(Screen + "/RightArrow").rectTransform!.worldRect.center);
        rig.Host.Frames(1);
        rig.Host.Seconds(1f);
        // The speed grows by 2 per second and is negative because the row moves left under the
        // right arrow.
        Assert.InRange(Modulator.currentScrollSpeed, -2.05f, -1.95f);
        rig.Host.Seconds(3.2f);
        // After 4.2 s the speed would be -8.4; it stops at exactly -8, which is why no range is
        // needed.
        Assert.Equal(-8f, Modulator.currentScrollSpeed);
        Assert.StartsWith("row -1", rig.DescribeRow());
        Assert.EndsWith("arrows <>", rig.DescribeRow());
        f.Up();
        rig.Host.Frames(1);
        Assert.False(Modulator.scrolling);
        // Coasting: 4 per second off the speed, and at rest once below 5.
        rig.Host.Seconds(0.5f);
        // From -8, half a second at 4 per second leaves -6.
        Assert.InRange(Modulator.currentScrollSpeed, -6.1f, -5.9f);
        rig.Host.Seconds(0.3f);
        // Another 0.3 s would leave -4.8, which is below 5 in size, so the speed drops straight to
        // 0 instead of fading out.
        Assert.Equal(0f, Modulator.currentScrollSpeed);
        float x = Modulator.ScrollContent!.offsetMin.X;
        rig.Host.Frames(5);
        Assert.Equal(x, Modulator.ScrollContent!.offsetMin.X);

        // Held again, the row runs into its right end and rests there; that arrow goes.
        f.Down(rig.Host.Get(Screen + "/RightArrow").rectTransform!.worldRect.center);
        // The finger stays down while its arrow disappears, so the row has to come to rest without
        // the arrow being released first.
        rig.Host.Until(() => !rig.Ui.Shows(Screen + "/RightArrow"), 5f, "the row reaches its end");
        rig.Host.Frames(2);
        f.Up();
        rig.Host.Frames(2);
        Assert.Equal("row -1500 speed 0 arrows <", rig.DescribeRow());
        Assert.False(Modulator.scrolling);

        // The left arrow brings it back to its left end.
        rig.Ui.Hold(Screen + "/LeftArrow", 8f);
        rig.Host.Frames(2);
        Assert.Equal("row 0 speed 0 arrows >", rig.DescribeRow());
    }

    [Fact]
    public void A_clip_is_saved_deleted_loaded_back_and_left_by_the_back_button()
    {
        using var rig = new VoiceRig(Spoken());
        RecordFor(rig, 2.5f);
        rig.Pick(0);
        // Kept to show that the file holds the effected clip and not the plain take.
        int effected = Recorder.effected_samples.Count;
        Assert.Equal(Tr("$_0070$La registrazione ### \n è stata salvata con successo.", "Ciao"), rig.Save("Ciao"));
        var file = TestWav.Read(Path.Combine(MySamplesRecorder.RecordPath, "Ciao.wav"));
        Assert.Equal((1, Rate, effected), (file.Channels, file.Rate, file.Samples.Length));

        rig.Tap("Delete");
        Assert.Equal("REC off:Save | VOCE ACUTA | slider 1.5 [1-2] on", rig.Describe());
        Assert.Empty(Recorder.baseSamples);
        Assert.False(Modulator.recorded);

        rig.Load("Ciao");
        Assert.False(rig.Ui.Shows(Dialog));
        Assert.Equal("PLAY | VOCE ACUTA | slider 1.5 [1-2] on", rig.Describe());
        Assert.True(Modulator.audioloaded);
        // The loaded clip becomes the new base, with the effect already in its samples, while the
        // chosen effect and its slider stay as they were.
        Assert.Equal(effected, Recorder.baseSamples.Count);

        // Filter taps are refused during a playback (the click still sounds), and after a load during one
        // until a playback ends.
        rig.Tap("Play");
        // The click sounds for a refused tap as well, so only the unchanged description shows that
        // the choice was not taken.
        Assert.True(rig.Heard(() => rig.Ui.Tap(Slot(1))));
        rig.Host.Seconds(0.5f);
        Assert.Equal("PLAYSTOP off:RobotPlay | VOCE ACUTA | slider 1.5 [1-2] off", rig.Describe());
        rig.Load("Ciao");
        Assert.Equal("PLAY off:RobotPlay | VOCE ACUTA | slider 1.5 [1-2] off", rig.Describe());
        rig.Ui.Tap(Slot(1));
        rig.Host.Seconds(0.5f);
        Assert.Equal("PLAY off:RobotPlay | VOCE ACUTA | slider 1.5 [1-2] off", rig.Describe());
        rig.Tap("Play");
        // A playback that runs to its end lifts the block left by the load, so the pick after it
        // goes through.
        rig.UntilPlay(Recorder.PlayDuration + 1f);
        rig.Pick(1);
        Assert.Equal("PLAY | VOCE BASSA | slider 0.63 [0.25-1] on", rig.Describe());

        // Back during a playback: it stops, and the main menu shows.
        rig.Tap("Play");
        rig.Host.Seconds(0.5f);
        rig.Ui.Tap("VoiceMod/Shell/BackButton");
        rig.Host.Frames(2);
        Assert.Equal("MainMenu", Scenes.ActiveName);
        Assert.Equal(GAME_STATE.MAIN_MENU, GameManager.activeGameState);
        // Listens for 0.2 s after leaving: the clip was only 0.5 s into its play and would still
        // be heard if going back had not stopped it.
        Assert.False(rig.Heard(() => rig.Host.Seconds(0.2f)));
    }
}
