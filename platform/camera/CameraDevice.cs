namespace Platform;

/// <summary>A camera of the tablet: its name, which way it faces, how it is mounted (degrees) and what it sees.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing, int Orientation, CameraFeed Feed);
