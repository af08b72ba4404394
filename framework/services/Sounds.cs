using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// The sound-effect registry: user-interface sounds played on the tablet by key or by name, on a
/// pool of emitters that finished sounds return to. The clip table, the named sounds and the pool
/// sizes are the scene's.
/// </summary>
public class Sounds : Singleton<Sounds>
{
    [Serializable]
    public class ClipsDictionary(int n) : SerializableDictionary<string, SoundClip>(n)
    {
        public ClipsDictionary() : this(0) { }
    }

    [Serializable]
    public class SoundsDictionary(int n) : SerializableDictionary<string, Sound>(n)
    {
        public SoundsDictionary() : this(0) { }
    }

    /// <summary>A named sound: clip variants with a random pitch offset and volume.</summary>
    [Serializable]
    public struct Sound
    {
        /// <summary>The clip choice passed as a negative index.</summary>
        public enum Mode
        {
            RANDOM = -1000,
            NEXT = -100,
            PREV = -200,
        }

        public string Name;
        public SoundClip[]? clips;
        public Vector2 pitch;
        public Vector2 volume;
        public float volumeScale;
        public int index;

        public Sound()
        {
            Name = "";
            clips = null;
            pitch = Vector2.Zero;
            volume = Vector2.One;
            volumeScale = 1f;
            index = 0;
        }

        /// <summary>Plays one of the clips on the emitter; false when the sound has no clips.</summary>
        public bool Play(SoundEmitter s, int inx, Random rnd)
        {
            if (clips is null) return false;
            int length = clips.Length;
            int pick;
            if (length < 2 || inx >= length) pick = 0;
            else if (inx >= 0) pick = inx;
            else switch ((Mode)inx)
            {
                case Mode.NEXT:
                    pick = index;
                    index = index + 1 >= length ? 0 : index + 1;
                    break;
                case Mode.PREV:
                    pick = index;
                    index = index - 1 < 0 ? length - 1 : index - 1;
                    break;
                case Mode.RANDOM:
                    pick = rnd.Next(0, length - 1);
                    break;
                default:
                    pick = 0;
                    break;
            }
            if (pick >= length) return false;
            s.loop = false;
            s.pitch = 1f + pitch.X + (pitch.Y - pitch.X) * rnd.Next();
            s.volume = volumeScale * (volume.X + (volume.Y - volume.X) * rnd.Next());
            s.clip = clips[pick];
            s.Play();
            return true;
        }
    }

    [NonSerialized] public Random rnd = new(276534);
    public ClipsDictionary clips = new(1);
    public int[]? clips_index;
    public Sound[]? sounds = [default];
    public int sources_2d_num = 6;
    public int sources_3d_num = 4;
    public SoundEmitter[]? sources_2d;
    public SoundEmitter[]? sources_3d;
    public SoundEmitter?[] tracks = new SoundEmitter?[2];
    [NonSerialized] public Stack<SoundEmitter>? free_2d;
    [NonSerialized] public Stack<SoundEmitter>? free_3d;
    [NonSerialized] public Dictionary<string, int>? sounds_index;
    public int cur_2d = -1;
    public int cur_3d = -1;
    [NonSerialized] public SoundEmitter? a;

    // ---- playing ----

    /// <summary>The clip stored under the key; a key missing from the table is logged and plays nothing.</summary>
    public static SoundEmitter? PlayClip(string n, bool loop)
    {
        var s = instance;
        if (s == null) return null;
        if (n is null || !s.clips.TryGetValue(n, out var clip))
        {
            DebugLog.Warning("Sounds: no clip for the key '" + n + "'");
            return null;
        }
        return PlayClip(clip, loop);
    }

    public static SoundEmitter? PlayClip(SoundClip? clip, bool loop)
    {
        var s = instance;
        if (s == null || clip == null || s.free_2d is null) return null;
        var source = s.Choose2D();
        if (source == null) return null;
        source.loop = loop;
        source.clip = clip;
        source.Play();
        return source;
    }

    public static SoundEmitter? PlayClip(int n, bool loop)
    {
        var s = instance;
        if (s == null || s.clips_index is null || n < 0 || n >= s.clips_index.Length) return null;
        return PlayClip(s.clips.GetValue(s.clips_index[n]), loop);
    }

    public static SoundEmitter? Play(string n)
    {
        var s = instance;
        if (s == null || s.sounds is null || s.sounds_index is null || n is null) return null;
        return s.sounds_index.TryGetValue(n, out int i) ? Play(i) : null;
    }

