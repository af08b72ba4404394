using Platform;

namespace Tests;

/// <summary>
/// A test class on a fresh runtime of its own, started in the scene "Main" (empty unless a builder
/// is given); the runtime is reset when the test ends.
/// </summary>
public abstract class HostTest : IDisposable
{
    protected HostTest(Action? buildMain = null, Action? install = null)
    {
        host = new HostHarness(() =>
        {
            Scenes.Register("Main", buildMain ?? (static () => { }));
            install?.Invoke();
        });
        host.StartIn("Main");
    }

    protected readonly HostHarness host;

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
