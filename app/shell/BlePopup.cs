using System.Collections;
using System.Numerics;
using BLE;
using Platform;

namespace Game;

/// <summary>
/// The connection popup: with a robot connected it shows that robot and offers to disconnect it;
/// otherwise it scans and lists the robots found, one row each. Choosing a row connects that
/// robot, hands over to the shell's connection wait and closes the popup.
/// </summary>
public class BlePopup : SimplePopup
{
    public const string RowTemplate = "Prefabs/GUI/single_device_line";

    /// <summary>A scan that reports nothing within this many seconds is stopped and the popup made usable.</summary>
    public const float SCAN_LIMIT = 15f;

    public SceneObject? _cnt;
    public RectTransform? _rt_content;
    public List<DeviceINFO> _info_ble_devices = new();
    public static DeviceINFO? _ble_device_selected;
    public Button? disconnect_b;
    public Button? scan_b;
    public Button? close_b;
    public SceneObject? buttonDisconnectActive;
    public SceneObject? buttonScanActive;
    public SceneObject? buttonCloseActive;
    public SceneObject? circleWaiting;
    public float height_line = 116f;

    private Routine? scanLimit;
    private Routine? scanStart;

    [ResetWithRuntime]
    private static void ResetStatics() => _ble_device_selected = null;

    public void Open()
    {
        ClearContent();
        if (disconnect_b == null) disconnect_b = ButtonAbove(buttonDisconnectActive);
        if (scan_b == null) scan_b = ButtonAbove(buttonScanActive);
        if (close_b == null) close_b = ButtonAbove(buttonCloseActive);
        if (_ble_device_selected != null && RobotControllerBLE.isConnected())
        {
            AddContentLine(Label(_ble_device_selected), 0, true);
            SetScanBtn(false);
            Show(circleWaiting, false);
            Show(buttonDisconnectActive, true);
            return;
        }
        _ble_device_selected = null;
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.BLEActive(false);
        CheckAllDevices();
        Show(buttonDisconnectActive, false);
    }

    private static Button? ButtonAbove(SceneObject? visible) =>
        visible == null || visible.Parent == null ? null : visible.Parent.GetComponent<Button>();

    // ---- scanning ----

    public void Scan()
    {
        Click();
        CheckAllDevices();
    }

    private void CheckAllDevices()
    {
        SetScanBtn(false);
        SetCloseBtn(false);
        ManagerDeviceBLE.onPeripheralScanDone = UpdateAllDevices;
        ManagerDeviceBLE.onDisconnectionDone -= OnFailedConnection;
        ManagerDeviceBLE.onDisconnectionDone += OnFailedConnection;
        StopRoutine(scanLimit);
        scanLimit = StartRoutine(ScanLimit());
        StopRoutine(scanStart);
        scanStart = StartRoutine(ScanWhenIdle());
    }

    /// <summary>
    /// The device manager ignores a scan while a disconnection runs (one just asked for with the
    /// disconnect button), so the scan waits for the disconnection's end, which the manager bounds.
    /// </summary>
    private static IEnumerator ScanWhenIdle()
    {
        var manager = ManagerDeviceBLE.singleton();
        while (manager.disconnectProcess) yield return null;
        manager.StartScan();
    }

    private IEnumerator ScanLimit()
    {
        yield return new WaitRealSeconds(SCAN_LIMIT);
        StopRoutine(scanStart);
        DebugLog.Warning("BlePopup: the scan reported nothing in " + SCAN_LIMIT + " s; stopped");
        ManagerDeviceBLE.singleton().StopScan();
        SetScanBtn(true);
        SetCloseBtn(true);
    }

    private void UpdateAllDevices()
    {
        StopRoutine(scanLimit);
        scanLimit = null;
        SetScanBtn(true);
        SetCloseBtn(true);
        _info_ble_devices = ManagerDeviceBLE.singleton().devicesFounded;
        ClearContent();
        var content = Content();
        if (content is not null)
        {
            content.sizeDelta = new Vector2(content.sizeDelta.X, height_line * _info_ble_devices.Count);
            content.localPosition = Vector3.Zero;
        }
        for (int i = 0; i < _info_ble_devices.Count; i++)
        {
            var device = _info_ble_devices[i];
            bool marked = _ble_device_selected != null && _ble_device_selected.address == device.address;
            AddContentLine(Label(device), i, marked);
        }
        if (content is not null) content.localPosition = new Vector3(0, -content.rect.height, 0);
    }

