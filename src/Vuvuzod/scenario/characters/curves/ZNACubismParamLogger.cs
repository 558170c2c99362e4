using Quarl;
using Quarl.Characters.Models;

namespace Vuvuzod.Scenario.Characters;

/// <summary>One looping parameter a <see cref="ZNACubismParamLogger"/> re-blends.</summary>
[Serializable]
public sealed class ZNAParamLogConfig
{
    public string? id;
    public bool onlyLogDuringTransition;

    /// <summary>The model's parameter for <see cref="id"/>, found when the logger wakes.</summary>
    [NotSerialized] public ModelParameter? parameter;
}

/// <summary>
/// The older component of the cross-fade kind: during a fade it re-blends looping parameters the shorter way
/// round, from the last key of the motion faded from to the first key of the motion faded to. Outside a fade
/// there is nothing to blend, and the parameter is left as the motion poses it.
/// </summary>
public sealed class ZNACubismParamLogger : Component
{
    public const string Tag = nameof(ZNACubismParamLogger);

    [SerializedField] private ZNACubismCtrl? m_modelCtrl;
    [SerializedField] private ZNAParamLogConfig[]? m_paramConfigs;

    public ZNAParamLogConfig[]? ParamConfigs { get => m_paramConfigs; set => m_paramConfigs = value; }

    public ZNACubismCtrl? ModelCtrl { get => m_modelCtrl; set => m_modelCtrl = value; }

    protected override void Awake()
    {
        if (m_modelCtrl is null || m_modelCtrl.IsDestroyed) m_modelCtrl = GetComponent<ZNACubismCtrl>();
        CacheParameters();
    }

    /// <summary>Looks up every entry's parameter on the model (a missing one is logged).</summary>
    public void CacheParameters()
    {
        if (m_modelCtrl is null || m_modelCtrl.IsDestroyed || m_paramConfigs is null) return;
        foreach (var entry in m_paramConfigs)
        {
            if (entry is null) continue;
            entry.parameter = m_modelCtrl.GetParameter(entry.id);
            if (entry.parameter is null) Vuvuzod.Core.ZNLUtil.LogError(Tag, "No parameter with id " + entry.id + " is found!");
        }
    }

    protected override void LateUpdate()
    {
        if (m_paramConfigs is null || m_modelCtrl is not { IsDestroyed: false } ctrl) return;
        // Only a fade has two motions to blend between; a blend of 0 outside one would pin the parameter to the
        // previous motion's last key, so every entry waits for a fade, whatever its flag says.
        if (!ctrl.IsAnimatorInTransition) return;
        float n = ctrl.AnimatorTransitionNormalizedTime;
        foreach (var entry in m_paramConfigs)
        {
            if (entry?.parameter is not { IsDestroyed: false } p) continue;
            float start = ctrl.GetParamLastFrameValueInLastMotion(entry.id);
            float end = ctrl.GetParamFirstFrameValueInCurrentMotion(entry.id);
            float value = p.Value;
            if (ZNACubismMotionTransitionConfig.OverrideLoopOnEndPointValue(ref value, start, end, p.MinimumValue, p.MaximumValue, n)) p.Value = value;
        }
    }
}
