using System.Globalization;
using System.Numerics;
using Game;
using Platform;
using static Tests.Editor.EditorRig;
using static Tests.Editor.FileDialogTests;
using static Tests.Editor.ProgramScreenTests;

namespace Tests.Editor;

/// <summary>
/// Programs a child builds with fingers only (palette drags, taps on the parameter widgets and the
/// buttons of the editors they open), run on the simulated robot step by step against what each block
/// says, then saved and loaded through the dialogs and run again.
/// </summary>
public sealed class ChildProgramTests
{
    private const string Editor = "BlocksProg/Tooltip/Content/";

    private sealed class Child(EditorRig rig)
    {
        /// <summary>
        /// Drags a palette block to a place; the left probe sits at 95 % of the block's x, so the child
        /// aims the block's pivot a little further right, where the probe falls on the place's anchor.
        /// </summary>
        public T Drag<T>(string template, Vector2 place) where T : Block
        {
            var pivot = new Vector2(place.X / 0.95f, place.Y);
            int before = BlockManager.GetAllBlocks().Count;
            float w = Resources.Load<SceneObject>(BlockTemplates.Folder + template)!.rectTransform!.sizeDelta.X;
            rig.DragNew(template, pivot, w);
            return BlockManager.GetAllBlocks().Skip(before).OfType<T>().FirstOrDefault(b => b.prefabName == template)
                ?? throw new InvalidOperationException("no new " + template + " after the drag: " + Describe() + " " + string.Join("; ", Popups.Select(x => x.body)) + " " + pivot);
        }

        /// <summary>Taps a widget where it shows (the block before can cover part of it).</summary>
        public void Tap(SceneObject widget)
        {
            // The tab bar lies over the right of the program's row: the child scrolls the program left first.
            var r = ((RectTransform)widget.transform).worldRect;
            if (r.xMax > 1150f)
            {
                Scroll(700f - r.center.X);
                r = ((RectTransform)widget.transform).worldRect;
            }
            float[] across = [0.5f, 0.75f, 0.9f, 0.25f, 0.1f];
            foreach (var fy in across)
                foreach (var fx in across)
                {
                    var p = new Vector2(r.xMin + fx * r.width, r.yMin + fy * r.height);
                    if (rig.Ui.HitAt(p) is { } hit && (hit == widget.Path || hit.StartsWith(widget.Path + "/", StringComparison.Ordinal)))
                    {
                        rig.Ui.TapAt(p);
                        rig.Host.Frames(1);
                        return;
                    }
                }
            rig.Ui.Tap(widget);
        }

        /// <summary>Swipes the empty program area sideways by dx, below the blocks.</summary>
        public void Scroll(float dx) => ChildProgramTests.Scroll(rig, dx);

        public SceneObject Open(SceneObject widget)
        {
            Tap(widget);
            return TooltipManager.instance?.activeTooltip ?? throw new InvalidOperationException("no editor opened from " + widget.Path);
        }

        public void Choose(SceneObject widget, string answer)
        {
            var e = Open(widget);
            rig.Ui.Tap(e.Path + "/" + answer);
            rig.Host.Frames(1);
        }

        public void Speed(ActionBlock b, int speed) => Choose(b.activeParam ?? b.defaultParam!, "speed_" + LogicText.Write(speed));

        public void Led(LedBlock b, string mode) => Choose(b.activeParam ?? b.defaultParam!, "led_" + mode);

        /// <summary>Sets a time in the time editor: + and − steps of 0.5 s from what it shows, or its infinity button.</summary>
        public void Time(TimedBlock b, float? seconds)
        {
            var e = Open(b.paramTime!);
            if (seconds is null) { rig.Ui.Tap(e.Path + "/Infinity"); rig.Host.Frames(1); return; }
            float shown = float.Parse(e.GetComponent<TimeTooltip>()!.timeField!.text, CultureInfo.InvariantCulture);
            int steps = (int)MathF.Round((seconds.Value - shown) / 0.5f);
            for (int i = 0; i < Math.Abs(steps); i++) rig.Ui.Tap(e.Path + (steps > 0 ? "/Plus" : "/Minus"));
            rig.Ui.Tap(e.Path + "/Ok");
            rig.Host.Frames(1);
        }

