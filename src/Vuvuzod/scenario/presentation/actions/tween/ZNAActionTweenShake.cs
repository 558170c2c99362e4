using Quarl;
using Quarl.Tweening;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A punch shake: every configured node is pushed by its strength, scaled by the section's action factor
/// (the big shake pushes 2.2 times as far), and swings back to where it stood over the action's duration.
/// </summary>
public class ZNAActionTweenShake : ZNAActionTween
{
    [SerializedField] protected TweenShakeConfig?[]? m_shakeConfigs;

    // True from the start of a shake until its nodes are back at their origins.
    private bool m_displaced;

    public TweenShakeConfig?[]? shakeConfigs { get => m_shakeConfigs; set => m_shakeConfigs = value; }

    protected override bool MakePlayTween(ZNAActionParams param)
    {
        if (m_shakeConfigs is null || m_shakeConfigs.Length == 0) return false;
        // A shake cut short leaves its nodes displaced: they go home before the new origin is taken.
        if (m_displaced) ReturnToOrigins();
        var sequence = NewActionTween();
        float factor = float.IsFinite(param.actionFactor) ? param.actionFactor : 1f;
        float duration = TweenSeconds.Of(param.actionDuration);
        foreach (var config in m_shakeConfigs)
        {
            if (config is null || !EngineObject.IsAlive(config.anchor)) continue;
            var anchor = config.anchor!;
            config.originLocalPosition = anchor.LocalPosition;
            sequence.Join(TweenManager.Main.Punch(() => anchor.LocalPosition, v => anchor.LocalPosition = v,
                config.strength * factor, duration, config.vibrato, 1f));
        }
        m_displaced = true;
        return true;
    }

    // A punch ends where it started: the nodes are home.
    protected override void OnEffectCompleted() => m_displaced = false;

    protected override void FastforwardWithoutTween(ZNAActionParams param) => ReturnToOrigins();

    protected override void RestoreDefaultWithoutTween() => ReturnToOrigins();

    private void ReturnToOrigins()
    {
        if (!m_displaced) return;
        m_displaced = false;
        ShakeAnchors.ReturnHome(m_shakeConfigs, static c => c.anchor, static c => c.originLocalPosition);
    }
}
