using System.Numerics;
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Moves the slot's inner container in from beyond one edge of the stage to its resting place, or out
/// from there beyond an edge. The edges are world x coordinates a little beyond the stage
/// (<see cref="m_endPointNormalizedFactor"/> times its width); the duration is scaled by the distance, so
/// that a standing resting at world x 0 takes <see cref="m_duration"/>. It also plays when the same
/// character stays on stage.
/// </summary>
public class ZNAStandingEnterExitMove : ZNAStandingBaseEnterExit
{
    /// <summary>The edges used while no usable stage is known.</summary>
    public const float FallbackEndPointX = 10f;

    public float m_duration = 1.0f;
    public float m_endPointNormalizedFactor = 1.2f;
    public bool m_isMoveIn = true;
    public bool m_isMoveTowardsRight = true;
    public float m_leftEndPointX = float.NaN;
    public float m_rightEndPointX = float.NaN;
    protected Tween? m_moveTween;

    public override bool IsReplayableOnSameStanding => true;

    public override IZNAStandingEnterExitAction InitAsEnter(ZNAStanding.EnterStyle enterStyle, ZNAStandingCtrl standingCtrl)
    {
        base.InitAsEnter(enterStyle, standingCtrl);
        m_isMoveIn = true;
        m_isMoveTowardsRight = enterStyle == ZNAStanding.EnterStyle.MoveInFromLeft;
        InitEndPoints();
        return this;
    }

    public override IZNAStandingEnterExitAction InitAsExit(ZNAStanding.ExitStyle exitStyle, ZNAStandingCtrl standingCtrl)
    {
        base.InitAsExit(exitStyle, standingCtrl);
        m_isMoveIn = false;
        m_isMoveTowardsRight = exitStyle == ZNAStanding.ExitStyle.MoveOutToRight;
        InitEndPoints();
        return this;
    }

    /// <summary>Computes each edge still unknown; a missing stage, or one of no width, is logged per edge and gives ±10.</summary>
    protected void InitEndPoints()
    {
        if (float.IsNaN(m_leftEndPointX)) m_leftEndPointX = EndPoint(-1f, log: true);
        if (float.IsNaN(m_rightEndPointX)) m_rightEndPointX = EndPoint(1f, log: true);
    }

    private float EndPoint(float side, bool log)
    {
        if (ZNAStandingStage.UsableStageWidth is { } width) return side * m_endPointNormalizedFactor * width;
        if (log) ZNLUtil.ZNLLogError(this, "Missing stage");
        return side * FallbackEndPointX;
    }

    // The stage may be set up, or resized, after the action was made: a usable width at play time wins.
    private void RefreshEndPoints()
    {
        if (ZNAStandingStage.UsableStageWidth is null) return;
        m_leftEndPointX = EndPoint(-1f, log: false);
        m_rightEndPointX = EndPoint(1f, log: false);
    }

    private float StartEndPoint => m_isMoveTowardsRight ? m_leftEndPointX : m_rightEndPointX;
    private float FinishEndPoint => m_isMoveTowardsRight ? m_rightEndPointX : m_leftEndPointX;

    public override void Prepare()
    {
        if (BeginPrepare()?.Container is not { } c) return;
        RefreshEndPoints();
        if (m_isMoveIn)
        {
            var world = c.Position;
            c.Position = world with { X = StartEndPoint };
        }
        else c.LocalPosition = c.LocalPosition with { X = 0f };
    }

    public override void DoAction(Action? actionEndCallback)
    {
        if (BeginAction(actionEndCallback, needsContainer: true)?.Container is not { } c) return;
        RefreshEndPoints();
        var local = c.LocalPosition;
        var rest = local with { X = 0f };
        var parent = c.Parent;
        float restWorldX = parent is null ? rest.X : parent.TransformPoint(rest).X;
        var world = c.Position;
        Vector3 start, end;
        float duration;
        Ease ease;
        if (m_isMoveIn)
        {
            float s = StartEndPoint;
            start = ToLocal(parent, world with { X = s });
            end = rest;
            duration = ScaledDuration(s - restWorldX, s);
            ease = Ease.OutQuad;
        }
        else
        {
            float e = FinishEndPoint;
            start = rest;
            end = ToLocal(parent, world with { X = e });
            duration = ScaledDuration(restWorldX - e, e);
            ease = Ease.InQuad;
        }
        c.LocalPosition = start;
        m_moveTween = c.MoveLocalTo(end, duration).SetEase(ease);
        RunSequence(actionEndCallback, m_moveTween);
    }

    private static Vector3 ToLocal(Transform? parent, Vector3 world) => parent is null ? world : parent.InverseTransformPoint(world);

    // |duration × distance / edge|: the share of the way from the centre to the edge, one duration for all of it.
    private float ScaledDuration(float distance, float edge)
    {
        if (edge == 0f) return m_duration;
        float d = MathF.Abs(m_duration * distance / edge);
        return float.IsFinite(d) ? d : m_duration;
    }

    public override void Stop()
    {
        CompleteSequence();
        m_moveTween = null;
    }
}
