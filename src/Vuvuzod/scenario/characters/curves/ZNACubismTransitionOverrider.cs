using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Overrides chosen parameters and parts of a model while its animator cross-fades between two motions:
/// looping parameters take the shorter way round, switching ones jump at a set moment instead of passing
/// through half-values. For each frame of a fade, the most specific rule decides each parameter or part:
/// the rule for exactly this pair, then "*" to this motion, then this motion to "*", then "*" to "*". It runs
/// in the late update, after the animator has posed the model and before the model is evaluated.
/// </summary>
public sealed class ZNACubismTransitionOverrider : Component
{
    public const string Tag = nameof(ZNACubismTransitionOverrider);

    [SerializedField] private ZNACubismCtrl? m_modelCtrl;
    [SerializedField] private ZNACubismMotionTransitionConfig[]? m_configs;

    private bool m_isInTransition;
    private ZNACubismMotionTransitionConfig? m_anyToAnyConfig;
    private readonly HashSet<ZNACubismTransitionOverrideConfig> m_overridedConfigs = new();

    /// <summary>The rules (editor data; set before the component wakes, or call <see cref="CacheParametersAndParts"/> after).</summary>
    public ZNACubismMotionTransitionConfig[]? Configs
    {
        get => m_configs;
        set
        {
            m_configs = value;
            m_anyToAnyConfig = FindRule(ZNACubismMotionTransitionConfig.AnyMotion, ZNACubismMotionTransitionConfig.AnyMotion);
        }
    }

    public ZNACubismCtrl? ModelCtrl { get => m_modelCtrl; set => m_modelCtrl = value; }

    /// <summary>Whether the last frame overrode a fade.</summary>
    public bool IsInTransition => m_isInTransition;

    protected override void Awake()
    {
        if (m_modelCtrl is null || m_modelCtrl.IsDestroyed) m_modelCtrl = GetComponent<ZNACubismCtrl>();
        CacheParametersAndParts();
        m_anyToAnyConfig = FindRule(ZNACubismMotionTransitionConfig.AnyMotion, ZNACubismMotionTransitionConfig.AnyMotion);
    }

    /// <summary>Every rule looks up its parameters and parts on the model.</summary>
    public void CacheParametersAndParts()
    {
        if (m_configs is null) return;
        foreach (var rule in m_configs) rule?.CacheParametersAndParts(m_modelCtrl);
    }

    /// <summary>Back to no fade: every recorded start and end is forgotten. Runs whenever a motion starts.</summary>
    public void ResetTransition()
    {
        m_isInTransition = false;
        if (m_configs is null) return;
        foreach (var rule in m_configs) rule?.ClearStartEndValues();
    }

    protected override void LateUpdate()
    {
        if (m_configs is not { Length: > 0 }) return;
        var ctrl = m_modelCtrl is { IsDestroyed: false } c ? c : null;
        if (ctrl is not null && ctrl.IsAnimatorInTransition)
        {
            m_isInTransition = true;
            m_overridedConfigs.Clear();
            float n = ctrl.AnimatorTransitionNormalizedTime;
            float t = ctrl.AnimatorTransitionTime;
            string? last = ctrl.LastMotionName, current = ctrl.CurrentMotionName;
            FindRule(last, current)?.Override(ctrl, n, t, m_overridedConfigs);
            FindRule(ZNACubismMotionTransitionConfig.AnyMotion, current)?.Override(ctrl, n, t, m_overridedConfigs);
            FindRule(last, ZNACubismMotionTransitionConfig.AnyMotion)?.Override(ctrl, n, t, m_overridedConfigs);
            m_anyToAnyConfig?.Override(ctrl, n, t, m_overridedConfigs);
        }
        else if (m_isInTransition) ResetTransition();
    }

    private ZNACubismMotionTransitionConfig? FindRule(string? from, string? to)
    {
        if (m_configs is null) return null;
        foreach (var rule in m_configs)
            if (rule is not null && rule.fromMotion == from && rule.toMotion == to) return rule;
        return null;
    }
}
