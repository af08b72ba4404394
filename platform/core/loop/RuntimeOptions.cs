namespace Platform;

/// <summary>How a runtime is set up: folders, clock and log echo.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The persistent data folder; a fresh temporary folder when null.</summary>
    public string? DataPath { get; init; }

    /// <summary>The read-only asset folder; the "assets" folder beside the program when null.</summary>
    public string? AssetPath { get; init; }

    /// <summary>The runtime's clock: <see cref="Platform.Clock.Virtual"/> (the default) or <see cref="Platform.Clock.Wall"/> for real-time runs.</summary>
    public Clock? Clock { get; init; }

    /// <summary>Writes every log line to this writer as well.</summary>
    public TextWriter? EchoLog { get; init; }

    /// <summary>The phone's language, "xx" or "xx-YY".</summary>
    public string DeviceLanguage { get; init; } = "en";

    /// <summary>Whether names in the data folder are case-sensitive (an emulated shared storage is not).</summary>
    public bool DataCaseSensitive { get; init; } = true;

    /// <summary>The instant (UTC) at which the virtual clock starts; the first of January 2026, 09:00 UTC when null.</summary>
    public DateTime? StartInstant { get; init; }

    /// <summary>The phone's time-zone offset from UTC; the machine's own on the wall clock and none on the virtual one when null.</summary>
    public TimeSpan? TimeZoneOffset { get; init; }
}
