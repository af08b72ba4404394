namespace Platform;

/// <summary>An asynchronous scene load; routines can wait on it.</summary>
public sealed class SceneLoad : IWait
{
    internal SceneLoad(string scene) => Scene = scene;

    public string Scene { get; }
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
}
