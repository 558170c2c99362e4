using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// One cross-fade rule: for the fade from <see cref="fromMotion"/> to <see cref="toMotion"/> ("*" for any),
/// the parameters and parts whose blend it overrides.
/// </summary>
[Serializable]
public sealed class ZNACubismMotionTransitionConfig
{
    /// <summary>Matches any motion name.</summary>
    public const string AnyMotion = "*";

    public string? fromMotion;
    public string? toMotion;
    public ZNACubismTransitionOverrideConfig[]? overrideConfigs;

    /// <summary>
    /// Overrides every entry not yet in <paramref name="overridedConfigs"/> and adds it there; nothing without
    /// entries, a model or the set.
    /// </summary>
    public void Override(ZNACubismCtrl? modelCtrl, float normalizedTime, float time, HashSet<ZNACubismTransitionOverrideConfig>? overridedConfigs)
    {
        if (overrideConfigs is not { Length: > 0 } || modelCtrl is null || modelCtrl.IsDestroyed || overridedConfigs is null) return;
        foreach (var entry in overrideConfigs)
        {
            if (entry is null || overridedConfigs.Contains(entry)) continue;
            if (entry.isPart) OverridePartOpacity(modelCtrl, entry, normalizedTime, time);
            else OverrideParameterValue(modelCtrl, entry, normalizedTime, time);
            overridedConfigs.Add(entry);
        }
    }

    /// <summary>Records the start once and the end every frame, then writes the parameter as the entry's kind says.</summary>
    public void OverrideParameterValue(ZNACubismCtrl modelCtrl, ZNACubismTransitionOverrideConfig overrideConfig, float normalizedTime, float time)
    {
        var p = overrideConfig.parameter;
        if (p is null || p.IsDestroyed) return;
        if (!overrideConfig.IsStartValueRecorded) overrideConfig.StartValue = modelCtrl.GetParamLastFrameValueInLastMotion(overrideConfig.parID);
        overrideConfig.EndValue = modelCtrl.GetParamValueInCurrentMotion(overrideConfig.parID, time);
        switch (overrideConfig.overrideType)
        {
            case ZNACubismTransitionOverrideConfig.OverrideType.RoundToStartOrEnd:
                p.Value = normalizedTime >= overrideConfig.factor ? overrideConfig.EndValue : overrideConfig.StartValue;
                break;
            case ZNACubismTransitionOverrideConfig.OverrideType.LoopOnEndpoint:
                float value = p.Value;
                if (OverrideLoopOnEndPointValue(ref value, overrideConfig.StartValue, overrideConfig.EndValue, p.MinimumValue, p.MaximumValue, normalizedTime))
                    p.Value = value;
                break;
        }
    }

    /// <summary>
    /// Records the part's start and end opacities; a switching entry writes one of them. A looping entry
    /// leaves the opacity as the animator blends it (an opacity has no end points to wrap through).
    /// </summary>
    public void OverridePartOpacity(ZNACubismCtrl modelCtrl, ZNACubismTransitionOverrideConfig overrideConfig, float normalizedTime, float time)
    {
        var part = overrideConfig.part;
        if (part is null || part.IsDestroyed) return;
        if (!overrideConfig.IsStartValueRecorded) overrideConfig.StartValue = modelCtrl.GetPartLastFrameOpacityInLastMotion(overrideConfig.parID);
        overrideConfig.EndValue = modelCtrl.GetPartOpacityInCurrentMotion(overrideConfig.parID, time);
        if (overrideConfig.overrideType == ZNACubismTransitionOverrideConfig.OverrideType.RoundToStartOrEnd)
            part.Opacity = normalizedTime >= overrideConfig.factor ? overrideConfig.EndValue : overrideConfig.StartValue;
    }

    /// <summary>
    /// The wrapping blend of a looping parameter from <paramref name="startValue"/> to <paramref name="endValue"/>:
    /// when the two lie more than half the range apart, the value runs out through the nearer end point and
    /// comes back in at the other, reaching the end at normalized time 1. Answers whether it wrote the value
    /// (false when the straight blend is already the shorter way).
    /// </summary>
    public static bool OverrideLoopOnEndPointValue(ref float value, float startValue, float endValue, float minValue, float maxValue, float normalizedTime)
    {
        float range = maxValue - minValue;
        float d = MathF.Abs(endValue - startValue);
        if (d <= range / 2f) return false;
        float exit, entry;
        if (endValue > startValue) { exit = minValue; entry = maxValue; }
        else { exit = maxValue; entry = minValue; }
        float wrap = range - d;
        float b = wrap > 0f ? MathF.Abs(startValue - exit) / wrap : 0f;
        float n = normalizedTime;
        if (n < b) value = QMath.Lerp(startValue, exit, n / b);
        else if (1f - b != 0f) value = QMath.Lerp(entry, endValue, (n - b) / (1f - b));
        else value = endValue;
        return true;
    }

    /// <summary>Finds each entry's parameter or part on the model (a missing one is logged).</summary>
    public void CacheParametersAndParts(ZNACubismCtrl? modelCtrl)
    {
        if (overrideConfigs is null || modelCtrl is null || modelCtrl.IsDestroyed) return;
        foreach (var entry in overrideConfigs)
        {
            if (entry is null) continue;
            if (entry.isPart)
            {
                entry.part = modelCtrl.GetPart(entry.parID);
                if (entry.part is null) Vuvuzod.Core.ZNLUtil.LogError(ZNACubismTransitionOverrider.Tag, "No part with name " + entry.parID + " is found!");
            }
            else
            {
                entry.parameter = modelCtrl.GetParameter(entry.parID);
                if (entry.parameter is null) Vuvuzod.Core.ZNLUtil.LogError(ZNACubismTransitionOverrider.Tag, "No parameter with name " + entry.parID + " is found!");
            }
        }
    }

    /// <summary>Every entry's recorded start and end back to not recorded.</summary>
    public void ClearStartEndValues()
    {
        if (overrideConfigs is null) return;
        foreach (var entry in overrideConfigs)
        {
            entry?.ClearStartValue();
            entry?.ClearEndValue();
        }
    }
}
