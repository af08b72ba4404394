namespace Platform;

/// <summary>Where a behaviour is in its life; with its enabled flag this is all of its life state.</summary>
internal enum LifeStage
{
    /// <summary>Made on an object that has not been active yet: its creation callback has not run.</summary>
    New,
    /// <summary>Created, not enabled (disabled or on an inactive object), never started.</summary>
    Created,
    /// <summary>Enabled, waiting for its start call.</summary>
    Enabled,
    /// <summary>Enabled and started: it receives the frame callbacks.</summary>
    Running,
    /// <summary>Started once, then disabled or deactivated.</summary>
    Stopped,
    Destroyed,
}
