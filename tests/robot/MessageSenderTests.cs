using BLE;
using Platform;

namespace Tests.Robot;

public sealed class MessageSenderTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Got;
        public void Count(string message) => Got++;
    }

    [Fact]
    public void AtMostAHundredMessagesGoOutPerFrame()
    {
        var pump = new SceneObject("Pump").AddComponent<MessageSender>();
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        Assert.Same(pump, MessageSender.Instance);
        var producer = new Thread(() => { for (int i = 0; i < 250; i++) pump.Enqueue(counter, "Count", "m"); });
        producer.Start();
        producer.Join();

        var perFrame = new List<int>();
        for (int f = 0; f < 4; f++)
        {
            int before = counter.Got;
            host.Frames(1);
            perFrame.Add(counter.Got - before);
        }
        Assert.Equal([100, 100, 50, 0], perFrame);

        HostObject.Destroy(pump.gameObject);
        host.Frames(1);
        Assert.Null(MessageSender.Instance);
    }
}
