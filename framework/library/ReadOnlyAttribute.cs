namespace KVT;

/// <summary>Marks a field that a tool panel shows without letting it be edited.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute;
