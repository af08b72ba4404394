#pragma warning disable SYSLIB0011, SYSLIB0050, SYSLIB0051 // the runtime's formatter is the test oracle only
#pragma warning disable CA1051, CA2227 // plain stored fields are what object files hold
using System.Diagnostics;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public enum Weather { Sun, Rain, Snow }

[Serializable]
public sealed class Trip
{
    public string? name;
    public Trip? back;
    public Weather weather;
    public List<Trip> legs = [];
    public int[] days = [];
    public string?[] notes = [];
    public object?[] extras = [];
    public SerializableDictionary<string, int>? scores;
}

/// <summary>An allowed type whose constructor and restore callback would leave a mark if they ran.</summary>
[Serializable]
public sealed class Tripwire
{
    public static bool Ran;
    public int value;

    public Tripwire() => Ran = true;

    [OnDeserialized]
    private void Restored(StreamingContext _) => Ran = true;
}

/// <summary>A type that restores itself with its own code, which a file must not be able to run.</summary>
[Serializable]
public sealed class SelfRestoring : ISerializable
{
    public static bool Ran;

    public SelfRestoring() { }

    private SelfRestoring(SerializationInfo info, StreamingContext context) => Ran = true;

    public void GetObjectData(SerializationInfo info, StreamingContext context) => info.AddValue("x", 1);
}

public sealed class NotMarked
{
    public int value = 3;
}

/// <summary>What the code of the types below did, kept apart from them so that looking does not run it.</summary>
public static class Marks
{
    public static readonly List<string> Ran = [];

    public static int Mark(string what)
    {
        lock (Ran) Ran.Add(what);
        return 1;
    }
}

[Serializable]
public sealed class WithStaticConstructor
{
    public int value;

    static WithStaticConstructor() => Marks.Mark("static constructor");
}

[Serializable]
public sealed class WithStaticField
{
    public static readonly int Seed = Marks.Mark("static initialiser");
    public int value;
}

[Serializable]
public sealed class WithFinalizer
{
    public int value;

    ~WithFinalizer() => Marks.Mark("finalizer");
}

public sealed class EditorsTests : HostTest
{
    private string Data(string name) => Path.Combine(Storage.DataPath, name);

    private static Trip Graph()
    {
        var home = new Trip { name = "home", weather = Weather.Snow, days = [1, 2, 3], notes = ["a", null, "a"] };
        var away = new Trip { name = "away", back = home, weather = Weather.Rain };
        home.back = away;
        home.legs.Add(away);
        home.legs.Add(away);
        home.extras = [7, "seven", Weather.Sun, away, null];
        home.scores = new SerializableDictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        return home;
    }