        public void Count(ForBlock b, int n)
        {
            var e = Open(b.paramNum!);
            int shown = int.Parse(e.GetComponent<NumberTooltip>()!.numField!.text, CultureInfo.InvariantCulture);
            for (int i = 0; i < Math.Abs(n - shown); i++) rig.Ui.Tap(e.Path + (n > shown ? "/Plus" : "/Minus"));
            rig.Ui.Tap(e.Path + "/Ok");
            rig.Host.Frames(1);
        }

        public void Sound(AudioBlock b, int position)
        {
            var e = Open(b.soundName!);
            var list = e.GetComponent<GUI_SoundList>()!;
            var slot = list.contentTransform!.Find("loc_" + LogicText.Write(position))!;
            rig.Ui.Tap(slot.GetChild(0).gameObject);
            rig.Host.Frames(1);
        }

        public void Condition(ConditionBlock c, string kind) => Choose(c.activeCond!, "condition_" + kind);

        public void Value(ConditionBlock c, string word)
        {
            var shown = c.parameters.FirstOrDefault(p => p != null && p.ActiveInHierarchy) ?? throw new InvalidOperationException("no value shows");
            Choose(shown, word);
        }
    }

    /// <summary>One ended step: its logic and when it ended, in seconds since the start icon was tapped.</summary>
    private sealed record Step(string Logic, double At);

    /// <summary>Swipes the empty program area sideways by dx, below the blocks.</summary>
    private static void Scroll(EditorRig rig, float dx)
    {
        var from = new Vector2(dx < 0 ? 1700f : 300f, 300f);
        rig.Ui.DragAlong([.. Route(from, from + new Vector2(dx, 0f))]);
        rig.Host.Seconds(1f);
    }

    private static List<Step> Run(EditorRig rig, Action<double>? during = null, float limit = 30f)
    {
        if (Start.transform.position.X < 50f) Scroll(rig, 100f - Start.transform.position.X);
        var steps = new List<Step>();
        double t0 = HostClock.Time;
        LogicBlockManager.onSingleLogicBlockFinished = () => steps.Add(new(LogicBlockManager.manager!.active!.GetType().Name, HostClock.Time - t0));
        rig.Ui.Tap(Start.gameObject.Path + "/ico_start");
        Assert.True(LogicBlockManager.isPlaying, "the run did not start");
        for (float t = 0; t < limit && LogicBlockManager.isPlaying; t += 0.02f)
        {
            during?.Invoke(HostClock.Time - t0);
            rig.Host.Seconds(0.02f);
        }
        Assert.False(LogicBlockManager.isPlaying, "the run did not end: " + Trace(steps) + " at " + LogicBlockManager.manager?.active);
        LogicBlockManager.onSingleLogicBlockFinished = null;
        rig.Host.Frames(2);
        return steps;
    }

    private static string Trace(List<Step> steps) =>
        string.Join("\n", steps.Select(s => s.Logic + " " + s.At.ToString("0.00", CultureInfo.InvariantCulture)));

