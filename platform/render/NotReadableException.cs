namespace Platform;

/// <summary>The host's refusal to read or write the data of a texture or mesh that no longer keeps a readable copy.</summary>
public sealed class NotReadableException(string message) : InvalidOperationException(message);
