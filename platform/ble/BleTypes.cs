namespace Platform;

/// <summary>Bytes a peripheral received or sent, with the simulated time in seconds.</summary>
public readonly record struct TimedBytes(double Time, string Characteristic, byte[] Data);

/// <summary>One GATT service of a simulated peripheral: its UUID and its characteristics' UUIDs.</summary>
public sealed record GattService(string Uuid, IReadOnlyList<string> Characteristics);

/// <summary>How a peripheral stands with the plug-in.</summary>
public enum LinkState { Idle, Connecting, Connected }
