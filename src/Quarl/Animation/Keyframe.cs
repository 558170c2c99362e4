namespace Quarl.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes either side of it.</summary>
/// <remarks>A tangent of ±infinity makes the segment on that side hold the earlier key's value (a step).</remarks>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
