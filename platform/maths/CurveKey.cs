namespace Platform;

/// <summary>A key of an <see cref="EasingCurve"/>: a value at a time with its incoming and outgoing slopes.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);
