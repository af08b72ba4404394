using Platform;

namespace box;

/// <summary>The audio library's log, written through the host's debug log from any thread.</summary>
public static class Log
{
    public static void Dbg(string message) => DebugLog.Log(message);

    public static void Err(string message) => DebugLog.Error(message);
}
