using Platform;

namespace Game;

/// <summary>
/// The popup hub's queue, as far as the block editor needs it: a simple popup request (title, body,
/// answer callback) is appended to the queue. The views that show the queue belong to the shell.
/// </summary>
public static class SystemPopup
{
    /// <summary>A queued simple popup.</summary>
    public sealed record DataPopup(string title, string body, Action<ResponsePopup>? callback);

    private static readonly List<DataPopup> queue = new();

    static SystemPopup() => Runtime.Resetting += queue.Clear;

    /// <summary>The requests in arrival order, not yet shown.</summary>
    public static IReadOnlyList<DataPopup> Queue => queue;

    public static DataPopup OpenSimplePopUp(string title, string body, Action<ResponsePopup>? callback)
    {
        var d = new DataPopup(title, body, callback);
        queue.Add(d);
        DebugLog.Log("Popup queued: " + title + " / " + body);
        return d;
    }
}
