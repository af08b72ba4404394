namespace Platform;

/// <summary>The primitive types of the format that this graph uses.</summary>
public enum NrbfPrimitiveType : byte
{
    None = 0,
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}
