namespace Tests.Modes.Tutorial;

/// <summary>Small tutorials for the rig, written as the content file holds them.</summary>
internal static class Fixture
{
    public static object Popup(string text = "$T_0001$Ciao") => new { stepType = "POPUP", displayText = text };

    public static object Act(string action, string tag = "", string name = "", float value = 0f, string hint = "") =>
        new { stepType = "ACTION", action, tag, nameInScene = name, inputValue = value, displayText = hint };

    public static object Phase(string hint = "$T_0006$Ecco") => new { stepType = "NEW_PHASE", action = "NONE", displayText = hint };

    public static object Wait(float seconds) => new { stepType = "WAIT", inputValue = seconds };

    /// <summary>One tutorial of these steps, with these block templates for its placing steps.</summary>
    public static string Json(string[] templates, params object[] steps) =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            glow = "TutorialGlow",
            curve = new[] { new { time = 0f, value = 1f }, new { time = 1f, value = 1f } },
            tutorials = new[] { new { templates, steps } },
        });

    public static string Json(params object[] steps) => Json([], steps);
}
