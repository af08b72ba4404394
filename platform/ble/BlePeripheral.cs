namespace Platform;

/// <summary>
/// A device in radio range of the simulated BLE plug-in: what it advertises, its GATT table, its
/// link and subscriptions, and the faults it can be told to show. Main thread only.
/// </summary>
public class BlePeripheral
{
    private readonly HashSet<string> subscribed = new(StringComparer.Ordinal);

    // A subscription request whose acknowledgement has not come: the stack runs one GATT operation at a time.
    private bool subscriptionPending;

    public BlePeripheral(string name, string address, int rssi)
    {
        Name = name;
        Address = address;
        Rssi = rssi;
        Advertising = AddressBytes(address);
    }

    public string Name { get; set; }
    public string Address { get; }
    public int Rssi { get; set; }

    /// <summary>Raw advertising bytes (the plug-in lists them in Base64).</summary>
    public byte[] Advertising { get; set; }

    /// <summary>Out of range, a device is neither found by scans nor connectable.</summary>
    public bool InRange { get; set; } = true;

    /// <summary>The GATT table this device serves.</summary>
    public virtual IReadOnlyList<GattService> Services => [];

    /// <summary>Characteristics left out of the service list (the app cannot find them).</summary>
    public HashSet<string> MissingCharacteristics { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>How the plug-in names a characteristic, from the service and characteristic UUIDs; it must contain the UUID.</summary>
    public Func<string, string, string> IdentifierFormat { get; set; } = static (_, uuid) => uuid;

    /// <summary>When set, the plug-in answers this text instead of the service list (malformed-JSON faults).</summary>
    public string? ServiceListOverride { get; set; }

    // ---- faults ----

    /// <summary>Connection attempts are answered with an error.</summary>
    public bool RefuseConnection { get; set; }

    /// <summary>Disconnection requests are answered with an error and the link stays up.</summary>
    public bool RefuseDisconnection { get; set; }

    /// <summary>Disconnection requests go unanswered (a stack that lost the callback); the link stays up.</summary>
    public bool LoseDisconnectionAnswers { get; set; }

    /// <summary>
    /// How many of the next subscription acknowledgements are lost. The request stays pending, so
    /// the stack refuses further subscriptions until the link ends.
    /// </summary>
    public int AcksToLose { get; set; }

    /// <summary>Seconds from a subscription request to its acknowledgement.</summary>
    public double AckDelay { get; set; } = 0.05;

    /// <summary>Share (0..1) of the writes to <see cref="LossyCharacteristic"/> (or to any characteristic when null) that never arrive.</summary>
    public double WriteLossRate { get; set; }

    public string? LossyCharacteristic { get; set; }

    /// <summary>Seconds every write takes to arrive; order is kept.</summary>
    public double WriteDelay { get; set; }

    /// <summary>Decides which writes are lost; seeded, so a run repeats.</summary>
    public Random FaultRandom { get; set; } = new(1);

    // ---- state and trace ----

    public LinkState Link { get; internal set; }
    public bool IsConnected => Link == LinkState.Connected;

    /// <summary>Characteristic UUIDs whose notifications are on.</summary>
    public IReadOnlyCollection<string> Subscribed => subscribed;

    /// <summary>Subscription requests in the order they arrived (characteristic UUIDs).</summary>
    public List<string> SubscriptionRequests { get; } = new();

    /// <summary>Subscription requests the stack refused because another was pending (characteristic UUIDs).</summary>
    public List<string> RefusedSubscriptions { get; } = new();

    // The records below keep their most recent entries, so that a robot connected for hours keeps its
    // memory flat; their Added event hears every entry.

    /// <summary>The writes the device received, in order, each with a copy of its bytes.</summary>
    public RecordRing<TimedBytes> Writes { get; } = new(16384);

    /// <summary>Writes the link lost, with the time they were sent.</summary>
    public RecordRing<TimedBytes> LostWrites { get; } = new(4096);

    /// <summary>The notifications the device sent.</summary>
    public RecordRing<TimedBytes> Notifications { get; } = new(16384);

    internal BlePlugin? plugin;

    /// <summary>Bumped at every link change, so that answers scheduled for an older link are dropped.</summary>
    internal int linkGeneration;

    protected double Now => plugin is null ? 0 : plugin.Now;

    /// <summary>The plug-in's identifiers of the characteristics it lists, with their UUIDs.</summary>
    public IEnumerable<(string Service, string Uuid, string Identifier)> Characteristics()
    {
        foreach (var s in Services)
            foreach (var c in s.Characteristics)
                if (!MissingCharacteristics.Contains(c)) yield return (s.Uuid, c, IdentifierFormat(s.Uuid, c));
    }

    public string? IdentifierOf(string uuid) => Listed(uuid, byIdentifier: false);

    internal string? UuidOf(string identifier) => Listed(identifier, byIdentifier: true);

    /// <summary>
    /// The identifier of a listed characteristic by its UUID (any letter case), or its UUID by its
    /// identifier; null when none is listed. Walked in place: every write and notification asks.
    /// </summary>
    private string? Listed(string key, bool byIdentifier)
    {
        var services = Services;
        for (int s = 0; s < services.Count; s++)
        {
            var chars = services[s].Characteristics;
            for (int i = 0; i < chars.Count; i++)
            {
                var c = chars[i];
                if (MissingCharacteristics.Contains(c)) continue;
                if (byIdentifier)
                {
                    if (IdentifierFormat(services[s].Uuid, c) == key) return c;
                }
                else if (string.Equals(c, key, StringComparison.OrdinalIgnoreCase)) return IdentifierFormat(services[s].Uuid, c);
            }
        }
        return null;
    }

    /// <summary>Sends a notification; false (nothing sent) unless connected and subscribed to it. The record keeps a copy of the bytes.</summary>
    public bool Notify(string uuid, byte[] data)
    {
        var id = IdentifierOf(uuid);
        if (plugin is null || !IsConnected || id is null || !subscribed.Contains(uuid)) return false;
        Notifications.Add(new TimedBytes(Now, uuid, Copy(Notifications, data)));
        plugin.Answer("OnBleDidReceiveData", Address + "~" + id + "~" + Convert.ToBase64String(data));
        return true;
    }

    /// <summary>The link breaks from the device's side; the plug-in reports a disconnection.</summary>
    public void DropConnection()
    {
        if (plugin is null || Link == LinkState.Idle) return;
        plugin.EndLink(this);
    }

    /// <summary>A subscription request; false (refused, nothing changes) while another one is pending.</summary>
    internal bool Subscribe(string uuid, string identifier, bool enabled)
    {
        if (subscriptionPending)
        {
            RefusedSubscriptions.Add(uuid);
            return false;
        }
        SubscriptionRequests.Add(uuid);
        if (enabled) subscribed.Add(uuid);
        else subscribed.Remove(uuid);
        subscriptionPending = true;
        if (AcksToLose > 0)
        {
            AcksToLose--;
            return true;
        }
        int gen = linkGeneration;
        plugin!.At(Now + AckDelay, () =>
        {
            if (gen != linkGeneration || !IsConnected) return;
            subscriptionPending = false;
            plugin.Answer("OnBleDidReceiveACKSubscription", Address + "~" + identifier);
        });
        return true;
    }

    internal void LinkEnded()
    {
        Link = LinkState.Idle;
        linkGeneration++;
        subscribed.Clear();
        subscriptionPending = false;
        OnDisconnected();
    }

    /// <summary>
    /// A write without response on its way: it may be lost or arrive late, as the faults say. The bytes
    /// are the sender's, read during the call; what is kept is a copy.
    /// </summary>
    internal void Write(string uuid, byte[] data)
    {
        if (WriteLossRate > 0 && (LossyCharacteristic is null || LossyCharacteristic == uuid) && FaultRandom.NextDouble() < WriteLossRate)
        {
            LostWrites.Add(new TimedBytes(Now, uuid, Copy(LostWrites, data)));
            return;
        }
        if (WriteDelay <= 0) Receive(uuid, data);
        else ReceiveLater(uuid, (byte[])data.Clone());
    }

    /// <summary>A write that arrives after the delay, unless the link it came on ended meanwhile.</summary>
    private void ReceiveLater(string uuid, byte[] data)
    {
        int gen = linkGeneration;
        plugin!.At(Now + WriteDelay, () =>
        {
            if (gen == linkGeneration && IsConnected) Receive(uuid, data);
        });
    }

    private void Receive(string uuid, byte[] data)
    {
        var copy = Copy(Writes, data);
        Writes.Add(new TimedBytes(Now, uuid, copy));
        OnWrite(uuid, copy);
    }

    // The byte arrays of dropped entries, for the copies of new ones.
    private protected readonly ArrayRecycler<byte> recycled = new();

    /// <summary>A copy of the bytes for a new entry of the record, in an array of an entry dropped before when one fits.</summary>
    private protected byte[] Copy(RecordRing<TimedBytes> record, byte[] data)
    {
        if (record.TryDropped(out var dropped)) recycled.Recycle(dropped.Data);
        return recycled.Copy(data);
    }

    protected internal virtual void OnWrite(string uuid, byte[] data) { }
    protected internal virtual void OnConnected() { }
    protected internal virtual void OnDisconnected() { }

    /// <summary>Advances the device's physics by the seconds of one frame.</summary>
    protected internal virtual void Advance(double seconds) { }

    private static byte[] AddressBytes(string address)
    {
        var hex = address.Replace(":", "", StringComparison.Ordinal);
        try { return Convert.FromHexString(hex); }
        catch (FormatException) { return System.Text.Encoding.ASCII.GetBytes(address); }
    }
}
