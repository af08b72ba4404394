using Game;
using Platform;
using static Game.SchemeSerializer;

namespace Tests.Program;

/// <summary>Procedure logic files written from blocks, read back, and procedure calls run on the simulated robot.</summary>
public sealed class ProcedureLogicTests : IDisposable
{
    private readonly ProgramRig p = new();

    public void Dispose() => p.Dispose();

    private RunBuilder B => p.Build;

    private static string P1 => LogicFile(WorkingFolder, 1);

    /// <summary>Links the procedure's logics by a run build, as the save dialog does, then writes its file.</summary>
    private void Write(int id, params CodeBlock[] chain)
    {
        Assert.True(LogicBlockManager.Setup(B.Program(chain), 1));
        Assert.True(SerializeProcedureLogic(WorkingFolder, id, B.AllBlocks(chain)));
    }

    private static void WriteFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P1)!);
        File.WriteAllText(P1, text);
    }

    /// <summary>A procedure call block's logic, read from procedure 1's file; its links are resolved one frame later.</summary>
    private ProcedureLogicManager Call()
    {
        var call = B.Make<ProcedureLogicManager>();
        call.Setup([0]);
        DeserializeProcedureLogic(1, call, "");
        p.Host.Frames(1);
        return call;
    }

    /// <summary>Each read logic as its line would be written again: id, text, then its links by id.</summary>
    private static string Read(ProcedureLogicManager call) => string.Join("\n", call.blocks.Select(l =>
    {
        static string Id(LogicBlock? x) => x == null ? "-1" : LogicText.Write(x.Id);
        var links = l switch
        {
            ForLogic f => [Id(f.inside), Id(f.next)],
            WhileLogic w => [Id(w.condition), Id(w.inside), Id(w.next)],
            IFLogic i => [Id(i.condition), Id(i.yes), Id(i.no), Id(i.next)],
            CombinedLogic c => [Id(c.conditions[0]), Id(c.conditions[1]), Id(c.next)],
            FlagCondition => [Id(l.next)],
            _ => new[] { Id(l.next), Id(l.brother) },
        };
        return Id(l) + "#" + l.StringToSerialize() + "#" + string.Join("#", links);
    }));

    public static TheoryData<string, string, string> Examples => new()
    {
        {
            "move with a stacked LED, then a pause",
            "0#Game.MoveLogic#2#2#2#1\n1#Game.LedLogic#ON#0#-1#-1\n2#Game.PauseLogic#1#-1#-1\n",
            "0#Game.MoveLogic#2#2#2#1\n1#Game.LedLogic#ON#0#-1#-1\n2#Game.PauseLogic#1#-1#-1"
        },
        {
            "repeat 3 holding a move",
            "0#Game.ForLogic#3#1#-1#-1\n1#Game.MoveLogic#1#2#0#-1\n",
            "0#Game.ForLogic#3#1#-1\n1#Game.MoveLogic#1#2#0#-1"
        },
        {
            "if with an empty second body",
            "1#Game.IFLogic#0#2#-1#-1#-1\n0#Game.TouchLogic#True#-1#-1\n2#Game.MoveLogic#1#2#-1#-1\n",
            "1#Game.IFLogic#0#2#-1#-1\n0#Game.TouchLogic#True#-1\n2#Game.MoveLogic#1#2#-1#-1"
        },
        {
            "two-condition loop first",
            "3#Game.WhileLogic#0#4#-1#-1\n0#Game.ORLogic#1#2#-1#-1\n1#Game.SoundLogic#True#2#-1\n2#Game.TouchLogic#False#0#-1\n4#Game.MoveLogic#1#2#3#-1\n",
            // Read back, the conditions lead nowhere: their loop decides what follows.
            "3#Game.WhileLogic#0#4#-1\n0#Game.ORLogic#1#2#-1\n1#Game.SoundLogic#True#-1\n2#Game.TouchLogic#False#-1\n4#Game.MoveLogic#1#2#3#-1"
        },
        {
            "two-condition wait between a move and a pause",
            "0#Game.MoveLogic#1#0#3#-1\n3#Game.ANDLogic#1#2#4#-1\n1#Game.SoundLogic#True#2#-1\n2#Game.RecordLogic#True#3#-1\n4#Game.PauseLogic#1#-1#-1\n",
            "0#Game.MoveLogic#1#0#3#-1\n3#Game.ANDLogic#1#2#4\n1#Game.SoundLogic#True#-1\n2#Game.RecordLogic#True#-1\n4#Game.PauseLogic#1#-1#-1"
        },
        {
            "a wait and a procedure call",
            "0#Game.PauseLogic#0#1#-1\n1#Game.TouchLogic#True#2#-1\n2#Game.ProcedureLogicManager#-1#-1\n",
            "0#Game.PauseLogic#0#1#-1\n1#Game.TouchLogic#True#2\n2#Game.ProcedureLogicManager#-1#-1"
        },
    };

    private CodeBlock[] Chain(string example) => example switch
    {
        "move with a stacked LED, then a pause" => [RunBuilder.Stack(B.Move(2, "2"), B.Led(LedMode.ON, "2")), B.Pause("1")],
        "repeat 3 holding a move" => [B.Repeat(3, B.Move(1, "2"))],
        "if with an empty second body" => [B.If(B.Cond(ConditionType.PRESS), [B.Move(1, "2")], [])],
        "two-condition loop first" => [B.While(B.Or(B.Cond(ConditionType.SOUND), B.Cond(ConditionType.PRESS, false)), B.Move(1, "2"))],
        "two-condition wait between a move and a pause" =>
            [B.Move(1, "0"), B.Condition(B.And(B.Cond(ConditionType.SOUND), B.Cond(ConditionType.RECORD))), B.Pause("1")],
        _ => [B.Pause("0"), B.Condition(ConditionType.PRESS), new CodeBlock(B.Make<ProcedureLogicManager>())],
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void BlocksGiveTheirLinesAndTheLinesGiveTheSameLinksBack(string example, string file, string read)
    {
        var chain = Chain(example);
        Write(0, chain);
        Assert.Equal(file, File.ReadAllText(P1));
        Assert.Equal(["P1.lgc"], Directory.GetFiles(Path.GetDirectoryName(P1)!).Select(Path.GetFileName));
        // The editor's conditions keep their own links; only the lines link them.
        foreach (var c in B.AllBlocks(chain).SelectMany(b => b.ConditionLogics)) Assert.Null(c!.next);

        var call = Call();
        Assert.Equal(read, Read(call));
        Assert.All(call.blocks, l => Assert.Equal(ProcedureLogicManager.ContainerName, l.gameObject.name));
        Assert.Contains(p.Host.Log, e => e.Message == "BlockId: -1");
        Assert.DoesNotContain(p.Host.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AnEmptyProcedureLeavesAnEmptyFileAndItsCallHandsOverAtOnce()
    {
        WriteFile("0#Game.PauseLogic#5#-1#-1\n");
        Assert.True(SerializeProcedureLogic(WorkingFolder, 0, B.AllBlocks()));
        Assert.True(p.Host.Logged("Non è possibile salvare una procedura vuota"));
        Assert.Equal("", File.ReadAllText(P1));

        var call = Call();
        Assert.Empty(call.blocks);
        p.Start(new CodeBlock(call), B.Pause("0.5"));
        p.Host.Frames(1);
        Assert.Equal(["Game.ProcedureLogicManager"], p.Ended);
        p.RunToEnd(1f);
        Assert.Equal(["Game.ProcedureLogicManager", "Game.PauseLogic"], p.Ended);
    }

    [Fact]
    public void AMissingFileLeavesTheCallAsItWasAndAnEmptyCallGoesOn()
    {
        var call = Call();
        Assert.Empty(call.blocks);
        Assert.True(p.Host.Logged("DESERIALIZE PRC 1"));
        p.Start(new CodeBlock(call), B.Pause("0.2"));
        p.RunToEnd(1f);
        Assert.Equal(["Game.ProcedureLogicManager", "Game.PauseLogic"], p.Ended);
    }

    [Fact]
    public void ACallRunsItsChainAsOneStepOnTheRobotAndAgainEachTimeItIsEntered()
    {
        Write(0, B.Move(2, "1"), B.Pause("0.5"));
        var call = Call();
        p.Start(B.Repeat(2, new CodeBlock(call)), B.Pause("0.25"));
        Assert.Same(call.blocks[0], call.active);
        p.RunToEnd(10f);
        Assert.Equal(["Game.ForLogic", "Game.ProcedureLogicManager", "Game.ForLogic", "Game.ProcedureLogicManager", "Game.ForLogic", "Game.PauseLogic"], p.Ended);
        // The inner pause twice (ended by the call), then the program's own.
        Assert.Equal(3, p.Host.Log.Count(e => e.Message == "END Game.PauseLogic"));
        // Two seconds at full speed in all, braked after each inner move.
        Assert.Equal(0.4, p.R.Pose.X, 2);
        Assert.False(p.R.Moving);
        Assert.True(p.Host.Logged("PRC ACTIVE: Game.MoveLogic"));
        Assert.True(p.Host.Logged("END Game.MoveLogic"));
        Assert.Null(call.active);
    }

    [Fact]
    public void AStopInsideAProcedureStopsTheInnerStepAndTheNextRunDrivesAgain()
    {
        Write(0, RunBuilder.Stack(B.Move(2, "3"), B.Led(LedMode.ON, "3")));
        var call = Call();
        p.Start(new CodeBlock(call), B.Pause("1"));
        p.Host.Seconds(0.5f);
        Assert.True(p.R.Moving);
        Assert.True(p.R.Led1 && p.R.Led2);
        var move = (MoveLogic)call.blocks[0];
        Assert.True(move.activated);

        LogicBlockManager.StopScheme();
        p.Host.Seconds(0.3f);
        Assert.False(p.R.Moving);
        Assert.False(p.R.Led1 || p.R.Led2);
        Assert.Equal((false, 0f, false), (move.activated, move.timer, call.executing));
        double x = p.R.Pose.X;

        int packets = p.R.MotorPackets.Count;
        Assert.True(LogicBlockManager.Setup(B.Program(new CodeBlock(call), B.Pause("1")), 1));
        LogicBlockManager.StartScheme(null);
        p.Host.Seconds(0.5f);
        Assert.True(p.R.Moving);
        Assert.Contains(p.R.MotorPackets.Skip(packets), m => m.Left.Code == 1 && m.Right.Code == 1);
        Assert.True(p.R.Pose.X > x + 0.05);
    }

    [Fact]
    public void ATwoConditionWhileInAProcedureLoopsWhileTheButtonIsHeld()
    {
        Write(0, B.While(B.Or(B.Cond(ConditionType.SOUND), B.Cond(ConditionType.PRESS)), B.Move(2, "0.5")), B.Pause("0.5"));
        var call = Call();
        var loop = Assert.IsType<WhileLogic>(call.blocks[0]);
        var or = Assert.IsType<ORLogic>(loop.condition);
        Assert.IsType<SoundLogic>(or.conditions[0]);
        Assert.IsType<TouchLogic>(or.conditions[1]);

        p.R.PressButton();
        p.Host.Frames(2);
        p.Start(new CodeBlock(call));
        p.Host.Seconds(1.2f);
        Assert.True(p.R.Moving, "the body runs while the button is held");
        p.R.ReleaseButton();
        p.RunToEnd(3f);
        Assert.Equal(["Game.ProcedureLogicManager"], p.Ended);
        Assert.True(p.Host.Logged("END Game.PauseLogic"));
        Assert.InRange(p.R.Pose.X, 0.2, 0.45);
    }

    [Theory]
    [InlineData("System.IO.FileInfo")]
    [InlineData("Platform.SceneObject")]
    [InlineData("Game.LogicBlockManager")]
    [InlineData("Game.SchemeSerializer")]
    [InlineData("Game.LogicBlock")]
    [InlineData("Game.TimedLogic")]
    [InlineData("Game.GameManager")]
    [InlineData("game.movelogic")]
    [InlineData("Game.MoveLogic, Voxlet")]
    public void ALineNamingAnythingButALogicOfTheAppIsSkippedAndLogged(string type)
    {
        WriteFile("0#" + type + "#1#2#1#-1\n1#Game.PauseLogic#0.5#-1#-1\n");
        var call = Call();
        var read = Assert.Single(call.blocks);
        Assert.IsType<PauseLogic>(read);
        Assert.True(p.Host.Logged("Logic line skipped, it names no logic: \"0#" + type, LogLevel.Warning));
        var container = call.transform.Find(ProcedureLogicManager.ContainerName)!.gameObject;
        Assert.Equal([typeof(Transform), typeof(PauseLogic)], container.Components.Select(c => c.GetType()));
    }

    [Theory]
    [InlineData("0#Game.MoveLogic#1#0#0#-1", "MoveLogic 0")]
    [InlineData("0#Game.PauseLogic#1#-1#1\n1#Game.PauseLogic#1#-1#0", "PauseLogic 0")]
    [InlineData("0#Game.WhileLogic#0#-1#-1#-1\n1#Game.TouchLogic#True#-1#-1", "WhileLogic 0")]
    [InlineData("0#Game.ANDLogic#0#1#-1#-1\n1#Game.TouchLogic#True#-1#-1\n2#Game.SoundLogic#True#-1#-1", "ANDLogic 0")]
    [InlineData("0#Game.IFLogic#2#-1#-1#-1#-1\n1#Game.TouchLogic#True#-1#-1\n2#Game.LedLogic#ON#0#0#-1", "IFLogic 0")]
    [InlineData("0#Game.PlayAudioLogic#1#1#-1\n1#Game.TurnLogic#1#0#2#-1\n2#Game.LedLogic#ON#1#0#-1", "PlayAudioLogic 0")]
    public void LinksThatCallBackIntoThemselvesAreRefusedAndTheCallGoesOn(string lines, string where)
    {
        WriteFile(lines + "\n");
        var call = Call();
        Assert.Empty(call.blocks);
        Assert.True(p.Host.Logged("Procedure logic file refused: " + P1 + ": the links of " + where + " call back into themselves", LogLevel.Error));
        p.Start(new CodeBlock(call), B.Pause("0.2"));
        p.RunToEnd(1f);
        Assert.Equal(["Game.ProcedureLogicManager", "Game.PauseLogic"], p.Ended);
        Assert.True(File.Exists(P1));
    }

    [Fact]
    public void ALongChainOfTimelessStepsRunsAndOneLogicTooManyIsRefused()
    {
        string Chain(int n) => string.Concat(Enumerable.Range(0, n).Select(i =>
            i + 1 < n ? i + "#Game.MoveLogic#1#0#" + (i + 1) + "#-1\n" : i + "#Game.PauseLogic#0.3#-1#-1\n"));
        WriteFile(Chain(ProcedureLogicManager.MaxLogics));
        var call = Call();
        Assert.Equal(ProcedureLogicManager.MaxLogics, call.blocks.Count);
        p.Start(new CodeBlock(call));
        p.RunToEnd(2f);
        Assert.Equal(["Game.ProcedureLogicManager"], p.Ended);

        WriteFile(Chain(ProcedureLogicManager.MaxLogics + 1));
        call = Call();
        Assert.Empty(call.blocks);
        Assert.True(p.Host.Logged("Procedure logic file refused: " + P1 + ": more than " + ProcedureLogicManager.MaxLogics + " logics", LogLevel.Error));
    }

    [Theory]
    [InlineData("1,5", 1.5f)]
    [InlineData("2.25", 2.25f)]
    public void NumbersInLinesFollowTheLogicTextRule(string time, float read)
    {
        WriteFile("0#Game.PauseLogic#" + time + "#-1#-1\n");
        var pause = (PauseLogic)Assert.Single(Call().blocks);
        Assert.Equal(read, pause.time);
        Assert.DoesNotContain(p.Host.Log, e => e.Level == LogLevel.Error);
    }

    /// <summary>A line whose values do not read would keep its logic with time 0, which runs until the stop button.</summary>
    [Theory]
    [InlineData("1#Game.PauseLogic#NaN#2#-1", "PauseLogic: time \"NaN\"")]
    [InlineData("1#Game.PauseLogic#Infinity#2#-1", "PauseLogic: time \"Infinity\"")]
    [InlineData("1#Game.PauseLogic#1,5,0#2#-1", "PauseLogic: time \"1,5,0\"")]
    [InlineData("1#Game.MoveLogic#1#lungo#2#-1", "MoveLogic: time \"lungo\"")]
    [InlineData("1#Game.MoveLogic#1#∞#2#-1", "MoveLogic: time \"∞\"")]
    [InlineData("1#Game.TurnLogic#2#1e39#2#-1", "TurnLogic: time \"1e39\"")]
    [InlineData("1#Game.TurnLogic#veloce#1#2#-1", "TurnLogic: speed \"veloce\"")]
    [InlineData("1#Game.MoveLogic#1#1#2#-1#forse", "MoveLogic: direction \"forse\"")]
    [InlineData("1#Game.LedLogic#BLINK#1#2#-1", "LedLogic: LED mode \"BLINK\"")]
    [InlineData("1#Game.ForLogic#tre#-1#2", "ForLogic: repeat count \"tre\"")]
    [InlineData("x#Game.PauseLogic#1#2#-1", "PauseLogic: id \"x\"")]
    public void ALineWhoseValuesDoNotReadCreatesNoLogicAndTheReadingGoesOn(string line, string refused)
    {
        WriteFile("0#Game.PauseLogic#0.2#1#-1\n" + line + "\n2#Game.PauseLogic#0.2#-1#-1\n");
        var call = Call();
        Assert.Equal([0, 2], call.blocks.Select(l => l.Id));
        Assert.All(call.blocks, l => Assert.IsType<PauseLogic>(l));
        Assert.True(p.Host.Logged(refused + " does not read", LogLevel.Error));
        Assert.True(p.Host.Logged("Logic line refused in " + P1 + ", its values do not read: \"" + line + "\"", LogLevel.Error));
        // The link to the refused line resolves to none: the chain ends after the first pause.
        Assert.Null(call.blocks[0].next);
        p.Host.Frames(1);
        Assert.Equal([typeof(Transform), typeof(PauseLogic), typeof(PauseLogic)],
            call.transform.Find(ProcedureLogicManager.ContainerName)!.gameObject.Components.Select(c => c.GetType()));
        p.Start(new CodeBlock(call));
        p.RunToEnd(2f);
        Assert.Equal(["Game.ProcedureLogicManager"], p.Ended);
    }

    /// <summary>What the robot does for a chain: the wheel commands in order (times left out) and the pose reached.</summary>
    private static (string Packets, RobotPose Pose) Drive(Func<ProgramRig, CodeBlock[]> chain)
    {
        using var rig = new ProgramRig();
        int from = rig.R.MotorPackets.Count;
        rig.Start(chain(rig));
        rig.RunToEnd(10f);
        rig.Host.Seconds(0.5f);
        return (string.Join(" ", rig.R.MotorPackets.Skip(from).Select(m => Convert.ToHexString(m.Bytes))), rig.R.Pose);
    }

    [Fact]
    public void AProcedureDrivesBackwardAndTurnsLeftAsTheSameBlocksInTheProgram()
    {
        CodeBlock[] Blocks(RunBuilder b) => [b.Move(2, "1", back: true), b.Turn(1, "0.5", right: false), b.Move(1, "0.5"), b.Turn(2, "0.5", right: true)];
        var program = Drive(rig => Blocks(rig.Build));
        var procedure = Drive(rig =>
        {
            var b = rig.Build;
            var blocks = Blocks(b);
            Assert.True(LogicBlockManager.Setup(b.Program(blocks), 1));
            Assert.True(SerializeProcedureLogic(WorkingFolder, 0, b.AllBlocks(blocks)));
            var call = b.Make<ProcedureLogicManager>();
            call.Setup([0]);
            DeserializeProcedureLogic(1, call, "");
            rig.Host.Frames(1);
            return [new CodeBlock(call)];
        });
        Assert.Equal(program.Packets, procedure.Packets);
        Assert.Equal(program.Pose.X, procedure.Pose.X, 2);
        Assert.Equal(program.Pose.Y, procedure.Pose.Y, 2);
        Assert.Equal(program.Pose.Heading, procedure.Pose.Heading, 1);
        Assert.True(program.Pose.X < -0.1, "the program drove backward: " + program.Pose);
    }

    [Fact]
    public void ABackwardMoveAndALeftTurnCarryTheirDirectionAfterTheLinksAndOlderLinesRunForwardAndRight()
    {
        Write(0, B.Move(2, "1", back: true), B.Turn(1, "1", right: false), B.Move(1, "1"), B.Turn(1, "1", right: true));
        Assert.Equal("0#Game.MoveLogic#2#1#1#-1#True\n1#Game.TurnLogic#1#1#2#-1#False\n2#Game.MoveLogic#1#1#3#-1\n3#Game.TurnLogic#1#1#-1#-1\n",
            File.ReadAllText(P1));
        var call = Call();
        Assert.Equal((true, false, false, true),
            (((MoveLogic)call.blocks[0]).isBack, ((TurnLogic)call.blocks[1]).isRight, ((MoveLogic)call.blocks[2]).isBack, ((TurnLogic)call.blocks[3]).isRight));
        Assert.Equal([1, 2, 3], call.blocks.Take(3).Select(l => l.next!.Id));

        // A file written before the direction was carried: forward and right, as it always ran.
        WriteFile("0#Game.MoveLogic#2#1#1#-1\n1#Game.TurnLogic#1#1#-1#-1\n");
        call = Call();
        Assert.Equal((false, true), (((MoveLogic)call.blocks[0]).isBack, ((TurnLogic)call.blocks[1]).isRight));
        Assert.Same(call.blocks[1], call.blocks[0].next);
        Assert.DoesNotContain(p.Host.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AProcedureIdOutsideTheFourOrAConditionWithoutATestWritesAndReadsNothing()
    {
        Write(0, B.Pause("1"));
        var before = File.ReadAllText(P1);
        Assert.False(SerializeProcedureLogic(WorkingFolder, 4, B.AllBlocks(B.Pause("2"))));
        Assert.False(SerializeProcedureLogic(WorkingFolder, -1, B.AllBlocks(B.Pause("2"))));
        var untested = B.Make<ConditionLogic>();
        Assert.False(SerializeProcedureLogic(WorkingFolder, 0, B.AllBlocks(B.Pause("2"), new CodeBlock(untested))));
        Assert.True(p.Host.Logged("Procedure logic not written: the ConditionLogic block has a condition without a test", LogLevel.Error));
        Assert.Equal(before, File.ReadAllText(P1));
        Assert.Equal(["P1.lgc"], Directory.GetFiles(Path.GetDirectoryName(P1)!).Select(Path.GetFileName));
        var call = B.Make<ProcedureLogicManager>();
        DeserializeProcedureLogic(0, call, "");
        DeserializeProcedureLogic(5, call, "");
        Assert.Empty(call.blocks);
        Assert.True(p.Host.Logged("Procedure logic not read: procedure number 5 is not 1 to 4", LogLevel.Error));
    }

    [Fact]
    public void AnOversizedFileIsRefusedAndKept()
    {
        WriteFile(string.Concat(Enumerable.Repeat("0#Game.PauseLogic#1#-1#-1\n", 3000)));
        long size = new FileInfo(P1).Length;
        var call = Call();
        Assert.Empty(call.blocks);
        Assert.True(p.Host.Logged("Procedure logic file refused: " + P1 + ": " + size + " bytes, more than " + MaxLogicFileBytes, LogLevel.Error));
        Assert.Equal(size, new FileInfo(P1).Length);
    }

    [Fact]
    public void ACallInsideAProcedureIsPassedOverAndTheChainGoesOn()
    {
        WriteFile("0#Game.PauseLogic#0.2#1#-1\n1#Game.ProcedureLogicManager#2#-1\n2#Game.PauseLogic#0.2#-1#-1\n");
        var call = Call();
        p.Start(new CodeBlock(call));
        p.RunToEnd(2f);
        Assert.Equal(2, p.Host.Log.Count(e => e.Message == "END Game.PauseLogic"));
        Assert.True(p.Host.Logged("END Game.ProcedureLogicManager"));
        Assert.True(p.Host.Logged("ProcedureLogicManager: a procedure call inside a procedure is passed over", LogLevel.Warning));
    }

    [Fact]
    public void TwoReadsInOneFrameLeaveOnlyTheSecondLogicsLinked()
    {
        WriteFile("0#Game.MoveLogic#2#1#-1#1\n1#Game.LedLogic#ON#0#-1#-1\n");
        var call = B.Make<ProcedureLogicManager>();
        DeserializeProcedureLogic(1, call, "");
        var first = call.blocks.ToList();
        DeserializeProcedureLogic(1, call, "");
        p.Host.Frames(1);
        Assert.Equal(2, call.blocks.Count);
        Assert.DoesNotContain(call.blocks, first.Contains);
        Assert.Same(call.blocks[1], call.blocks[0].brother);
        Assert.False(call.blocks[1].exitOnEnd);
        Assert.Null(first[0].brother);
        Assert.Single(call.gameObject.Children);
        Assert.All(first, l => Assert.True(l.IsDestroyed));
    }
}
