using Platform;

namespace Tests.Platform;

public sealed class ServicesTests : HostTest
{
    public ServicesTests() : base(static () => new SceneObject("Receiver").AddComponent<Receiver>()) { }

    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Message, bool MainThread, int Frame)> Got = new();
        public void OnMessage(string m) => Got.Add((m, Runtime.IsMainThread, HostClock.FrameCount));
    }

    [Fact]
    public void AMessageFromAnotherThreadArrivesOnTheNextFrameOnTheMainThread()
    {
        var r = host.Get("Receiver").GetComponent<Receiver>()!;
        var t = new Thread(() => MainThreadQueue.Send("Receiver", "OnMessage", "hello"));
        t.Start();
        t.Join();
        MainThreadQueue.Send("Nobody", "OnMessage", "lost");
        Assert.Empty(r.Got);
        host.Frames(1);
        Assert.Equal([("hello", true, 1)], r.Got);
        Assert.True(host.Logged("no object named 'Nobody'", LogLevel.Warning));
    }

    [Fact]
    public void AMessageByNameDoesNotReachAnInactiveObjectLikeTheQueue()
    {
        var o = host.Get("Receiver");
        var r = o.GetComponent<Receiver>()!;
        o.SetActive(false);
        o.SendMessage("OnMessage", "direct");
        MainThreadQueue.Send("Receiver", "OnMessage", "queued");
        host.Frames(1);
        Assert.Empty(r.Got);
        Assert.True(host.Logged("SendMessage OnMessage has no receiver on 'Receiver'", LogLevel.Error));
        o.SetActive(true);
        o.SendMessage("OnMessage", "direct");
        Assert.Equal(["direct"], r.Got.Select(g => g.Message));
    }

    [Fact]
    public void TheLogKeepsItsMostRecentLinesOldestFirst()
    {
        for (int i = 0; i < DebugLog.Capacity + 5; i++) DebugLog.Log("line " + i);
        var lines = host.Log;
        Assert.Equal(DebugLog.Capacity, lines.Length);
        Assert.Equal(("line 5", "line " + (DebugLog.Capacity + 4)), (lines[0].Message, lines[^1].Message));
        Assert.True(host.Logged("line " + (DebugLog.Capacity + 4)));
        Assert.DoesNotContain(lines, l => l.Message == "line 4");
        DebugLog.Error("bad");
        Assert.Equal("bad", Assert.Single(host.Errors).Message);
    }

    [Fact]
    public void AWaitThatRunsOutFailsWithWhatItWaitedFor()
    {
        var e = Assert.Throws<TimeoutException>(() => host.Until(() => HostClock.FrameCount < 0, 0.1f));
        Assert.Equal("Not within 0.1 s: () => HostClock.FrameCount < 0", e.Message);
        e = Assert.Throws<TimeoutException>(() => host.Until(() => false, 0.1f, "the robot answers"));
        Assert.Equal("Not within 0.1 s: the robot answers", e.Message);
        Assert.Same(host, host.Until(() => HostClock.FrameCount == 20));
    }

    [Fact]
    public void ABlockingUrlLoadFinishesWhileNoFrameRuns()
    {
        var file = Path.Combine(Storage.DataPath, "faq.json");
        File.WriteAllText(file, "{\"a\":1}");
        var req = UrlRequest.Get("file://" + file);
        while (!req.IsDone) Thread.Yield();
        Assert.Null(req.Error);
        Assert.Equal("{\"a\":1}", req.Text);
        Assert.Equal(0, HostClock.FrameCount);

        var missing = UrlRequest.Get("file://" + file + ".none").Wait();
        Assert.NotNull(missing.Error);
        Assert.NotNull(UrlRequest.Get("http://example.invalid/x").Wait().Error);
    }

    private sealed class Loads : Behaviour
    {
        public string Path = "";
        public int ResumedAt = -1;
        public string Text = "";
        protected override void OnStart() => StartRoutine(Load());

        private System.Collections.IEnumerator Load()
        {
            var request = UrlRequest.Get("file://" + Path);
            yield return request;
            (ResumedAt, Text) = (HostClock.FrameCount, request.Text);
        }
    }

    [Fact]
    public void ARoutineWaitingOnAFileLoadResumesOnTheSameFrameInEveryRun()
    {
        var file = System.IO.Path.Combine(Storage.DataPath, "program.json");
        File.WriteAllText(file, new string('x', 1 << 20));
        var frames = new List<int>();
        for (int run = 0; run < 5; run++)
        {
            using var h = new HostHarness(() => Scenes.Register("Main", () => new SceneObject("Loader").AddComponent<Loads>().Path = file));
            h.StartIn("Main").Frames(4);
            var loads = h.Get("Loader").GetComponent<Loads>()!;
            Assert.Equal(1 << 20, loads.Text.Length);
            frames.Add(loads.ResumedAt);
        }
        Assert.Equal([2, 2, 2, 2, 2], frames); // started in the first frame, resumed in the next
    }

    [Fact]
    public void OnTheWallClockALoadRunsOnThePoolAndABlockingWaitFinishesIt()
    {
        var file = System.IO.Path.Combine(Storage.DataPath, "faq.json");
        File.WriteAllText(file, "{}");
        using var live = new HostHarness(null, new RuntimeOptions { Clock = Clock.Wall() });
        var request = UrlRequest.Get("file://" + file).Wait();
        Assert.Equal(("{}", null, 0), (request.Text, request.Error, HostClock.FrameCount));
    }

    [Fact]
    public void SettingsPersistInTheDataFolderAndABadFileLosesNothing()
    {
        Settings.SetInt("langSelected", 2);
        var path = Path.Combine(Storage.DataPath, "settings.json");
        Assert.True(File.Exists(path));
        Runtime.Reset(new RuntimeOptions { DataPath = Storage.DataPath }); // the app starts again on the same folder
        Assert.Equal(2, Settings.GetInt("langSelected"));

        File.WriteAllText(path, "{ not json");
        Runtime.Reset(new RuntimeOptions { DataPath = Storage.DataPath }); // the app starts again on the same folder
        Assert.Equal(5, Settings.GetInt("langSelected", 5));
        Assert.True(File.Exists(path + ".bad"));
        Assert.True(host.Logged("unreadable", LogLevel.Error));
    }

    [Fact]
    public void A_stored_setting_that_does_not_read_is_that_setting_alone_lost()
    {
        var path = Path.Combine(Storage.DataPath, "settings.json");
        const string stored = """{"langSelected":2,"Levels":"tre","\ud83d":1,"Sounds":1.5,"Ticket":1,"FirstAppRun":99999999999}""";
        File.WriteAllText(path, stored);
        Runtime.Reset(new RuntimeOptions { DataPath = Storage.DataPath }); // the app starts again on the same folder
        Assert.Equal((2, 1), (Settings.GetInt("langSelected"), Settings.GetInt("Ticket")));
        Assert.False(Settings.HasKey("Levels") || Settings.HasKey("Sounds") || Settings.HasKey("FirstAppRun"));
        Assert.True(host.Logged("Stored settings: the value of Levels is no whole number; that setting is lost", LogLevel.Error));
        Assert.True(host.Logged("Stored settings: a key does not read; its setting is lost", LogLevel.Error));
        Assert.Equal(stored, File.ReadAllText(path + ".bad"));
        Settings.SetInt("Ticket", 0);
        Assert.Equal("""{"langSelected":2,"Ticket":0}""", File.ReadAllText(path));
    }

    public sealed class Plugin
    {
        public static Plugin? Last;
        public List<string> Got = new();
        public static Plugin getInstance(object activity) => Last = new Plugin { Got = { activity.GetType().Name } };
        public bool send(string what, int n)
        {
            Got.Add(what + n);
            MainThreadQueue.Send("Receiver", "OnMessage", "ack~" + what);
            return true;
        }
    }

    [Fact]
    public void JavaCallsReachTheStandInAndAnswerThroughTheQueue()
    {
        JavaBridge.RegisterClass("com.example.Plugin", new Plugin());
        using var cls = new JavaClass("com.example.Plugin");
        var inst = cls.CallStatic<JavaObject>("getInstance", JavaBridge.CurrentActivity)!;
        Assert.True(inst.Call<bool>("send", "x", 3));
        Assert.Equal(["Object", "x3"], Plugin.Last!.Got);
        host.Frames(1);
        Assert.Equal("ack~x", host.Get("Receiver").GetComponent<Receiver>()!.Got.Single().Message);
        Assert.Equal(["getInstance", "send"], JavaBridge.Calls.Select(c => c.Method));

        using var none = new JavaClass("com.example.Missing");
        Assert.False(none.CallStatic<bool>("anything"));
        Assert.True(host.Logged("class not found", LogLevel.Error));
        Assert.True(DeviceInfo.IsAndroid);
    }

    public sealed class Box(int size)
    {
        public int size = size;
        public string label = "";
    }

    public sealed class Filler
    {
        public static void fill(int id, Box box) => box.label = "box " + id + " of " + box.size;
    }

    [Fact]
    public void AJavaObjectTheAppMakesComesFromItsClasssConstructorAndAStandInFillsIt()
    {
        JavaBridge.RegisterConstructor("com.example.Box", args => new Box((int)args[0]!));
        JavaBridge.RegisterClass("com.example.Filler", new Filler());
        using var box = new JavaObject("com.example.Box", 4);
        using var filler = new JavaClass("com.example.Filler");
        filler.CallStatic("fill", 7, box);
        Assert.Equal(("box 7 of 4", 4), (box.Get<string>("label"), box.Get<int>("size")));
        Assert.Equal(["<init>", "fill"], JavaBridge.Calls.Select(c => c.Method));

        using var none = new JavaObject("com.example.Missing");
        Assert.True(host.Logged("Java: class not found: com.example.Missing", LogLevel.Error));
        Assert.Equal(0, none.Get<int>("size"));
    }

    [Fact]
    public void TextAssetsComeFromTheAssetFolderAndRegisteredAssetsWin()
    {
        var assets = Directory.CreateTempSubdirectory("voxlet-assets-").FullName;
        try
        {
            using var h = new HostHarness(options: new RuntimeOptions { AssetPath = assets });
            Directory.CreateDirectory(Path.Combine(assets, "Resources", "SetupData"));
            File.WriteAllText(Path.Combine(assets, "Resources", "SetupData", "sound_collector.json"), "[1]");
            Assert.Equal("[1]", Resources.Load<TextAsset>("SetupData/sound_collector")!.text);
            Assert.Null(Resources.Load<TextAsset>("SetupData/none"));
            Assert.Null(Resources.Load<TextAsset>("../outside"));
            Resources.Register("SetupData/other", new TextAsset("other", "x"));
            Assert.Equal("x", Resources.Load<TextAsset>("SetupData/other")!.text);
        }
        finally { Directory.Delete(assets, true); }
    }

    [Fact]
    public void ComponentsAreAddedByTypeName()
    {
        var o = new SceneObject("X");
        Assert.NotNull(o.AddComponent(typeof(Receiver).FullName!));
        Assert.Null(o.AddComponent("No.Such.Type"));
        Assert.True(host.Logged("unknown component type", LogLevel.Error));
    }
}
