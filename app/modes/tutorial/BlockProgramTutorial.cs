using Platform;

namespace Tutorial;

/// <summary>The guided tutorial of the block editor, as far as the working files need it.</summary>
public class BlockProgramTutorial : Behaviour
{
    static BlockProgramTutorial() => Runtime.Resetting += () => isActive = false;

    /// <summary>True while a guided tutorial runs; the working files then live in "/tutorial_programs/".</summary>
    public static bool isActive { get; set; }
}
