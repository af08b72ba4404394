using System.Numerics;
using Platform;

namespace Game;

/// <summary>A container's stretchable body graphic.</summary>
public sealed class ExpandableSlot : Behaviour
{
    public RectTransform? slot;
    public float slot_start_width;
    public float slot_start_height;

    protected override void OnCreate()
    {
        slot ??= transform as RectTransform;
        if (slot == null || slot_start_width > 0f) return;
        slot_start_width = slot.sizeDelta.X;
        slot_start_height = slot.sizeDelta.Y;
    }

    public float width => slot != null ? slot.sizeDelta.X : 0f;

    public float extraHeight => (slot != null ? slot.sizeDelta.Y : 0f) - slot_start_height;

    public void SetSlotWidth(float w)
    {
        if (slot == null) return;
        slot.sizeDelta = new Vector2(MathF.Max(w, slot_start_width), slot.sizeDelta.Y);
    }

    public void IncrementSlot(float dx) => SetSlotWidth(width + dx);

    public void SetHeight(float h)
    {
        if (slot == null) return;
        slot.sizeDelta = new Vector2(slot.sizeDelta.X, h);
        slot.anchoredPosition = new Vector2(slot.anchoredPosition.X, (h - slot_start_height) * 0.5f);
    }

    public void IncrementSlotHeight(float dy) => SetHeight((slot != null ? slot.sizeDelta.Y : 0f) + dy);

    public void ResetSlot()
    {
        SetSlotWidth(slot_start_width);
        SetHeight(slot_start_height);
    }

    public void CopyFrom(ExpandableSlot other)
    {
        slot_start_width = other.slot_start_width;
        slot_start_height = other.slot_start_height;
        if (slot == null || other.slot == null) return;
        slot.sizeDelta = other.slot.sizeDelta;
        slot.anchoredPosition = other.slot.anchoredPosition;
    }

    public void SetLimit(float w, float h)
    {
        slot_start_width = w;
        slot_start_height = h;
    }
}
