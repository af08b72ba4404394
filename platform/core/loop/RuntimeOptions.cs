namespace Platform;

/// <summary>How a runtime is set up: folders, clock and log echo.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The persistent data folder; a fresh temporary folder when null.</summary>
    public string? DataPath { get; init; }

    /// <summary>The read-only asset folder; the "assets" folder beside the program when null.</summary>
    public string? AssetPath { get; init; }

    /// <summary>Read the real-time clock from the wall clock (console runs) instead of the frame step.</summary>
    public bool WallClock { get; init; }

    /// <summary>Writes every log line to this writer as well.</summary>
    public TextWriter? EchoLog { get; init; }

    /// <summary>The phone's language, "xx" or "xx-YY".</summary>
    public string DeviceLanguage { get; init; } = "en";

    /// <summary>Whether names in the data folder are case-sensitive (an emulated shared storage is not).</summary>
    public bool DataCaseSensitive { get; init; } = true;
}
