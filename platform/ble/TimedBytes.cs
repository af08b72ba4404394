namespace Platform;

/// <summary>Bytes a peripheral received or sent, with the simulated time in seconds.</summary>
public readonly record struct TimedBytes(double Time, string Characteristic, byte[] Data);
