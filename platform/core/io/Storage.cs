namespace Platform;

/// <summary>The app's persistent data folder and its read-only asset folder.</summary>
public static class Storage
{
    public static string DataPath { get; private set; } = "";
    public static string AssetPath { get; private set; } = "";

    internal static void Configure(string? dataPath, string? assetPath)
    {
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("voxlet-data-").FullName;
        AssetPath = assetPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        Directory.CreateDirectory(DataPath);
    }
}
