namespace Platform;

/// <summary>A slider widget: a value kept within its range.</summary>
public class Slider : Behaviour
{
    private float minValueField;
    private float maxValueField = 1f;
    private float valueField;

    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = value;
            this.value = valueField;
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            this.value = valueField;
        }
    }

    /// <summary>The value, limited to the range.</summary>
    public float value
    {
        get => valueField;
        set => valueField = Math.Clamp(value, Math.Min(minValueField, maxValueField), Math.Max(minValueField, maxValueField));
    }
}
