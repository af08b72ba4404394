using System.Reflection;

namespace Platform;

/// <summary>
/// An implementation of a Java interface on the C# side: the app subclasses it with methods named
/// as the interface's, and the Java side (a stand-in) calls them by name, on whatever thread it answers.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName) => InterfaceName = interfaceName;

    public string InterfaceName { get; }

    /// <summary>Calls the method of that name; a missing method or a failure in it is logged.</summary>
    public object? Invoke(string method, params object?[] args)
    {
        var m = JavaMethod.Find(GetType(), method, args);
        if (m is null)
        {
            DebugLog.Error("Java proxy " + InterfaceName + " has no method " + method + " with " + args.Length + " arguments");
            return null;
        }
        try
        {
            return m.Call(this, args);
        }
        catch (TargetInvocationException e)
        {
            DebugLog.Exception(e.InnerException ?? e);
            return null;
        }
    }
}