    private RectTransform? Content()
    {
        if (_rt_content == null && _cnt != null) _rt_content = _cnt.rectTransform;
        return _rt_content;
    }

    /// <summary>The advertising bytes in lower-case hex; malformed Base64 shows as an empty label.</summary>
    private static string Label(DeviceINFO device)
    {
        var text = device.advertising ?? "";
        var bytes = new byte[(text.Length * 3 + 3) / 4];
        if (Convert.TryFromBase64String(text, bytes, out int written)) return ManagerDeviceBLE.BytesToString(bytes[..written]);
        DebugLog.Warning("BlePopup: the advertising data of " + device.address + " is not Base64");
        return "";
    }

    public void AddContentLine(string address, int i, bool isConnected)
    {
        DebugLog.Log("ADDLINE");
        var template = Resources.Load<SceneObject>(RowTemplate);
        if (template == null || _cnt == null)
        {
            DebugLog.Error("BlePopup: no row template " + RowTemplate + " or no list");
            return;
        }
        var row = Instantiate(template, _cnt.transform);
        row.transform.localScale = Vector3.One;
        var rt = row.rectTransform;
        if (rt is not null)
        {
            height_line = rt.rect.height;
            rt.localPosition = new Vector3(0, -height_line * i, 0);
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.offsetMin = new Vector2(0, -height_line * (i + 1));
            rt.offsetMax = new Vector2(0, -height_line * i);
        }
        var line = row.GetComponent<DeviceLine>();
        if (line != null) line.SetupLine(address, i, SelectLine, isConnected);
    }

    public void ClearContent() => DestroyChildren(_cnt);

    // ---- choosing, disconnecting, closing ----

    public void SelectLine(int n_line)
    {
        // While a robot is connected (the connected view's row) there is nothing to connect: a choice
        // would start a wait that no connection can end.
        if (n_line < 0 || n_line >= _info_ble_devices.Count || RobotControllerBLE.isConnected()) return;
        _ble_device_selected = _info_ble_devices[n_line];
        DebugLog.Log("Connecting to: " + _ble_device_selected.address);
        ManagerDeviceBLE.singleton().Connect(_ble_device_selected.address);
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null)
        {
            // The gate stays closed until the wait ends, also when the popup was opened past it (from
            // the help popup): an open gate would end the wait in success after its first 2 s.
            shell.ble_popup_active = false;
            shell.BLEActive(true);
            shell.WaitForConnection();
        }
        ClosedPopUp();
    }

    public void DisconnectDevice()
    {
        Click();
        if (GameManager.activeGameState == GAME_STATE.REAL_TIME)
        {
            var live = GUI_RealTime.singleton();
            if (live != null) live.LedToggle(-1);
        }
        if (_ble_device_selected != null) ManagerDeviceBLE.singleton().disconnect(_ble_device_selected.address, false, false);
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.BLEActive(false);
        Show(buttonDisconnectActive, false);
        _ble_device_selected = null;
        ClearContent();
        SetScanBtn(true);
    }

    public void Close()
    {
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.ble_popup_active = true;
        ClosedPopUp();
    }

    public void OnFailedConnection(DeviceBLE ble)
    {
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) shell.connectionFailed = true;
    }

    public void SetScanBtn(bool state)
    {
        Show(buttonScanActive, state);
        if (scan_b != null) scan_b.interactable = state;
        Show(circleWaiting, !state);
    }

    public void SetCloseBtn(bool state)
    {
        Show(buttonCloseActive, state);
        if (close_b != null) close_b.interactable = state;
    }

    public void SetDisconenctBtn(bool state)
    {
        Show(buttonDisconnectActive, state);
        if (disconnect_b != null) disconnect_b.interactable = state;
    }
}
