using System.Text.Json.Nodes;
using KVT;
using Platform;
using N = Game.ToneScore.Note;

namespace Game;

/// <summary>
/// The app's sounds and audio objects: the robot's built-in sounds ("RobotSFX/" + name) with the
/// sound catalogue that lists them ("SetupData/sound_collector"), the user-interface cues by their
/// sound-effect keys ("UISFX/" + key), and the robot-audio and robot-voice player templates.
/// </summary>
public static class AudioAssets
{
    public const string RobotSfx = "RobotSFX/";
    public const string UiSfx = "UISFX/";
    public const string Catalogue = "SetupData/sound_collector";

    // Built-in sounds travel at 4000 Hz as 4-bit ADPCM: kept below 1 kHz, where the codec keeps them clean.
    private const float RobotBand = 1000f;
    private const float TabletBand = 16000f;

    /// <summary>The built-in sounds: catalogue id, base name, keyed display text, and how each sounds.</summary>
    public static readonly (int Id, string Name, string ShortName, Func<SoundClip> Make)[] BuiltInSounds =
    [
        (0, "hello", "$_0201$Ciao", () => Robot("hello", 1f, new N(0f, 0.4f, 220f, 260f, 1f, 5), new N(0.45f, 0.55f, 330f, 300f, 1f, 5, 0.01f))),
        (1, "happy", "$_0202$Felice", () => Robot("happy", 0.8f, new N(0f, 0.2f, 523f, 523f, 1f, 3), new N(0.2f, 0.2f, 659f, 659f, 1f, 2),
            new N(0.4f, 0.2f, 784f, 784f, 1f, 2), new N(0.6f, 0.2f, 1047f, 1047f))),
        (2, "sad", "$_0203$Triste", () => Robot("sad", 1.2f, new N(0f, 1.2f, 440f, 220f, 1f, 4, 0.02f))),
        (3, "surprise", "$_0204$Sorpresa", () => Robot("surprise", 0.5f, new N(0f, 0.5f, 300f, 1200f, 1f, 2))),
        (4, "laugh", "$_0205$Risata", () => Robot("laugh", 1f, new N(0f, 0.15f, 500f, 420f, 1f, 3), new N(0.2f, 0.15f, 500f, 420f, 1f, 3),
            new N(0.4f, 0.15f, 480f, 400f, 1f, 3), new N(0.6f, 0.15f, 460f, 380f, 1f, 3), new N(0.8f, 0.2f, 440f, 350f, 1f, 3))),
        (5, "beep", "$_0206$Bip", () => Robot("beep", 0.3f, new N(0f, 0.3f, 1000f, 1000f))),
        (6, "siren", "$_0207$Sirena", () => Robot("siren", 1.5f, new N(0f, 0.375f, 600f, 900f), new N(0.375f, 0.375f, 900f, 600f),
            new N(0.75f, 0.375f, 600f, 900f), new N(1.125f, 0.375f, 900f, 600f))),
        (7, "goodbye", "$_0208$Arrivederci", () => Robot("goodbye", 1f, new N(0f, 0.45f, 330f, 320f, 1f, 5), new N(0.5f, 0.5f, 247f, 220f, 1f, 5))),
    ];

