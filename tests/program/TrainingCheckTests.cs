using Game;
using Platform;

namespace Tests.Program;

/// <summary>The training game's comparison of logics and the set-ups that the training and paper programming draw.</summary>
public sealed class TrainingCheckTests : IDisposable
{
    private readonly HostHarness host = new(AudioAssets.Install);
    private readonly RunBuilder b = new();

    public TrainingCheckTests() => new SceneObject("GameManager").AddComponent<GameManager>();

    public void Dispose() => host.Dispose();

    private LogicBlock Logic(string kind, float value, float time)
    {
        LogicBlock l = kind switch
        {
            "move" => Timed(b.Make<MoveLogic>(), value, time),
            "back" => Timed(b.Make<MoveLogic>(), value, time, m => m.isBack = true),
            "turn" => Timed(b.Make<TurnLogic>(), value, time),
            "left" => Timed(b.Make<TurnLogic>(), value, time, t => t.isRight = false),
            "pause" => b.Make<PauseLogic>(),
            "led" => b.Make<LedLogic>(),
            "sound" => b.Make<PlayAudioLogic>(),
            "record" => b.Make<RecordAudioLogic>(),
            _ => throw new ArgumentException(kind),
        };
        switch (l)
        {
            case PauseLogic p: p.time = time; break;
            case LedLogic led: led.led_mode = (LedMode)(int)value; led.time = time; break;
            case StreamLogic s: s.idSound = (int)value; break;
        }
        return l;
    }

    private static WheelLogic Timed<T>(T l, float intensity, float time, Action<T>? kind = null) where T : WheelLogic
    {
        kind?.Invoke(l);
        l.intensity = intensity;
        l.time = time;
        return l;
    }

    [Theory]
    [InlineData("move", 2, 2, "move", 2, 2, true)]
    [InlineData("move", 2, 2, "move", 2, 3, false)]
    [InlineData("move", 2, 2, "back", 2, 2, false)]
    [InlineData("move", 1, 2, "move", 2, 2, false)]
    [InlineData("turn", 1, 2, "turn", 1, 5, true)]
    [InlineData("turn", 1, 2, "left", 1, 2, false)]
    [InlineData("turn", 2, 2, "move", 2, 2, false)]
    [InlineData("pause", 0, 2, "pause", 0, 3, false)]
    [InlineData("led", 2, 2, "led", 2, 4, true)]
    [InlineData("led", 2, 2, "led", 3, 2, false)]
    [InlineData("sound", 3, 0, "sound", 3, 0, true)]
    [InlineData("sound", 3, 0, "sound", 4, 0, false)]
    [InlineData("record", 3, 0, "record", 4, 0, true)]
    [InlineData("record", 3, 0, "sound", 3, 0, false)]
    public void TheTrainingCheckComparesWhatEachBlockKindShows(string kindA, float valueA, float timeA, string kindB, float valueB, float timeB, bool equal)
    {
        Assert.Equal(equal, Logic(kindB, valueB, timeB).IsEqualTo(Logic(kindA, valueA, timeA)));
    }

    [Fact]
    public void DrawsStayInTheirRangesAndAnLedWithoutModeKeepsItInAQuarterOfTheDraws()
    {
        var move = b.Make<MoveLogic>();
        var pause = b.Make<PauseLogic>();
        var seen = new HashSet<(float, float)>();
        var pauses = new HashSet<float>();
        int keptNone = 0;
        for (int i = 0; i < 400; i++)
        {
            move.RandomSetup();
            seen.Add((move.intensity, move.time));
            pause.RandomSetup();
            pauses.Add(pause.time);
            var led = b.Make<LedLogic>();
            led.RandomSetup();
            Assert.Equal(2f, led.time);
            if (led.led_mode == LedMode.NONE) keptNone++;
            led.TrainingSetup();
            Assert.NotEqual(LedMode.NONE, led.led_mode);
        }
        Assert.Equal(8, seen.Count);
        Assert.All(seen, s => Assert.True(s.Item1 is 1f or 2f && s.Item2 is >= 2f and <= 5f));
        Assert.Equal([2f, 3f, 4f, 5f], pauses.Order());
        Assert.InRange(keptNone, 50, 150);

        move.DefaultSetup();
        pause.DefaultSetup();
        Assert.Equal((2f, 2f, 2f), (move.intensity, move.time, pause.time));
    }

    [Fact]
    public void ASoundDrawGivesAnIdOfTheCatalogueWithItsName()
    {
        var sound = b.Make<PlayAudioLogic>();
        var ids = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            sound.RandomSetup();
            ids.Add(sound.idSound);
            Assert.Equal(GameManager.soundCollector!.getNamebyID(sound.idSound), sound.audioName);
        }
        Assert.Equal(Enumerable.Range(0, GameManager.soundCollector!.GetAllSoundSources().Count), ids.Order());

        sound.randomizer = new ParametersRandomizer { trainingSoundID = [5] };
        sound.TrainingSetup();
        Assert.Equal((5, "beep"), (sound.idSound, sound.audioName));
        sound.randomizer.trainingSoundID.Clear();
        sound.TrainingSetup(); // nothing to draw
        Assert.Equal(5, sound.idSound);
        sound.DefaultSetup();
        Assert.Equal((0, GameManager.soundCollector.getNamebyID(0)), (sound.idSound, sound.audioName));
    }
}
