using Game;
using KVT;
using Platform;

namespace Tests.Framework.Services;

public sealed class SoundsTests : HostTest
{
    public SoundsTests()
        : base(static () => new SceneObject("Registry").AddComponent<Sounds>().clips = AudioAssets.CueTable(),
               static () =>
               {
                   AudioAssets.Install();
                   Scenes.Register("Empty", () => { });
               })
        => host.Frames(1);

    private static Sounds S => Sounds.instance!;

    [Fact]
    public void CuesPlayByKeyOnThePoolFromItsTopAndComeBackWhenFinished()
    {
        Assert.Equal(6, S.sources_2d!.Length);
        Assert.Equal(S.sources_2d, S.sources_3d);
        var first = Sounds.PlayClip("click", false);
        var second = Sounds.PlayClip("Connessione", false);
        Assert.Same(S.sources_2d[5], first);
        Assert.Same(S.sources_2d[4], second);
        Assert.Equal("click", first!.clip!.name);
        Assert.True(first!.isPlaying);
        Assert.Equal(4, S.free_2d!.Count);

        host.Seconds(0.5f);
        Assert.Equal(6, S.free_2d.Count);
        Assert.Empty(S.free_3d!.Except(S.sources_3d!));
        Assert.Equal(6, S.free_3d!.Count);
        Assert.All(S.sources_2d, s => Assert.True(s.clip == null));
    }

    [Fact]
    public void ASeventhOverlappingCueCutsOffTheFirstSource()
    {
        for (int i = 0; i < 6; i++) Sounds.PlayClip("Livello_superato", false);
        var seventh = Sounds.PlayClip("click", false);
        Assert.Same(S.sources_2d![0], seventh);
        Assert.Equal("click", seventh!.clip!.name);
    }

    [Fact]
    public void AMissingKeyIsLoggedAndPlaysNothing()
    {
        Assert.Null(Sounds.PlayClip("nessuno", false));
        Assert.True(host.Logged("Sounds: no clip for the key 'nessuno'", LogLevel.Warning));
        Assert.Equal(6, S.free_2d!.Count);
        Assert.Null(Sounds.PlayClip(99, false));
        Assert.NotNull(Sounds.PlayClip(0, false));
    }

    [Fact]
    public void NamedSoundsPickTheirVariantsAndASoundWithoutClipsKeepsItsSource()
    {
        var a = Resources.Load<SoundClip>("UISFX/click")!;
        var b = Resources.Load<SoundClip>("UISFX/camera_start")!;
        var c = Resources.Load<SoundClip>("UISFX/camera_stop")!;
        S.sounds =
        [
            new Sounds.Sound { Name = "steps", clips = [a, b, c] },
            new Sounds.Sound { Name = "empty" },
            new Sounds.Sound { Name = "steps", clips = [b] },
        ];
        S.RefreshClipsIndices();
        var played = Sounds.Play("steps");
        Assert.Same(b, played!.clip);
        Assert.InRange(played.volume, 1f, 1f);

        var rnd = new KVT.Random(1);
        var emitter = S.sources_2d![0];
        var next = new List<SoundClip>();
        var prev = new List<SoundClip>();
        for (int i = 0; i < 4; i++)
        {
            S.sounds[0].Play(emitter, (int)Sounds.Sound.Mode.NEXT, rnd);
            next.Add(emitter.clip!);
        }
        for (int i = 0; i < 4; i++)
        {
            S.sounds[0].Play(emitter, (int)Sounds.Sound.Mode.PREV, rnd);
            prev.Add(emitter.clip!);
        }
        Assert.Equal([a, b, c, a], next);
        Assert.Equal([b, a, c, b], prev);
        Assert.True(S.sounds[0].Play(emitter, 7, rnd));
        Assert.Same(a, emitter.clip);

        int free = S.free_2d!.Count;
        Assert.Null(Sounds.Play(1));
        Assert.Equal(free, S.free_2d.Count);
    }

    [Fact]
    public void TheGeneratorIsTheXorshiftOfItsSeed()
    {
        var rnd = new KVT.Random(276534);
        Assert.Equal((50150270502UL, 1935738UL), (rnd.m_stateA, rnd.m_stateB));
        Assert.Equal(5, rnd.Next(5, 5));
        Assert.Equal((50150270502UL, 1935738UL), (rnd.m_stateA, rnd.m_stateB));
        var counts = new int[3];
        for (int i = 0; i < 3000; i++) counts[rnd.Next(0, 2)]++;
        Assert.All(counts, n => Assert.InRange(n, 850, 1150));
        Assert.Equal(1, new KVT.Random(0).m_seed);
    }

    [Fact]
    public void TheSingletonMakesARegistryWhereNoneIsAndRefusesASecond()
    {
        var first = Sounds.instance;
        var second = new SceneObject("Second").AddComponent<Sounds>();
        host.Frames(1);
        Assert.True(second == null);
        Assert.Same(first, Sounds.instance);

        Scenes.LoadNow("Empty");
        var made = Sounds.instance!;
        Assert.Equal("(singleton) KVT.Sounds", made.gameObject.name);
        Assert.True(host.Logged("[Singleton] An instance of KVT.Sounds is needed in the scene, so '(singleton) KVT.Sounds (SceneObject)' was created with DontDestroyOnLoad."));
        Assert.Null(Sounds.PlayClip("click", false)); // not started yet
        host.Frames(1);
        Assert.Null(Sounds.PlayClip("click", false));
        Assert.True(host.Logged("Sounds: no clip for the key 'click'", LogLevel.Warning));
    }

    [Fact]
    public void TwoRegistriesInAScenesAreReportedAndTheFirstIsUsed()
    {
        Scenes.Register("Two", () =>
        {
            new SceneObject("A").AddComponent<Sounds>();
            new SceneObject("B").AddComponent<Sounds>();
        });
        Scenes.LoadNow("Two");
        var used = Sounds.instance!;
        Assert.True(host.Logged("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.", LogLevel.Error));
        Assert.Equal("A", used.gameObject.name);
    }

    [Fact]
    public void ATriggerPlaysItsSoundForWhatEntersUnlessItIgnoresIt()
    {
        var clip = Resources.Load<SoundClip>("UISFX/click")!;
        S.sounds = [new Sounds.Sound { Name = "Player", clips = [clip] }];
        S.RefreshClipsIndices();
        var zone = new SceneObject("Zone");
        var trigger = zone.AddComponent<Collider>();
        zone.AddComponent<RigidBody>();
        var root = new SceneObject("Self");
        var own = root.AddComponent<Collider>();
        var t = zone.AddComponent<SoundOnTrigger>();
        t.root = root;
        var walker = new SceneObject("Walker") { tag = "Player" }.AddComponent<Collider>();
        host.Frames(1);
        Assert.True(trigger.isTrigger);
        Assert.True(zone.GetComponent<RigidBody>()!.isKinematic);

        int free = S.free_2d!.Count;
        trigger.Enter(own);
        Assert.Equal(free, S.free_2d.Count);
        trigger.Enter(walker);
        Assert.Equal(free - 1, S.free_2d.Count);

        var bare = new SceneObject("Bare").AddComponent<SoundOnTrigger>();
        host.Frames(1);
        Assert.False(bare.enabled);
        Assert.True(host.Logged("Please attach a collider marked as a trigger to this gameobject, this footstep trigger will not work", LogLevel.Error));
    }
}
