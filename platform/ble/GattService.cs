namespace Platform;

/// <summary>One GATT service of a simulated peripheral: its UUID and its characteristics' UUIDs.</summary>
public sealed record GattService(string Uuid, IReadOnlyList<string> Characteristics);
