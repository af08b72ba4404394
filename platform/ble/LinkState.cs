namespace Platform;

/// <summary>How a peripheral stands with the plug-in.</summary>
public enum LinkState { Idle, Connecting, Connected }
