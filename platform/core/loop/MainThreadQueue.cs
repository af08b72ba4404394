using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Messages to the main thread: one-string messages to a method of a named object (how native
/// plug-ins answer) and plain actions. Delivered in the next frame's message phase, from any thread.
/// </summary>
public static class MainThreadQueue
{
    internal readonly record struct Item(string? Target, string? Method, string? Message, Action? Action);

    /// <summary>The queue's part of the host state.</summary>
    internal sealed class State
    {
        public readonly ConcurrentQueue<Item> Items = new();
    }

    private static ConcurrentQueue<Item> items => HostState.Current.MainThreadQueue.Items;

    public static int Pending => items.Count;

    /// <summary>Queues a one-string message to the method of the active object with that name.</summary>
    public static void Send(string objectName, string method, string message) =>
        items.Enqueue(new Item(objectName, method, message, null));

    /// <summary>Queues an action to run on the main thread.</summary>
    public static void Post(Action action) => items.Enqueue(new Item(null, null, null, action));

    internal static void Deliver()
    {
        // Only what was queued before delivery began; later messages wait for the next frame.
        for (int n = items.Count; n > 0 && items.TryDequeue(out var it); n--)
        {
            if (it.Action is not null)
            {
                try { it.Action(); } catch (Exception e) { DebugLog.Exception(e); }
                continue;
            }
            var target = SceneObject.Find(it.Target!);
            if (target == null)
            {
                DebugLog.Warning("Message '" + it.Method + "' dropped: no object named '" + it.Target + "'");
                continue;
            }
            Messaging.Send(target!, it.Method!, it.Message, requireReceiver: true);
        }
    }
}
