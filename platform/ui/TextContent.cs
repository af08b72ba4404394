namespace Platform;

/// <summary>What characters a text field keeps.</summary>
public enum TextContent
{
    Standard,
    /// <summary>Digits, with a minus sign only first.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal separator (a point, or the comma of a comma-decimal keyboard), with a minus sign only first.</summary>
    DecimalNumber,
}