    /// <summary>A named sound with a random variant; a sound without clips takes no emitter.</summary>
    public static SoundEmitter? Play(int n)
    {
        var s = instance;
        if (s == null || s.sounds is null || n < 0 || n >= s.sounds.Length || s.free_2d is null) return null;
        bool fromStack = s.free_2d.Count > 0;
        var source = s.Choose2D();
        if (source == null) return null;
        if (s.sounds[n].Play(source, (int)Sound.Mode.RANDOM, s.rnd)) return source;
        if (fromStack) s.free_2d.Push(source);
        return null;
    }

    public static SoundEmitter? PlayMusic(SoundClip? clip, bool loop)
    {
        var s = instance;
        return s == null ? null : s._PlayMusic(clip, loop);
    }

    /// <summary>Reserves two idle emitters as the music tracks and answers the first; plays nothing.</summary>
    public SoundEmitter? _PlayMusic(SoundClip? clip, bool loop)
    {
        for (int i = 0; i < tracks.Length; i++)
            if (tracks[i] == null && free_2d is not null && free_2d.TryPop(out var idle)) tracks[i] = idle;
        return tracks[0];
    }

    /// <summary>An idle emitter of the 2D pool, or the pool's first (cutting off what it plays).</summary>
    private SoundEmitter? Choose2D()
    {
        if (free_2d is not null && free_2d.TryPop(out var idle)) return idle;
        return sources_2d is { Length: > 0 } ? sources_2d[0] : null;
    }

    // ---- pools ----

    protected override void OnStart()
    {
        var own = gameObject.GetComponents<SoundEmitter>();
        if (own.Length < sources_2d_num)
        {
            for (int i = own.Length; i < sources_2d_num; i++) gameObject.AddComponent<SoundEmitter>();
            own = gameObject.GetComponents<SoundEmitter>();
        }
        sources_2d = own;
        var all = gameObject.GetComponentsInChildren<SoundEmitter>();
        if (all.Length < sources_3d_num)
        {
            for (int i = all.Length; i < sources_3d_num; i++)
                new SceneObject("source3d_" + i, transform).AddComponent<SoundEmitter>();
            all = gameObject.GetComponentsInChildren<SoundEmitter>();
        }
        sources_3d = all;
        free_2d = Containers.BuildStack(sources_2d);
        free_3d = Containers.BuildStack(sources_3d);
        ResetAudioSources(sources_2d, null);
        ResetAudioSources(sources_3d, null);
        RefreshClipsIndices();
    }

    public void ResetAudioSources(SoundEmitter[] ss, Stack<SoundEmitter>? st)
    {
        foreach (var s in ss) ResetSource(s);
        if (st is not null) Containers.FillStack(st, ss);
    }

    public void ResetSource(SoundEmitter s)
    {
        s.loop = false;
        if (s.clip != null && s.isPlaying) s.Stop();
        s.playOnCreate = false;
        s.clip = null;
        s.pitch = 1f;
    }

    /// <summary>
    /// Indexes the clip table's live slots in slot order (slot i for a table without removed
    /// entries) and the named sounds by name (a later name wins).
    /// </summary>
    public void RefreshClipsIndices()
    {
        clips_index = new int[clips.Count];
        int n = 0;
        var keys = clips.Keys;
        foreach (var key in keys) clips_index[n++] = clips.FindIndex(key);
        sounds_index = new Dictionary<string, int>(sounds?.Length ?? 0);
        if (sounds is null) return;
        for (int i = 0; i < sounds.Length; i++)
            if (!string.IsNullOrEmpty(sounds[i].Name)) sounds_index[sounds[i].Name] = i;
    }

    /// <summary>One emitter of each pool per step: a finished one goes back to its stack.</summary>
    protected override void OnFixedStep()
    {
        ReturnOne(sources_2d, ref cur_2d, free_2d);
        ReturnOne(sources_3d, ref cur_3d, free_3d);
    }

    private void ReturnOne(SoundEmitter[]? pool, ref int cursor, Stack<SoundEmitter>? free)
    {
        if (pool is null || pool.Length == 0 || free is null) return;
        if (cursor < 0) cursor = pool.Length - 1;
        if (cursor >= pool.Length) cursor = pool.Length - 1;
        a = pool[cursor--];
        if (a == null || a.clip == null || a.isPlaying) return;
        a.loop = false;
        a.clip = null;
        free.Push(a);
    }
}
