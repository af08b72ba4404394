using System.Reflection;
using Game;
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

    /// <summary>Calls the runtime's public method of that name; its boolean answer, false when there is none.</summary>
    public static bool Execute(string method, object[] p)
    {
        var rt = instance;
        if (rt == null) return false;
        var m = rt.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance);
        if (m is null) return false;
        return m.Invoke(rt, p) is true;
    }

    public static void ClosePopupCallback(ResponsePopup r)
    {
        if (r == ResponsePopup.OK) DebugLog.Log("Popup closed");
    }
}
