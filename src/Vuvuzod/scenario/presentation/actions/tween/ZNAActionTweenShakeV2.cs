using System.Numerics;
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A jump shake: every configured node jumps to a point at its strength (times the action factor) in a
/// random direction, <c>m_frequency</c> times a second, and is put back where it stood at the end.
/// </summary>
/// <remarks>
/// The directions come from the action's own generator, seeded afresh for each shake; the engine's shared
/// generator (which random branch menus replay from) is only drawn from for that seed, never re-seeded.
/// With shared directions every node jumps the same way.
/// </remarks>
public class ZNAActionTweenShakeV2 : ZNAActionTween
{
    public static readonly float s_2PI = 6.2831855f;

    [SerializedField] protected TweenShakeV2Config?[]? m_shakeConfigs;
    [SerializedField] protected float m_frequency = 3f;
    [SerializedField] protected bool m_useFixedDuration;
    [SerializedField] protected float m_fixedDuration = 1f;
    [SerializedField] protected bool m_shareDirectionBetweenConfigs;

    private bool m_displaced;

    public TweenShakeV2Config?[]? shakeConfigs { get => m_shakeConfigs; set => m_shakeConfigs = value; }
    public float frequency { get => m_frequency; set => m_frequency = value; }
    public bool useFixedDuration { get => m_useFixedDuration; set => m_useFixedDuration = value; }
    public float fixedDuration { get => m_fixedDuration; set => m_fixedDuration = value; }
    public bool shareDirectionBetweenConfigs { get => m_shareDirectionBetweenConfigs; set => m_shareDirectionBetweenConfigs = value; }

    /// <summary>The seed of the last shake's directions.</summary>
    public int LastSeed { get; private set; }

    /// <summary>Number of jumps a shake of <paramref name="actionDuration"/> makes per node.</summary>
    public int JumpCount(float actionDuration)
    {
        float d = MathF.Max(0f, TweenSeconds.Of(m_useFixedDuration ? m_fixedDuration : actionDuration));
        float jumps = d * (float.IsFinite(m_frequency) ? m_frequency : 0f);
        return Math.Max(1, jumps >= int.MaxValue ? int.MaxValue : (int)jumps);
    }

    protected override bool MakePlayTween(ZNAActionParams param)
    {
        if (m_shakeConfigs is null || m_shakeConfigs.Length == 0) return false;
        if (m_displaced) ReturnToOrigins();
        var sequence = NewActionTween();
        if (!(param.actionDuration > 0f)) return true;
        float d = TweenSeconds.Of(m_useFixedDuration ? m_fixedDuration : param.actionDuration);
        int n = JumpCount(param.actionDuration);
        float step = d / n;
        float factor = float.IsFinite(param.actionFactor) ? param.actionFactor : 1f;
        int seed = QRandom.Range(0, 1000) + (int)GameTime.TimeSinceSceneLoad * 10;
        LastSeed = seed;
        var random = new Random(seed);
        foreach (var config in m_shakeConfigs)
        {
            if (config is null || !EngineObject.IsAlive(config.anchor)) continue;
            var anchor = config.anchor!;
            var origin = anchor.LocalPosition;
            config.originLocalPosition = origin;
            var jumps = TweenManager.Main.Sequence();
            if (m_shareDirectionBetweenConfigs) random = new Random(seed);
            for (int i = 0; i < n; i++)
            {
                float angle = (float)random.NextDouble() * s_2PI;
                var target = origin + new Vector3(config.strength * MathF.Cos(angle) * factor, config.strength * MathF.Sin(angle) * factor, 0f);
                jumps.AppendCallback(() => { if (EngineObject.IsAlive(anchor)) anchor.LocalPosition = target; });
                jumps.AppendInterval(step);
            }
            jumps.Append(anchor.MoveLocalTo(origin, 0f));
            sequence.Join(jumps);
        }
        m_displaced = true;
        return true;
    }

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
