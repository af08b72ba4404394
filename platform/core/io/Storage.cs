namespace Platform;

/// <summary>The app's persistent data folder and its read-only asset folder.</summary>
public static class Storage
{
    /// <summary>The folders' part of the host state.</summary>
    internal sealed class State
    {
        public readonly string DataPath;
        public readonly string AssetPath;

        public State(string? dataPath, string? assetPath)
        {
            DataPath = dataPath ?? Directory.CreateTempSubdirectory("voxlet-data-").FullName;
            AssetPath = assetPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
            Directory.CreateDirectory(DataPath);
        }
    }

    public static string DataPath => HostState.Current.Storage.DataPath;
    public static string AssetPath => HostState.Current.Storage.AssetPath;
}
