using BLE;
using Platform;

namespace Tests.Robot;

public sealed class BLEControllerEventHandlerTests : IDisposable
{
    private readonly HostHarness host;
    private readonly BLEControllerEventHandler handler;
    private readonly List<string> got = new();
    private BlePlugin ble = null!;

    public BLEControllerEventHandlerTests()
    {
        host = new HostHarness(() => ble = BlePlugin.Install());
        BLEController.InitBLEFramework();
        handler = BLEController.eventController!;
        BLEControllerEventHandler.OnBleDidConnectEvent += id => got.Add("connect " + id);
        BLEControllerEventHandler.OnBleDidConnectErrorEvent += m => got.Add("connect error " + m);
        BLEControllerEventHandler.OnBleDidDisconnectEvent += id => got.Add("disconnect " + id);
        BLEControllerEventHandler.OnBleDidDisconnectErrorEvent += m => got.Add("disconnect error " + m);
        BLEControllerEventHandler.OnBleDidReceiveDataEvent += (id, ch, data) => got.Add("data " + id + " " + ch + " " + Convert.ToHexString(data));
        BLEControllerEventHandler.OnBleDidCompletePeripheralScanEvent += a => got.Add("scan " + a.ToJsonString());
        BLEControllerEventHandler.OnBleDidCompletePeripheralScanErrorEvent += m => got.Add("scan error " + m);
        BLEControllerEventHandler.OnBleDidInitializeEvent += () => got.Add("init");
        BLEControllerEventHandler.OnBleDidInitializeErrorEvent += m => got.Add("init error " + m);
        BLEControllerEventHandler.OnBleDidReceiveErrorWriteEvent += () => got.Add("write error");
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("OnBleDidConnect", "C0:01~Success", "connect C0:01")]
    [InlineData("OnBleDidConnect", "C0:01~Failed", "connect error C0:01~Failed")]
    [InlineData("OnBleDidConnect", "C0:01", "connect error C0:01")]
    [InlineData("OnBleDidDisconnect", "C0:01~Success", "disconnect C0:01")]
    [InlineData("OnBleDidDisconnect", "~", "disconnect error ~")]
    [InlineData("OnBleDidReceiveData", "C0:01~ch~Ag==", "data C0:01 ch 02")]
    [InlineData("OnBleDidReceiveData", "C0:01~ch~AAEC~extra", "data C0:01 ch 000102")]
    [InlineData("OnBleDidReceiveData", "C0:01~ch~AAECAw==\n", "data C0:01 ch 00010203")]
    [InlineData("OnBleDidInitialize", "Success", "init")]
    [InlineData("OnBleDidInitialize", "no adapter", "init error no adapter")]
    [InlineData("OnBleDidReceiveACKWrite", "timeout", "write error")]
    [InlineData("OnBleDidCompletePeripheralScan", "busy", "scan error busy")]
    public void MessagesBecomeEvents(string method, string message, string expected)
    {
        handler.gameObject.SendMessage(method, message);
        Assert.Equal([expected], got);
    }

    [Theory]
    [InlineData("{\"other\":1}", "[]")]
    [InlineData("not json", "[]")]
    [InlineData("{\"data\":{}}", "[]")]
    [InlineData("{\"data\":[{\"name\":\"x\"}]}", "[{\"name\":\"x\"}]")]
    [InlineData("{\"data\":[],\"data\":[]}", "[]")]
    [InlineData("{\"data\":[{\"name\":\"ZunRobot\",\"name\":\"x\"}]}", "[]")]
    public void AScanResultIsTheDeviceListsDataArray(string list, string array)
    {
        ble.DeviceListOverride = list;
        handler.OnBleDidCompletePeripheralScan("Success");
        Assert.Equal(["scan " + array], got);
    }

    [Theory]
    [InlineData("OnBleDidReceiveData", "C0:01~ch")]
    [InlineData("OnBleDidReceiveData", "C0:01~ch~not base64!")]
    [InlineData("OnBleDidReceiveACKSubscription", "C0:01")]
    public void MalformedMessagesAreLoggedAndDropped(string method, string message)
    {
        BLEControllerEventHandler.OnBleDidReceiveACKSubscriptionEvent += (id, ch) => got.Add("ack");
        handler.gameObject.SendMessage(method, message);
        Assert.Empty(got);
        Assert.True(host.Logged("malformed message dropped: " + message, LogLevel.Warning));
    }

    [Fact]
    public void MessagesFromThePlugInArriveOnTheNamedObject()
    {
        ble.SendRaw("OnBleDidConnect", "C0:02~Success");
        host.Frames(1);
        Assert.Equal(["init", "connect C0:02"], got);
        Assert.True(host.Logged("OnBleDidConnect: C0:02~Success"));
    }
}
