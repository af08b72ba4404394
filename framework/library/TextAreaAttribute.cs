namespace KVT;

/// <summary>Marks a text field that a tool panel edits as a text area, with a text above and below it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextAreaAttribute(string header, string footer) : Attribute
{
    public string header = header;
    public string footer = footer;
}
