using Platform;
using static Tests.Modes.Tutorial.TutorialRig;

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

    /// <summary>A field of the scene's own (tag "Quiz", name "Answer") that an INPUT step asks the child to fill.</summary>
    public static TextField Answer()
    {
        var o = new SceneObject("Answer", SceneObject.Find(Root)!.transform, rect: true) { tag = "Quiz" };
        var rt = o.rectTransform!;
        rt.anchoredPosition = new System.Numerics.Vector2(0f, 100f);
        rt.sizeDelta = new System.Numerics.Vector2(300f, 100f);
        o.AddComponent<ImageView>();
        var field = o.AddComponent<TextField>();
        field.textComponent = new SceneObject("Text", o.transform, rect: true).AddComponent<Label>();
        return field;
    }
}
