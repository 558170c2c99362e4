namespace Quarl.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes either side of it.</summary>
/// <remarks>A tangent of ±infinity makes the segment on that side hold the earlier key's value (a step).</remarks>
/// <remarks>Saved in template files as <c>{"time": t, "value": v, "inTangent": a, "outTangent": b}</c>.</remarks>
public readonly record struct Keyframe(
    [property: SerializedField] float Time,
    [property: SerializedField] float Value,
    [property: SerializedField] float InTangent = 0f,
    [property: SerializedField] float OutTangent = 0f);