    /// <summary>Every block of the program with its logic's values, as the project file holds them.</summary>
    private static string Signature() =>
        string.Join(" ", BlockManager.GetAllBlocks().Skip(1).Select(b => b.prefabName + "(" +
            string.Join(",", (b.GetLogic()?.GetParamsForSerialize() ?? []).Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))) + ")"));

    /// <summary>The steps' lengths: each ended step's time since the one before.</summary>
    private static double[] Lengths(List<Step> steps) => steps.Select((s, i) => s.At - (i == 0 ? 0 : steps[i - 1].At)).ToArray();

    [Fact]
    public void Moves_turns_pauses_LEDs_and_a_sound_at_every_speed_and_mode_run_for_their_times_and_load_back_the_same()
    {
        using var rig = new EditorRig(connect: true);
        var c = new Child(rig);
        var a = c.Drag<ActionBlock>("Move", After(Start));
        c.Speed(a, 2);
        c.Time(a, 1f);
        var b = c.Drag<ActionBlock>("MoveBack", After(a));
        c.Time(b, 0.5f);
        var t = c.Drag<ActionBlock>("TurnRight", After(b));
        c.Speed(t, 2);
        c.Time(t, 2.5f);
        var l = c.Drag<ActionBlock>("TurnLeft", After(t));
        c.Time(l, 1.5f);
        var p = c.Drag<PauseBlock>("Pause", After(l));
        c.Time(p, 0.5f);
        var led1 = c.Drag<LedBlock>("Led", After(p));
        c.Time(led1, 1f);
        var led2 = c.Drag<LedBlock>("Led", After(led1));
        c.Led(led2, "synch");
        var led3 = c.Drag<LedBlock>("Led", After(led2));
        c.Led(led3, "flash");
        c.Time(led3, 1f);
        var s = c.Drag<AudioBlock>("Sound", After(led3));
        c.Sound(s, 5);
        Assert.Equal("Move(2,1) MoveBack(1,0.5) TurnRight(2,2.5) TurnLeft(1,1.5) Pause(0.5) Led(ON,1) Led(SYNCH,2) Led(FLASH,1) Sound(5)", Signature());
        Assert.Equal("Move[1 s] MoveBack[0.5 s] TurnRight[2.5 s] TurnLeft[1.5 s] Pause[0.5 s] Led[1 s] Led[2 s] Led[1 s] Sound[" +
            Localization.getTranslationByKey("$_0206$Bip") + "]", Looks());
        Assert.Empty(Popups);

        var robot = rig.Robot!;
        int motors = robot.MotorPackets.Count, lights = robot.ActivationHistory.Count;
        var steps = Run(rig);
        Assert.Equal(["MoveLogic", "MoveLogic", "TurnLogic", "TurnLogic", "PauseLogic", "LedLogic", "LedLogic", "LedLogic", "PlayAudioLogic"], steps.Select(x => x.Logic));
        double[] times = [1, 0.5, 2.5, 1.5, 0.5, 1, 2, 1];
        var lengths = Lengths(steps);
        for (int i = 0; i < times.Length; i++) Assert.InRange(lengths[i], times[i] - 0.03, times[i] + 0.07);
        // The beep lasts 0.3 s; the step ends when its stream to the robot has ended.
        Assert.InRange(lengths[^1], 0.3, 0.8);
        rig.Host.Seconds(1f);
        // Full speed is 1, normal speed the robot's 0.7 of its drive byte; forward, back, right, left.
        var wheels = robot.MotorPackets.Skip(motors).Select(m => (m.Left.Velocity, m.Right.Velocity)).Where(v => v != (0f, 0f)).Distinct().ToList();
        Assert.Equal(4, wheels.Count);
        Assert.Equal((1f, 1f), wheels[0]);
        Assert.True(wheels[1].Item1 < 0 && wheels[1].Item1 > -1f && wheels[1].Item1 == wheels[1].Item2, "backward at normal speed: " + wheels[1]);
        Assert.Equal((1f, -1f), wheels[2]);
        Assert.True(wheels[3].Item1 < 0 && wheels[3].Item2 == -wheels[3].Item1, "left at normal speed: " + wheels[3]);
        // Steady, then both together, then alternating; the sound's stream bit.
        var values = robot.ActivationHistory.Skip(lights).Select(x => x.Value).Where(v => v != 0).ToList();
        Assert.Equal([3, 3, 3, 2, 1, 2, 4], values);
        RoundTrip(rig, "Moves", steps);
    }

    [Fact]
    public void Repeats_whiles_and_an_if_with_clap_and_button_conditions_run_as_their_conditions_say_and_load_back_the_same()
    {
        using var rig = new EditorRig(connect: true);
        var c = new Child(rig);
        var loop = c.Drag<ForBlock>("For", After(Start));
        c.Count(loop, 2);
        var tr = c.Drag<ActionBlock>("TurnRight", Entry(loop, 1));
        c.Time(tr, 0.5f);
        var wh = c.Drag<WhileBlock>("While", After(loop));
        var wp = c.Drag<PauseBlock>("Pause", Entry(wh, 1));
        c.Time(wp, 0.5f);
        var f = c.Drag<IfBlock>("If", After(wh));
        c.Condition(f.condition!, "press");
        var led = c.Drag<LedBlock>("Led", Entry(f, 0));
        c.Time(led, 0.5f);
        var fp = c.Drag<PauseBlock>("Pause", Entry(f, 1));
        c.Time(fp, 1f);
        var wm = c.Drag<WhileBlockMultiple>("WhileMultiple", After(f));
        c.Condition(wm.condition2!, "press");
        var mp = c.Drag<PauseBlock>("Pause", Entry(wm, 1));
        c.Time(mp, 0.5f);
        Assert.Equal("For(TurnRight) While(Pause) If(Led|Pause) WhileMultiple(Pause)", Describe());
        Assert.Equal("For(2) TurnRight(1,0.5) While(SOUND,True) Pause(0.5) If(PRESS,True) Led(ON,0.5) Pause(1) WhileMultiple(SOUND,True,PRESS,True) Pause(0.5)", Signature());
        Assert.Equal("For[x2] TurnRight[0.5 s] While[on] Pause[0.5 s] If[] Led[0.5 s] Pause[1 s] WhileMultiple[on,check] Pause[0.5 s]", Looks());
        Assert.Empty(Popups);
        var robot = rig.Robot!;
        // The main menu turns clap recognition on; this run starts in the editor.
        RobotControllerBLE.EnableAudioRecognition(true);
        rig.Host.Seconds(0.2f);
        // A clap just before the while (one pass), the button held as the if is reached (its TRUE body),
        // then a clap with the button held as the two-condition while tests (one pass).
        Func<Action<double>> inputs = () =>
        {
            bool clapped = false, pressed = false, both = false;
            return t =>
            {
                if (!clapped && t > 0.8) clapped = robot.Clap();
                if (!pressed && t > 1.3) { robot.Press(0.4); pressed = true; }
                if (!both && t > 2.1) { robot.Press(0.3); robot.Clap(); both = true; }
            };
        };
        var steps = Run(rig, inputs());
        Assert.Equal(["ForLogic", "TurnLogic", "ForLogic", "TurnLogic", "ForLogic", "WhileLogic", "PauseLogic", "WhileLogic",
            "IFLogic", "LedLogic", "WhileLogic", "PauseLogic", "WhileLogic"], steps.Select(x => x.Logic));
        var lengths = Lengths(steps);
        foreach (int i in new[] { 1, 3, 6, 9, 11 }) Assert.InRange(lengths[i], 0.47, 0.57);
        RoundTrip(rig, "Loops", steps, inputs);
    }

    [Fact]
    public void Either_condition_of_the_or_blocks_lets_the_program_on_and_they_load_back_the_same()
    {
        using var rig = new EditorRig(connect: true);
        var c = new Child(rig);
        var first = c.Drag<PauseBlock>("Pause", After(Start));
        c.Time(first, 0.5f);
        var wm = c.Drag<WhileBlockMultiple>("WhileMultipleOR", After(first));
        c.Condition(wm.condition2!, "press");
        var wp = c.Drag<PauseBlock>("Pause", Entry(wm, 1));
        c.Time(wp, 0.5f);
        var p = c.Drag<PauseBlock>("Pause", After(wm));
        c.Time(p, 0.5f);
        var m = c.Drag<MultipleConditionBlock>("ConditionMultipleOR", After(p));
        c.Condition(m.condition2!, "press");
        var tl = c.Drag<ActionBlock>("TurnLeft", After(m));
        c.Time(tl, 0.5f);
        Assert.Equal("Pause(0.5) WhileMultipleOR(SOUND,True,PRESS,True) Pause(0.5) Pause(0) ConditionMultipleOR(SOUND,True,PRESS,True) TurnLeft(1,0.5)", Signature());
        Assert.True(wm.ORLabel!.ActiveSelf && !wm.ANDLabel!.ActiveSelf && m.ORLabel!.ActiveSelf && !m.ANDLabel!.ActiveSelf);
        Assert.Empty(Popups);
        var robot = rig.Robot!;
        RobotControllerBLE.EnableAudioRecognition(true);
        rig.Host.Seconds(0.2f);
        // The button alone, never a clap: held as the loop first tests (one pass), then pressed while the
        // condition after the pause waits.
        Func<Action<double>> inputs = () =>
        {
            bool held = false, pressed = false;
            return t =>
            {
                if (!held && t > 0.2) { robot.Press(0.6); held = true; }
                if (!pressed && t > 2.0) { robot.Press(0.3); pressed = true; }
            };
        };
        var steps = Run(rig, inputs());
        // One pass of the loop on the button alone (AND would need a clap too), then the pause held until the press.
        Assert.Equal(["PauseLogic", "WhileLogic", "PauseLogic", "WhileLogic", "PauseLogic", "TurnLogic"], steps.Select(x => x.Logic));
        var at = steps.Select(x => x.At).ToArray();
        Assert.InRange(at[2] - at[1], 0.47, 0.57);
        Assert.InRange(at[4], 2.0, 2.1);
        RoundTrip(rig, "Either", steps, inputs);
    }

    /// <summary>A recording of the child's: its WAV file (0.6 s of a tone) and its entry in the recording list.</summary>
    private static void Recording(string name)
    {
        var folder = Path.Combine(Storage.DataPath, "Record");
        Directory.CreateDirectory(folder);
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        const int rate = 8000, n = 4800;
        w.Write("RIFF"u8); w.Write(36 + 2 * n); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(2 * rate); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(2 * n);
        for (int i = 0; i < n; i++) w.Write((short)(8000 * MathF.Sin(i * 0.3f)));
        File.WriteAllBytes(Path.Combine(folder, name + ".wav"), m.ToArray());
        SoundCollector.singleton().AddRecord(name);
    }

    [Fact]
    public void Conditions_in_the_chain_wait_for_the_button_the_voice_no_clap_and_both_and_a_recording_plays_and_load_back_the_same()
    {
        using var rig = new EditorRig(connect: true);
        Recording("voce");
        Scenes.Load("BlocksProg");
        rig.Host.Frames(3);
        var c = new Child(rig);
        var mv = c.Drag<ActionBlock>("Move", After(Start));
        c.Time(mv, null);
        var c1 = (ConditionBlock)mv.next!;
        c.Value(c1, "uncheck");
        var p = c.Drag<PauseBlock>("Pause", After(c1));
        c.Time(p, null);
        var c2 = (ConditionBlock)p.next!;
        c.Condition(c2, "record");
        var led = c.Drag<LedBlock>("Led", After(c2));
        c.Led(led, "flash");
        c.Time(led, null);
        var c3 = (ConditionBlock)led.next!;
        c.Condition(c3, "sound");
        c.Value(c3, "off");
        var p2 = c.Drag<PauseBlock>("Pause", After(c3));
        c.Time(p2, 0.5f);
        var m = c.Drag<MultipleConditionBlock>("ConditionMultiple", After(p2));
        c.Condition(m.condition2!, "press");
        var r = c.Drag<AudioBlock>("Record", After(m));
        var tl = c.Drag<ActionBlock>("TurnLeft", After(r));
        c.Speed(tl, 2);
        c.Time(tl, 0.5f);
        Assert.Equal("Move(1,0) ConditionSingle(PRESS,False) Pause(0) ConditionSingle(RECORD,True) Led(FLASH,0) ConditionSingle(SOUND,False) " +
            "Pause(0) ConditionMultiple(SOUND,True,PRESS,True) Record(0) TurnLeft(2,0.5)", Signature());
        Assert.Equal("Move[∞] ConditionSingle[uncheck] Pause[∞] ConditionSingle[] Led[∞] ConditionSingle[off] Pause[∞] " +
            "ConditionMultiple[on,check] Record[voce] TurnLeft[0.5 s]", Looks());
        Assert.Empty(Popups);
        var robot = rig.Robot!;
        RobotControllerBLE.EnableAudioRecognition(true);
        rig.Host.Seconds(0.2f);
        Func<Action<double>> inputs = () =>
        {
            // The screen switches the robot's clap recognition off and on again about 1 s after its voice.
            double voiceAt = 0.5, bothAt = 3.5;
            bool both = false;
            return t =>
            {
                if (t > voiceAt && t < voiceAt + 0.5) robot.SendVoice(new byte[20]);
                if (!both && t > bothAt) { robot.Press(0.3); both = robot.Clap(); }
            };
        };
        var steps = Run(rig, inputs());
        // Not pressed: at once; the voice ends 0.3 s after its last packet; no clap: at once; clap and button together.
        Assert.Equal(["MoveLogic", "PauseLogic", "LedLogic", "PauseLogic", "RecordAudioLogic", "TurnLogic"], steps.Select(x => x.Logic));
        var at = steps.Select(x => x.At).ToArray();
        Assert.InRange(at[0], 0, 0.06);
        Assert.InRange(at[1], 1.25, 1.4);
        Assert.InRange(at[2] - at[1], 0, 0.06);
        Assert.InRange(at[3], 3.5, 3.6);
        Assert.InRange(at[4] - at[3], 0.6, 1.1);
        Assert.InRange(at[5] - at[4], 0.47, 0.57);
        RoundTrip(rig, "Conditions", steps, inputs);
    }

    [Fact]
    public void A_procedure_built_in_its_editor_is_called_from_the_procedure_tab_and_survives_save_and_load()
    {
        using var rig = new EditorRig(connect: true);
        const string entries = "BlocksProg/TabBar/Content_CYAN/Viewport/Content/";
        rig.Ui.Tap("BlocksProg/TabBar/Tab_CYAN");
        rig.Host.Frames(1);
        rig.Ui.Tap(entries + "Edit1");
        rig.Host.Frames(3);
        Assert.Equal("EditProcedure", Scenes.ActiveName);
        var e = new Child(rig);
        rig.Host.Get("EditProcedure/Toolbar/ProcedureName").GetComponent<TextField>()!.text = "";
        rig.Ui.Type("EditProcedure/Toolbar/ProcedureName", "Ballo");
        var turn = e.Drag<ActionBlock>("TurnLeft", After(Start));
        e.Time(turn, 0.5f);
        rig.DragNew("Led", Below(turn));
        rig.Ui.Tap("EditProcedure/Shell/BackButton");
        Answer(rig, "Yes");
        rig.Host.Frames(3);
        Answer(rig, "Ok");
        Assert.Equal("BlocksProg", Scenes.ActiveName);

        rig.Ui.Tap("BlocksProg/TabBar/Tab_CYAN");
        rig.Host.Frames(1);
        Assert.True(rig.Ui.Shows(entries + "P1"));
        Assert.False(rig.Ui.Shows(entries + "P1_disabled"));
        Assert.Equal("Ballo", rig.Ui.TextOf(entries + "P1/Procedure_Name"));
        var c = new Child(rig);
        var pause = c.Drag<PauseBlock>("Pause", After(Start));
        c.Time(pause, 0.5f);
        var from = Flat(rig.Host.Get(entries + "P1").transform.position);
        rig.Ui.DragAlong([.. Route(from, new Vector2(from.X, 650f), new Vector2(1850f, 650f), Grip(new Vector2(After(pause).X / 0.95f, After(pause).Y)))]);
        rig.Host.Frames(2);
        Assert.Equal("Pause Procedure1", Describe());
        Assert.Equal("Ballo", ((ProcedureBlock)Chain()[1]).prcName!.text);
        var robot = rig.Robot!;
        int leds = robot.ActivationHistory.Count;
        var steps = Run(rig);
        Assert.Equal(["PauseLogic", "ProcedureLogicManager"], steps.Select(s => s.Logic));
        Assert.InRange(steps[1].At - steps[0].At, 0.5, 0.6);
        Assert.True(robot.Pose.Heading > 0.1, "the procedure did not turn the robot left: " + robot.Pose);
        rig.Host.Seconds(0.5f);
        Assert.Contains(robot.ActivationHistory.Skip(leds), a => (a.Value & 3) == 3);

        // Saved with the program, reset away and loaded back: the tab offers the procedure again and the call runs the same.
        RoundTrip(rig, "Ballo", steps);
        rig.Ui.Tap("BlocksProg/TabBar/Tab_CYAN");
        rig.Host.Frames(1);
        Assert.True(rig.Ui.Shows(entries + "P1"));
        Assert.Equal("Ballo", rig.Ui.TextOf(entries + "P1/Procedure_Name"));
        Assert.True(rig.Ui.Shows(entries + "P2_disabled"));
    }

    public enum Refusal { EmptySpace, SoundAfterPress, RecordAfterMove, PressBeforeSound, NoRecording }

    [Theory]
    [InlineData(Refusal.EmptySpace, "$_0016$ATTENZIONE", "$_0020$Posizione blocco non valida!")]
    [InlineData(Refusal.SoundAfterPress, "$_0016$ATTENZIONE", "$_0021$Non puoi posizionare un blocco audio dopo una condizione PULSANTE.")]
    [InlineData(Refusal.RecordAfterMove, "$_0024$MICROFONO", "$_0025$Non puoi inserire questo tipo di condizione se prima non si posiziona un blocco PAUSA.")]
    [InlineData(Refusal.PressBeforeSound, "$_0026$PULSANTE", "$_0027$Non è possibile posizionare una condizione Pulsante subito prima di un blocco SUONO.")]
    [InlineData(Refusal.NoRecording, "$_0014$Registrazioni", "$_0015$Vai nella sezione Voice Modulator e registra qualcosa prima!")]
    public void A_refusal_shows_its_popup_on_screen_and_leaves_the_program(Refusal what, string title, string body)
    {
        using var rig = new EditorRig();
        var c = new Child(rig);
        var move = c.Drag<ActionBlock>("Move", After(Start));
        if (what is Refusal.SoundAfterPress or Refusal.RecordAfterMove or Refusal.PressBeforeSound) c.Time(move, null);
        var cond = move.next as ConditionBlock;
        if (what == Refusal.PressBeforeSound) c.Condition(cond!, "sound");
        if (what == Refusal.PressBeforeSound) c.Drag<AudioBlock>("Sound", After(cond!));
        string before = Describe();
        switch (what)
        {
            case Refusal.EmptySpace: rig.DragNew("Pause", new Vector2(900f, 950f)); break;
            case Refusal.SoundAfterPress: rig.DragNew("Sound", new Vector2(After(cond!).X / 0.95f, After(cond!).Y)); break;
            case Refusal.RecordAfterMove: c.Condition(cond!, "record"); break;
            case Refusal.PressBeforeSound: c.Condition(cond!, "press"); break;
            case Refusal.NoRecording: rig.DragNew("Record", new Vector2(After(move).X / 0.95f, After(move).Y)); break;
        }
        rig.Host.Frames(2);
        Assert.Equal(Localization.getTranslationByKey(title), rig.Ui.TextOf(Simple + "/Title"));
        Assert.Equal(Localization.getTranslationByKey(body), Answer(rig, "Ok"));
        Assert.Equal(before, Describe());
        Assert.Empty(Popups);
    }

    /// <summary>What the child sees of each block: its widgets' texts and which option shows.</summary>
    private static string Looks() =>
        string.Join(" ", BlockManager.GetAllBlocks().Skip(1).Select(b => b.prefabName + "[" + string.Join(",",
            b.GetComponentsInChildren<Label>().Where(l => l.gameObject.ActiveInHierarchy).Select(l => l.text)) + "]"));

    /// <summary>Saves the program through the dialog, resets, loads it back and checks it is the same and runs the same.</summary>
    private static void RoundTrip(EditorRig rig, string name, List<Step> first, Func<Action<double>>? inputs = null)
    {
        string describe = Describe(), signature = Signature(), looks = Looks();
        SaveAs(rig, name);
        Answer(rig, "Ok");
        rig.Ui.Tap(Dialog + "/Close");
        rig.Host.Seconds(0.5f);
        rig.Ui.Tap("BlocksProg/Toolbar/Reset");
        Answer(rig, "Yes");
        Assert.Equal("", Describe());
        Open(rig, "Load");
        TapRow(rig, name, "Select");
        rig.Ui.Tap(Dialog + "/Load");
        rig.Host.Frames(3);
        Assert.Equal(describe, Describe());
        Assert.Equal(signature, Signature());
        Assert.Equal(looks, Looks());
        var again = Run(rig, inputs?.Invoke());
        Assert.Equal(first.Select(s => s.Logic), again.Select(s => s.Logic));
        Assert.All(first.Zip(again), p => Assert.InRange(p.Second.At - p.First.At, -0.05, 0.05));
    }
}
