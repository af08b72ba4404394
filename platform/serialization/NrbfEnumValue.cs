namespace Platform;

/// <summary>
/// An enum value read from a class record with the single member "value__", kept with its type
/// name, for enums that the app maps by name to integers.
/// </summary>
public readonly record struct NrbfEnumValue(string TypeName, int Value);
