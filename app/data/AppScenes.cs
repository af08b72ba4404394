namespace Game;

/// <summary>The app's scenes and resources, registered with the host before the first scene loads.</summary>
public static class AppScenes
{
    /// <summary>The scene names in build order.</summary>
    public static readonly string[] Names =
        ["MainMenu", "BlocksProg", "PaperProg", "Training", "RealTime", "VoiceMod", "Tutorial", "EditTutorial", "EditProcedure"];

    public static void Install()
    {
        AudioAssets.Install();
        ShaderAssets.Install();
        ShellScenes.Install();
        BlockTemplates.Install();
        TrainingTemplates.Install();
        TutorialScene.Install();
        RealTimeScene.Install();
    }
}
