using System.Text.RegularExpressions;
using Game;
using Platform;

namespace Tests.Shell;

/// <summary>
/// Every screen as a new user first sees it, in Italian and in English: its title (where it has one) is not drawn over,
/// no label shows a text key instead of its text, and every key its labels name is in both tables.
/// </summary>
public sealed partial class ScreenLookTests
{
    public static TheoryData<string, GAME_STATE, string> Screens()
    {
        var data = new TheoryData<string, GAME_STATE, string>();
        (string, GAME_STATE)[] screens =
        [
            (ShellScenes.MainMenu, GAME_STATE.MAIN_MENU), ("BlocksProg", GAME_STATE.PROGRAM), ("PaperProg", GAME_STATE.PAPER_PROGRAM),
            ("Training", GAME_STATE.TRAINING), ("RealTime", GAME_STATE.REAL_TIME), ("VoiceMod", GAME_STATE.VOICE_MOD),
            ("Tutorial", GAME_STATE.TUTORIAL), ("EditTutorial", GAME_STATE.EDIT_TUTORIAL), ("EditProcedure", GAME_STATE.EDIT),
        ];
        foreach (var language in new[] { "it", "en" })
            foreach (var (scene, state) in screens) data.Add(scene, state, language);
        return data;
    }

    [GeneratedRegex(@"^(\$.*|_?\d{4}|T_\d{4}|NOT KEY|NOT DELIMITER|INSERT_KEY_HERE)$")]
    private static partial Regex RawKey();

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachScreenShowsItsTitleAndOnlyTranslatedTexts(string scene, GAME_STATE state, string language)
    {
        using var rig = new ShellRig(language);
        if (scene != ShellScenes.MainMenu) rig.Enter(scene, state);
        rig.Host.Seconds(2.5f);

        var look = rig.Ui.Look();
        foreach (var e in look.Where(e => e.Kind == "Label" && !string.IsNullOrEmpty(e.Text)))
            Assert.False(RawKey().IsMatch(e.Text!), $"{e.Path} shows the key \"{e.Text}\"");

        // Live driving gives the whole screen to the camera and has no title.
        if (rig.Host.Find(scene + "/Title") is not null)
        {
            int title = look.ToList().FindIndex(e => e.Path == scene + "/Title");
            Assert.True(title >= 0, "the screen's title does not show");
            var middle = look[title].Rect.center;
            var over = look.Skip(title + 1).FirstOrDefault(e => e.Kind != "Label" && e.Alpha >= 0.99f && e.Path.StartsWith(scene + "/", StringComparison.Ordinal)
                && middle.X > e.Rect.xMin && middle.X < e.Rect.xMax && middle.Y > e.Rect.yMin && middle.Y < e.Rect.yMax);
            Assert.True(over is null, $"the title \"{look[title].Text}\" is drawn over by {over?.Path}");
        }

        var tables = TextTables.Instance.Languages.ToDictionary(l => l, l => TextTables.Read(Path.Combine(AppContext.BaseDirectory, "assets", TextTables.FolderName, l + ".json")));
        Assert.Equal(["en", "it"], tables.Keys.Order());
        var keys = SceneObject.FindAll<LocalizedText>(includeInactive: true).Select(t => t.localizedKey)
            .Concat(SceneObject.FindAll<Gui_CustomTranslate>(includeInactive: true).Select(t => t.id_translate));
        foreach (var key in keys)
            foreach (var (code, table) in tables)
                Assert.True(table.ContainsKey(key), $"the key {key} has no text in {code}.json");
    }
}
