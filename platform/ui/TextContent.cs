namespace Platform;

/// <summary>What characters a text field keeps.</summary>
public enum TextContent
{
    Standard,
    /// <summary>Digits, with a minus sign only first.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign only first.</summary>
    DecimalNumber,
}
