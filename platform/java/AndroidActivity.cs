namespace Platform;

/// <summary>Stand-in for the app's Android activity: it answers its application context.</summary>
public sealed class AndroidActivity
{
    /// <summary>Stand-in for the application's context.</summary>
    public sealed class Context;

    public Context ApplicationContext { get; } = new();

    public Context getApplicationContext() => ApplicationContext;
}
