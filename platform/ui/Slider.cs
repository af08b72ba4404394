using System.Numerics;

namespace Platform;

/// <summary>
/// A slider: a value kept within its range. Changing the range re-clamps the value, and the changed
/// event fires on every effective change (code, clamping and the finger alike). A press or drag
/// sets the value from the finger's place along the slider's width.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float minValueField;
    private float maxValueField = 1f;
    private float valueField;

    public UiEvent<float> onValueChanged = new();

    public bool wholeNumbers { get; set; }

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
        set
        {
            var v = Math.Clamp(value, Math.Min(minValueField, maxValueField), Math.Max(minValueField, maxValueField));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == valueField) return;
            valueField = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising the changed event.</summary>
    public void SetValueWithoutNotify(float v) =>
        valueField = Math.Clamp(v, Math.Min(minValueField, maxValueField), Math.Max(minValueField, maxValueField));

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        FollowFinger(e);
    }

    public void OnInitializePotentialDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e) => FollowFinger(e);

    private void FollowFinger(PointerEvent e)
    {
        if (!isInteractable || transform is not RectTransform rt) return;
        var r = rt.rect;
        if (r.width <= 0) return;
        var local = rt.InverseTransformPoint(new Vector3(e.Position, 0));
        float t = Math.Clamp((local.X - r.x) / r.width, 0f, 1f);
        value = minValueField + (maxValueField - minValueField) * t;
    }
}
