namespace Tests;

/// <summary>
/// The test assembly's own entry, for the child processes that tests start and kill:
/// "churn DATA SEED" starts the app on the data folder and saves, loads and deletes until it is killed.
/// </summary>
internal static class TestEntry
{
    private static int Main(string[] args)
    {
        if (args is ["churn", var data, var seed] && int.TryParse(seed, out int s)) return Editor.KillTests.Churn(data, s);
        Console.Error.WriteLine("usage: Tests churn DATA SEED");
        return 2;
    }
}
