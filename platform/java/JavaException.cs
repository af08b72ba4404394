namespace Platform;

/// <summary>An exception thrown on the Java side of a bridge call; it reaches the caller as it would on the phone.</summary>
public sealed class JavaException(string call, Exception inner)
    : Exception("Java exception in " + call + ": " + inner.Message, inner)
{
    /// <summary>The Java class and method that threw, as "class.method".</summary>
    public string JavaCall { get; } = call;
}
