namespace Platform;

/// <summary>
/// Marks a static method without parameters that puts its class's statics back as a fresh start of
/// the app has them. Every runtime reset calls each such method of the loaded assemblies that use the
/// host (on every closed form of a generic class), before the host's own state is made afresh.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ResetWithRuntimeAttribute : Attribute;