    [Fact]
    public void A_graph_with_sharing_cycles_lists_enums_arrays_and_a_dictionary_comes_back_whole()
    {
        string file = Data("trip.bin");
        Assert.True(Editors.Save(file, Graph(), false));

        var home = Assert.IsType<Trip>(Editors.Load(file));
        var away = home.back!;
        Assert.Equal(("home", "away", Weather.Snow, Weather.Rain), (home.name, away.name, home.weather, away.weather));
        Assert.Same(home, away.back);
        Assert.Equal(2, home.legs.Count);
        Assert.Same(away, home.legs[0]);
        Assert.Same(away, home.legs[1]);
        Assert.Equal([1, 2, 3], home.days);
        Assert.Equal(["a", null, "a"], home.notes.AsEnumerable());
        Assert.Equal([7, "seven", Weather.Sun, away, null], home.extras);
        home.scores!.Rebuild();
        Assert.Equal(2, home.scores["y"]);
        Assert.Equal(2, home.scores.Count);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file()
    {
        string file = Data("keep.bin");
        Assert.True(Editors.Save(file, Graph(), false));
        var before = File.ReadAllBytes(file);

        var bad = Graph();
        bad.extras = [new NotMarked()];
        Assert.False(Editors.Save(file, bad, false));

        Assert.True(host.Logged("Can't serialize object in file " + file + " with error: a Tests.Framework.Library.NotMarked cannot be written", LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal([Path.GetFileName(file)], Directory.GetFiles(Storage.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_folder_goes_to_the_caller_unless_it_may_be_made()
    {
        string file = Data(Path.Combine("new", "deeper", "trip.bin"));
        Assert.Throws<DirectoryNotFoundException>(() => Editors.Save(file, Graph(), false));
        Assert.True(Editors.Save(file, Graph(), true));
        Assert.NotNull(Editors.Load(file));
        Assert.Null(Editors.Load(Data("nothing-here.bin")));
        Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Files_of_the_runtimes_formatter_load_and_ours_load_in_it()
    {
        string file = Data("theirs.bin");
        using (var s = File.Create(file)) new BinaryFormatter().Serialize(s, Graph());
        Assert.Equal("away", Assert.IsType<Trip>(Editors.Load(file)).back!.name);

        Assert.True(Editors.Save(file, Graph(), false));
        using var r = File.OpenRead(file);
        var theirs = (Trip)new BinaryFormatter().Deserialize(r);
        Assert.Same(theirs, theirs.back!.back);
        Assert.Equal(Weather.Sun, theirs.extras[2]);
    }

    /// <summary>Names the program's types under another build's library, as a file from another version would.</summary>
    private sealed class OtherBuild : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            typeName = null;
            assemblyName = serializedType.Assembly == typeof(Trip).Assembly ? "Tests, Version=9.8.7.6, Culture=neutral, PublicKeyToken=null" : null;
        }

        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    [Fact]
    public void A_file_of_another_build_loads_by_its_type_names()
    {
        string file = Data("other.bin");
        using (var s = File.Create(file)) new BinaryFormatter { Binder = new OtherBuild() }.Serialize(s, new Trip { name = "old", weather = Weather.Rain });
        var trip = Assert.IsType<Trip>(Editors.Load(file));
        Assert.Equal(("old", Weather.Rain), (trip.name, trip.weather));
    }

    [Fact]
    public void The_binder_binds_the_programs_types_whatever_their_library_and_nothing_else()
    {
        var b = new Editors.VersionDeserializationBinder();
        Assert.Equal(typeof(Trip), b.BindToType("Tests, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", "Tests.Framework.Library.Trip"));
        Assert.Equal(typeof(Trip), b.BindToType("SomethingElse", "Tests.Framework.Library.Trip"));
        Assert.Equal(typeof(SerializableDictionary<string, int>), b.BindToType("Framework",
            "SerializableDictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]]"));
        Assert.Equal(typeof(SerializableVector3), b.BindToType("Framework", "KVT.SerializableVector3"));
        Assert.Null(b.BindToType("", "Tests.Framework.Library.Trip"));
        Assert.Null(b.BindToType("Tests", null));
        Assert.Null(b.BindToType("mscorlib", "System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]]"));
        Assert.Null(b.BindToType("System.Diagnostics.Process", "System.Diagnostics.Process"));
        Assert.Null(b.BindToType("Tests", "Tests.Framework.Library.NotMarked"));
        Assert.Null(b.BindToType("Tests", "Tests.Framework.Library.SelfRestoring"));
        Assert.Null(b.BindToType("Platform", "Platform.UiEvent"));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "runtime", "System.Collections.Generic.Dictionary`2" },
        { "self-restoring", "Tests.Framework.Library.SelfRestoring is not an allowed type" },
        { "unmarked", "Tests.Framework.Library.NotMarked is not an allowed type" },
        { "static constructor", "Tests.Framework.Library.WithStaticConstructor is not an allowed type" },
        { "static initialiser", "Tests.Framework.Library.WithStaticField is not an allowed type" },
        { "finalizer", "Tests.Framework.Library.WithFinalizer is not an allowed type" },
    };

    /// <summary>The types a file is made for record by record: the runtime's formatter would refuse them or run their code.</summary>
    private static Type ByRecords(string kind) => kind switch
    {
        "static constructor" => typeof(WithStaticConstructor),
        "static initialiser" => typeof(WithStaticField),
        "finalizer" => typeof(WithFinalizer),
        _ => typeof(NotMarked),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_naming_a_type_outside_the_allow_list_gives_none_and_runs_no_code(string kind, string reason)
    {
        string file = Data(kind + ".bin");
        using (var s = File.Create(file))
        {
            switch (kind)
            {
                case "runtime":
                    new BinaryFormatter().Serialize(s, new Dictionary<string, int> { ["a"] = 1 });
                    break;
                case "self-restoring":
                    new BinaryFormatter().Serialize(s, new object[] { new SelfRestoring() });
                    break;
                default:
                    using (var g = new NrbfGraphWriter(s, typeof(NotMarked).Assembly.FullName!))
                    {
                        g.BeginObject(new NrbfClassInfo(ByRecords(kind).FullName!, false, NrbfMemberInfo.Of("value", NrbfPrimitiveType.Int32)), NrbfGraphWriter.RootId);
                        g.Value(3);
                        g.Finish();
                    }
                    break;
            }
        }
        SelfRestoring.Ran = false;

        Assert.Null(Editors.Load(file));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(SelfRestoring.Ran);
        lock (Marks.Ran) Assert.Empty(Marks.Ran);
        Assert.True(host.Logged("Can't de-serialize object in file " + file + " with error: ", LogLevel.Error), string.Join("\n", host.Log));
        Assert.True(host.Logged(reason, LogLevel.Error), string.Join("\n", host.Log));
    }

    [Fact]
    public void An_allowed_type_is_made_without_its_constructor_or_callbacks()
    {
        string file = Data("wire.bin");
        Assert.True(Editors.Save(file, new Tripwire { value = 5 }, false));
        Tripwire.Ran = false;
        Assert.Equal(5, Assert.IsType<Tripwire>(Editors.Load(file)).value);
        Assert.False(Tripwire.Ran);
    }

    [Fact]
    public void Loading_from_a_url_calls_back_once_with_the_request_or_none()
    {
        var runner = new SceneObject("Runner").AddComponent<RoutineHost>();
        var answers = new List<UrlRequest?>();
        runner.StartRoutine(Editors.LoadFromURL("", answers.Add));
        Assert.Equal([null], answers);

        string file = Data("page.txt");
        File.WriteAllText(file, "page");
        answers.Clear();
        runner.StartRoutine(Editors.LoadFromURL(file, answers.Add));
        runner.StartRoutine(Editors.LoadFromURL(Data("absent.txt"), answers.Add));
        host.Frames(1);
        Assert.Equal(2, answers.Count);
        Assert.Equal("page", answers[0]!.Text);
        Assert.Null(answers[1]);
    }

    private sealed class RoutineHost : Behaviour;

    [Fact]
    public void Binary_files_touched_folders_and_relative_paths()
    {
        string file = Data("raw.bin");
        Assert.Null(Editors.LoadBinary(file));
        Assert.Null(Editors.LoadBinary(""));
        File.WriteAllBytes(file, [1, 2]);
        Assert.Equal([1, 2], Editors.LoadBinary(file));
        Assert.True(host.Logged("LOAD BINARY " + file));
        Editors.RemoveFile(file);
        Assert.False(Editors.FileExists(file));

        string folder = Data("made");
        Assert.True(Editors.TouchPath(folder));
        Assert.False(Editors.TouchPath(folder));

        Assert.Equal("Assets/Plastiform/x.png", Editors.MakeRelativePath("/data/app/com.voxlet.app/base.apk/Plastiform/x.png"));
        Assert.Equal("/elsewhere/x.png", Editors.MakeRelativePath("/elsewhere/x.png"));
    }

    [Fact]
    public void Collected_files_come_pattern_by_pattern_then_from_sub_folders_and_links_are_not_followed()
    {
        string root = Data("tree");
        foreach (var f in new[] { "b.b", "a.b", "z.a", "skip_me.a", "sub/c.a", "sub/deep/d.b", "sub_skip/e.a" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
            File.WriteAllText(Path.Combine(root, f), "");
        }
        // A link back to the top: walked into, the collection would never end.
        Directory.CreateSymbolicLink(Path.Combine(root, "sub", "loop"), root);

        string Rel(string p) => Path.GetRelativePath(root, p).Replace('\\', '/');
        Assert.Equal(["z.a", "a.b", "b.b", "sub/c.a", "sub/deep/d.b"],
            Editors.CollectFiles(null, root, "*.a;*.b", true, "skip").Select(Rel));
        Assert.Equal(["skip_me.a", "z.a"], Editors.CollectFiles(null, root, "*.a", false, null).Select(Rel));
        var dest = new List<string> { "kept" };
        Assert.Same(dest, Editors.CollectFiles(dest, root, "*.b", false, ""));
        Assert.Equal(3, dest.Count);
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("missing", true)]
    [InlineData("missing/deeper", true)]
    [InlineData("a_file.a", true)]
    public void Collecting_from_a_folder_that_is_not_there_is_the_callers_error_not_an_empty_list(string name, bool recursive)
    {
        File.WriteAllText(Data("a_file.a"), "");
        var dest = new List<string> { "kept" };
        var e = Assert.Throws<DirectoryNotFoundException>(() => Editors.CollectFiles(dest, Data(name), "*.a", recursive, null));
        Assert.Contains(Data(name), e.Message);
        Assert.Equal(["kept"], dest);
        // The host's own listing still answers none to its other callers.
        Assert.Empty(Storage.Files(Data(name), "*.a"));
    }

    [Fact]
    public void A_program_writing_only_to_its_output_gives_the_exact_text()
    {
        Assert.Equal("stderr:[ \n]\nstdout:[ hello \u00e9\n]\n", Editors.Sys("/bin/sh", "-c \"printf '  hello \\\\u00e9 \\n'\""));
        Assert.Equal("stderr:[ oops\n]\nstdout:[ raw \\u0041\n\n]\n", Editors.Sys("/bin/sh", "-c \"printf 'raw \\\\u0041\\n'; printf ' oops ' >&2\""));
    }

    [Fact]
    public void A_program_that_fills_both_pipes_is_drained_while_it_runs()
    {
        const int MiB = 1 << 20;
        var clock = Stopwatch.StartNew();
        string text = Editors.Sys("/bin/sh",
            $"-c \"head -c {MiB} /dev/zero | tr '\\0' o; head -c {MiB} /dev/zero | tr '\\0' e >&2\"", TimeSpan.FromSeconds(20));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "took " + clock.Elapsed);
        Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Error);
        Assert.Equal("stderr:[ " + new string('e', MiB) + "\n]\nstdout:[ " + new string('o', MiB) + "\n]\n", text);
    }

    [Fact]
    public void A_program_that_does_not_end_is_stopped_after_the_bound()
    {
        // The bound leaves a busy machine time to start the program and print; the program sleeps far longer.
        var clock = Stopwatch.StartNew();
        string text = Editors.Sys("/bin/sh", "-c \"printf started; sleep 300\"", TimeSpan.FromSeconds(5));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(150), "took " + clock.Elapsed);
        Assert.Equal("stderr:[ \n]\nstdout:[ started\n]\n", text);
        Assert.True(host.Logged("Sys: /bin/sh did not end within 5 s and was stopped", LogLevel.Error));
    }
}
