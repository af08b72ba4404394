using Platform;

namespace BLE;

/// <summary>
/// A main-thread message pump: (receiver, method, message) triples queued from any thread are
/// delivered by method name, oldest first, at most <see cref="MAX_MESSAGES_PER_FRAME"/> per frame.
/// </summary>
public sealed class MessageSender : Behaviour
{
    public struct MessageData
    {
        public Component receiver;
        public string method;
        public string message;
    }

    public const int MAX_MESSAGES_PER_FRAME = 100;

    public static MessageSender? Instance { get; set; }

    [ResetWithRuntime]
    private static void ResetStatics() => Instance = null;

    public ConcurrentQueue<MessageData> queue = new();

    protected override void OnCreate()
    {
        queue = new ConcurrentQueue<MessageData>();
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Enqueue(Component receiver, string method, string message) =>
        queue.Enqueue(new MessageData { receiver = receiver, method = method, message = message });

    protected override void OnFrame()
    {
        var item = default(MessageData);
        for (int n = 0; n < MAX_MESSAGES_PER_FRAME && queue.TryDequeue(ref item); n++)
        {
            if (item.receiver == null)
            {
                DebugLog.Warning("MessageSender: receiver of " + item.method + " is gone");
                continue;
            }
            item.receiver.gameObject.SendMessage(item.method, item.message);
        }
    }
}
