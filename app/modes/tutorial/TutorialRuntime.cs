using Platform;

namespace Tutorial;

/// <summary>The running tutorial, kept across scene loads while a tutorial runs.</summary>
public class TutorialRuntime : Behaviour
{
    public static TutorialRuntime? instance;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        KeepAcrossLoads(gameObject);
    }
}
