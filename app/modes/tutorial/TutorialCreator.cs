namespace Tutorial;

/// <summary>The authors' aid that makes a new, empty tutorial in the asset folder.</summary>
public static class TutorialCreator
{
    public const string AssetFolder = "Assets";

    /// <summary>A new tutorial without steps; the name is the authors' and is not kept.</summary>
    public static Tutorial Create(string name) => new();
}
