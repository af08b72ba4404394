namespace Platform;

/// <summary>A Java class by name: static calls go to its registered stand-in.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : base(JavaBridge.Lookup(className) ?? Missing.Instance, className) { }

    /// <summary>True when a stand-in implements the class.</summary>
    public bool Exists => Target is not Missing;

    public void CallStatic(string method, params object?[] args) => CallOrReport(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => Convert<T>(CallOrReport(method, args));

    public T? GetStatic<T>(string field) => Get<T>(field);

    private object? CallOrReport(string method, object?[] args)
    {
        if (!Exists)
        {
            JavaBridge.Record(ClassName, method, args);
            DebugLog.Error("Java: class not found: " + ClassName);
            return null;
        }
        return Invoke(Target, method, args);
    }

    private sealed class Missing
    {
        public static readonly Missing Instance = new();
    }
}
