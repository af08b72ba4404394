using Platform;

namespace Game;

/// <summary>
/// Opens a block's parameter editors. The editors themselves are installed through <see cref="opener"/>;
/// while a program runs nothing opens.
/// </summary>
public static class TooltipManager
{
    /// <summary>An open editor: the values it shows (<see cref="data"/>) and where its one answer goes.</summary>
    public sealed class Shown(string name, SceneObject? reference, Action<string> response)
    {
        public readonly string name = name;
        public readonly SceneObject? reference = reference;
        public readonly Action<string> response = response;
        public object[] data = [];

        public void SetData(params object[] values) => data = values;
    }

    /// <summary>Builds the editor "Prefabs/Tooltip/" + name next to the widget; none: nothing opens.</summary>
    public static Func<Shown, bool>? opener;

    /// <summary>The editor open now, or none.</summary>
    public static Shown? current;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        opener = null;
        current = null;
    }

    public static Shown? Show(string tooltipName, SceneObject? referenceGO, Action<string> response)
    {
        if (LogicBlockManager.isPlaying) return null;
        var s = new Shown(tooltipName, referenceGO, response);
        if (opener is null || !opener(s)) return null;
        current = s;
        return s;
    }

    /// <summary>Delivers the open editor's answer and closes it.</summary>
    public static void Answer(string answer)
    {
        var s = current;
        current = null;
        s?.response(answer);
    }
}
