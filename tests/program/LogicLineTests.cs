using Game;
using Platform;

namespace Tests.Program;

/// <summary>Logic lines: values applied as they are read, links resolved at the end of the frame.</summary>
public sealed class LogicLineTests : IDisposable
{
    private readonly HostHarness host = new();
    private readonly Reader reader = new();

    public LogicLineTests() => host.Frames(1);

    public void Dispose() => host.Dispose();

    private sealed class Reader : ILogicLineReader
    {
        public readonly Dictionary<int, LogicBlock> Logics = new();

        public LogicBlock? GetLogicBlockById(int id) => Logics.GetValueOrDefault(id);
    }

    /// <summary>Logics 4 to 7 of the file: plain targets for the links.</summary>
    private void Targets()
    {
        for (int id = 4; id <= 7; id++)
        {
            var l = new SceneObject("target" + id).AddComponent<PauseLogic>();
            l.Id = id;
            reader.Logics[id] = l;
        }
    }

    private static string Links(LogicBlock l) => l switch
    {
        ForLogic f => "inside " + f.inside?.Id + " next " + f.next?.Id,
        WhileLogic w => "condition " + w.condition?.Id + " inside " + w.inside?.Id + " next " + w.next?.Id,
        IFLogic i => "condition " + i.condition?.Id + " yes " + i.yes?.Id + " no " + i.no?.Id + " next " + i.next?.Id,
        CombinedLogic c => "conditions " + c.conditions[0]?.Id + "," + c.conditions[1]?.Id + " next " + c.next?.Id,
        _ => "next " + l.next?.Id + " brother " + l.brother?.Id,
    };

    [Theory]
    [InlineData("3#Game.MoveLogic#2#1,5#4#5", "Game.MoveLogic#2#1.5", "next 4 brother 5")]
    [InlineData("3#Game.TurnLogic#1#0#4#-1", "Game.TurnLogic#1#0", "next 4 brother ")]
    [InlineData("3#Game.LedLogic#flash#2#-1#7", "Game.LedLogic#FLASH#2", "next  brother 7")]
    [InlineData("3#Game.PauseLogic#0.5#4#6", "Game.PauseLogic#0.5", "next 4 brother 6")]
    [InlineData("3#Game.PlayAudioLogic#2#4#-1", "Game.PlayAudioLogic#2", "next 4 brother ")]
    [InlineData("3#Game.SoundLogic#false#4", "Game.SoundLogic#False", "next 4 brother ")]
    [InlineData("3#Game.TouchLogic#True#99", "Game.TouchLogic#True", "next  brother ")]
    [InlineData("3#Game.ForLogic#3#5#4", "Game.ForLogic#3", "inside 5 next 4")]
    [InlineData("3#Game.WhileLogic#5#6#4", "Game.WhileLogic", "condition 5 inside 6 next 4")]
    [InlineData("3#Game.IFLogic#5#6#-1#4", "Game.IFLogic", "condition 5 yes 6 no  next 4")]
    [InlineData("3#Game.ORLogic#5#6#4", "Game.ORLogic", "conditions 5,6 next 4")]
    public void ALineGivesItsValuesAtOnceAndItsLinksAtTheEndOfTheFrame(string line, string written, string links)
    {
        Targets();
        var fields = line.Split('#');
        var logic = (LogicBlock)new SceneObject("read").AddComponent(TypeFinder.Find(fields[1])!);
        logic.ReadParameters([fields, reader]);
        Assert.Equal(3, logic.Id);
        Assert.Equal(written, logic.StringToSerialize());
        Assert.True(host.Logged(logic.GetType().Name + " ID: 3"));
        Assert.DoesNotContain(['4', '5', '6', '7'], Links(logic));

        host.Frames(1);
        Assert.Equal(links, Links(logic));
        if (logic.brother != null) Assert.False(logic.brother.exitOnEnd);
        if (logic.next != null && logic is not ForLogic and not WhileLogic and not IFLogic and not CombinedLogic)
            Assert.True(host.Logged(logic.GetType().Name + " NEXT ID: 4"));
    }

    [Fact]
    public void ALineWithFieldsThatDoNotReadLogsThemAndKeepsTheOthers()
    {
        var move = new SceneObject("read").AddComponent<MoveLogic>();
        move.ReadParameters([new[] { "x", "Game.MoveLogic", "fast", "2" }, reader]);
        Assert.Equal((0, 0f, 2f), (move.Id, move.intensity, move.time));
        Assert.True(host.Logged("MoveLogic: id \"x\" does not read", LogLevel.Error));
        Assert.True(host.Logged("MoveLogic: speed \"fast\" does not read", LogLevel.Error));
        host.Frames(1);
        Assert.Null(move.next);
        Assert.True(host.Logged("MoveLogic: link \"none\" does not read", LogLevel.Error));
    }

    [Fact]
    public void AConditionBlockIsWrittenAsItsLeafAndItsValuesComeFromTheLeaf()
    {
        var c = new SceneObject("cond").AddComponent<ConditionLogic>();
        var leaf = new SceneObject("leaf", c.transform).AddComponent<TouchLogic>();
        leaf.Setup(["False"]);
        c.Setup([leaf, "press"]);
        Assert.Equal(ConditionType.PRESS, c.ActiveCond);
        Assert.Equal("Game.TouchLogic#False", c.StringToSerialize());
        Assert.Equal([ConditionType.PRESS, false], c.GetParamsForSerialize());
        c.DeserializationSetup(["SOUND", "True"]);
        Assert.Equal((ConditionType.SOUND, true), (c.ActiveCond, leaf.pressed));
    }

    /// <summary>Stands in for the editor block: records the answers that show loaded values.</summary>
    private sealed class Answers : Behaviour, ILogicEditorBlock
    {
        public readonly List<string> Seen = new();

        public void Activate() { }

        public void Deactivate() { }

        public void TooltipResponse(string answer) => Seen.Add(answer);

        public void TimeResponse(string time) => Seen.Add("time " + time);
    }

    [Theory]
    [InlineData(typeof(MoveLogic), new object[] { 2f, 1.5f }, "speed_2|time 1.5", "2#1.5")]
    [InlineData(typeof(LedLogic), new object[] { LedMode.SYNCH, 2f }, "led_synch|time 2", "SYNCH#2")]
    [InlineData(typeof(PauseLogic), new object[] { 0.5f }, "time 0.5", "0.5")]
    [InlineData(typeof(ForLogic), new object[] { 4 }, "4", "4")]
    [InlineData(typeof(RecordAudioLogic), new object[] { 3 }, "3", "3")]
    public void ProjectFileValuesAreStoredAndShownOnTheBlock(Type type, object[] values, string shown, string line)
    {
        var o = new SceneObject("block");
        var logic = (LogicBlock)o.AddComponent(type);
        var answers = o.AddComponent<Answers>();
        logic.DeserializationSetup(values);
        Assert.Equal(shown, string.Join("|", answers.Seen));
        Assert.Equal(type.FullName + "#" + line, logic.StringToSerialize());
        Assert.Equal(values, logic.GetParamsForSerialize());
    }
}
