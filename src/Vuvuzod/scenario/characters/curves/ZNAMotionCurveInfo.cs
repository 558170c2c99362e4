namespace Vuvuzod.Scenario.Characters;

/// <summary>The baked curves of one motion (an animator state of the model).</summary>
[Serializable]
public sealed class ZNAMotionCurveInfo
{
    /// <summary>The animator state name of the motion.</summary>
    public string? motionName;

    public ZNAParamCurveInfo[]? paramCurves;

    /// <summary>The first curve of that kind and id, or null.</summary>
    public ZNAParamCurveInfo? FindCurve(string? parameterID, bool isPart)
    {
        if (paramCurves is null) return null;
        foreach (var c in paramCurves)
            if (c is not null && c.isPart == isPart && c.name == parameterID) return c;
        return null;
    }

    /// <summary>The curve's value at <paramref name="time"/>: <paramref name="defaultValue"/> without the curve, 0 when it holds no keys.</summary>
    public float GetValue(string? parameterID, bool isPart, float time, float defaultValue) =>
        FindCurve(parameterID, isPart) is { } c ? c.curve is null ? 0f : c.Evaluate(time) : defaultValue;

    /// <summary>The value of the curve's first or last key; <paramref name="defaultValue"/> without the curve.</summary>
    public float GetEndPointFrameValue(string? parameterID, bool isPart, bool isLastFrame, float defaultValue) =>
        FindCurve(parameterID, isPart) is { } c ? isLastFrame ? c.LastFrameValue : c.FirstFrameValue : defaultValue;
}