    /// <summary>The user-interface cues by sound-effect key.</summary>
    public static readonly (string Key, Func<SoundClip> Make)[] Cues =
    [
        ("click", () => Tablet("click", 0.03f, new N(0f, 0.01f, 0f, 0f, 0.5f), new N(0f, 0.03f, 2000f, 1500f))),
        ("blocco_piazzato", () => Tablet("blocco_piazzato", 0.08f, new N(0f, 0.08f, 300f, 150f, 1f, 3))),
        ("Connessione", () => Tablet("Connessione", 0.3f, new N(0f, 0.14f, 660f, 660f, 1f, 2), new N(0.15f, 0.15f, 990f, 990f, 1f, 2))),
        ("Disconnessione", () => Tablet("Disconnessione", 0.3f, new N(0f, 0.14f, 990f, 990f, 1f, 2), new N(0.15f, 0.15f, 660f, 660f, 1f, 2))),
        ("camera_start", () => Tablet("camera_start", 0.2f, new N(0f, 0.2f, 400f, 1200f))),
        ("camera_stop", () => Tablet("camera_stop", 0.2f, new N(0f, 0.2f, 1200f, 400f))),
        ("click_photo", () => Tablet("click_photo", 0.15f, new N(0f, 0.05f, 0f, 0f), new N(0.07f, 0.08f, 0f, 0f, 0.6f))),
        ("movimento_robot", () => Tablet("movimento_robot", 0.4f, new N(0f, 0.4f, 150f, 180f, 1f, 8, 0.05f))),
        ("Risposta_esatta", () => Tablet("Risposta_esatta", 0.5f, new N(0f, 0.15f, 523f, 523f, 1f, 2), new N(0.15f, 0.15f, 659f, 659f, 1f, 2),
            new N(0.3f, 0.2f, 784f, 784f, 1f, 2))),
        ("Risposta_errata", () => Tablet("Risposta_errata", 0.5f, new N(0f, 0.5f, 110f, 100f, 1f, 9))),
        ("Livello_superato", () => Tablet("Livello_superato", 1f, new N(0f, 0.2f, 392f, 392f, 1f, 4), new N(0.2f, 0.2f, 523f, 523f, 1f, 4),
            new N(0.4f, 0.2f, 659f, 659f, 1f, 4), new N(0.6f, 0.4f, 784f, 784f, 1f, 4, 0.01f))),
    ];

    public static void Install()
    {
        foreach (var s in BuiltInSounds) Resources.Register(RobotSfx + s.Name, s.Make);
        foreach (var c in Cues) Resources.Register(UiSfx + c.Key, c.Make);
        Resources.Register(Catalogue, () => new TextAsset("sound_collector", CatalogueJson()));
        Resources.RegisterTemplate("ROBOTMIC", RobotMic);
        Resources.RegisterTemplate("WalkieTalkiePlayer", VoicePlayer);
    }

    /// <summary>A clip table holding every cue, for a scene's sound-effect registry.</summary>
    public static Sounds.ClipsDictionary CueTable()
    {
        var table = new Sounds.ClipsDictionary(Cues.Length);
        foreach (var c in Cues)
        {
            var clip = Resources.Load<SoundClip>(UiSfx + c.Key);
            if (clip != null) table[c.Key] = clip;
        }
        return table;
    }

    private static string CatalogueJson()
    {
        var sounds = new JsonArray();
        foreach (var s in BuiltInSounds)
            sounds.Add(new JsonObject { ["id"] = s.Id, ["name"] = s.Name, ["short_name"] = s.ShortName, ["Active"] = true });
        return new JsonObject { ["sounds"] = sounds }.ToJsonString();
    }

    /// <summary>The robot-audio object: the emitter that plays what goes to the robot, the microphone, the robot-bound filter.</summary>
    private static SceneObject RobotMic()
    {
        var o = SceneObject.CreateTemplate("ROBOTMIC");
        o.AddComponent<SoundEmitter>();
        o.AddComponent<Mic>();
        o.AddComponent<BLEWalkieTalkieBot>();
        return o;
    }

    /// <summary>The robot-voice player: an emitter that runs, silent, so that the player's filter always runs.</summary>
    private static SceneObject VoicePlayer()
    {
        var o = SceneObject.CreateTemplate("WalkieTalkiePlayer");
        var e = o.AddComponent<SoundEmitter>();
        e.loop = true;
        e.playOnCreate = true;
        o.AddComponent<BLEWalkieTalkiePlayer>();
        return o;
    }

    private static SoundClip Robot(string name, float seconds, params N[] notes) => ToneScore.Render(name, seconds, 0.7f, RobotBand, notes);

    private static SoundClip Tablet(string name, float seconds, params N[] notes) => ToneScore.Render(name, seconds, 0.5f, TabletBand, notes);
}
