using System.Numerics;
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The camera pans over a tall background: the background and the standings are enlarged and moved from
/// the lower to the upper part of the stage (or back), or held on one part for the action's duration.
/// Works in the current stage's sizes; without a current stage it cannot play.
/// </summary>
/// <remarks>
/// The anchors' own placement is kept from the moment the pan first moves them and put back when the
/// action is switched off, so anchors authored away from the origin return where they were.
/// </remarks>
public class ZNAActionStagePanCam : ZNAActionTween
{
    public enum PanType
    {
        BottomToTop = 0,
        StayTop = 1,
        TopToBottom = 2,
        StayBottom = 3,
    }

    [SerializedField] protected PanType m_panType;
    [SerializedField] protected Transform? m_backgroundAnchor;
    [SerializedField] protected Transform? m_standingOffsetAnchor;
    [SerializedField] protected float m_standingStartYOffset = 4f;
    [SerializedField] protected float m_standingEndYOffset = 4f;
    [SerializedField] protected float m_backgroundZoomIn = 2.1f;
    [SerializedField] protected float m_standingZoomIn = 2f;

    private readonly AnchorPose m_backgroundPose = new();
    private readonly AnchorPose m_standingPose = new();

    public PanType panType { get => m_panType; set => m_panType = value; }
    public Transform? backgroundAnchor { get => m_backgroundAnchor; set => m_backgroundAnchor = value; }
    public Transform? standingOffsetAnchor { get => m_standingOffsetAnchor; set => m_standingOffsetAnchor = value; }
    public float standingStartYOffset { get => m_standingStartYOffset; set => m_standingStartYOffset = value; }
    public float standingEndYOffset { get => m_standingEndYOffset; set => m_standingEndYOffset = value; }
    public float backgroundZoomIn { get => m_backgroundZoomIn; set => m_backgroundZoomIn = value; }
    public float standingZoomIn { get => m_standingZoomIn; set => m_standingZoomIn = value; }

    private bool IsStay => m_panType is PanType.StayTop or PanType.StayBottom;

    /// <summary>
    /// The anchor's local height for the start or the end of the pan: the stage is enlarged by
    /// <paramref name="zoom"/> over <paramref name="regionHeight"/>, and half the overflow lies above or below.
    /// </summary>
    public float CalculateHeight(bool isStart, Transform anchor, float zoom, float regionHeight)
    {
        var stage = ZNAStage.CurrentStage;
        if (stage is null) return anchor.LocalPosition.Y;
        float h = stage.StageHeight;
        float d = m_panType is PanType.BottomToTop or PanType.StayTop ? zoom * regionHeight - h : h - zoom * regionHeight;
        float worldY = isStart ? d * 0.5f : -d * 0.5f;
        var world = new Vector3(0f, worldY, 0f);
        var parent = anchor.Parent;
        return parent is null ? worldY : parent.InverseTransformPoint(world).Y;
    }

    protected override void DoBeforeDelay(ZNAActionParams? param)
    {
        var stage = ZNAStage.CurrentStage;
        if (stage is null) return;
        StartPose(m_backgroundAnchor, m_backgroundPose, m_backgroundZoomIn, stage.StageHeight, 0f);
        StartPose(m_standingOffsetAnchor, m_standingPose, m_standingZoomIn, stage.StandingRegionHeight, m_standingStartYOffset);
    }

    private void StartPose(Transform? anchor, AnchorPose pose, float zoom, float regionHeight, float offset)
    {
        if (!EngineObject.IsAlive(anchor)) return;
        pose.Keep(anchor!);
        var p = anchor!.LocalPosition;
        anchor.LocalPosition = new Vector3(p.X, CalculateHeight(true, anchor, zoom, regionHeight) + offset, p.Z);
        anchor.LocalScale = new Vector3(zoom, zoom, 1f);
    }

    // The pan of one anchor; returns whether it had an anchor to move.
    private bool Pan(Sequence? sequence, Transform? anchor, AnchorPose pose, float zoom, float regionHeight, float endOffset, float duration, bool fastforwarded)
    {
        if (!EngineObject.IsAlive(anchor)) return false;
        pose.Keep(anchor!);
        float end = CalculateHeight(false, anchor!, zoom, regionHeight) + endOffset;
        if (!IsStay && !fastforwarded && sequence is not null)
        {
            sequence.Join(anchor!.MoveLocalYTo(end, duration));
            return true;
        }
        var p = anchor!.LocalPosition;
        anchor.LocalPosition = new Vector3(p.X, end, p.Z);
        anchor.LocalScale = new Vector3(zoom, zoom, 1f);
        return true;
    }

    protected override bool MakePlayTween(ZNAActionParams param)
    {
        var stage = ZNAStage.CurrentStage;
        if (stage is null) return false;
        var sequence = NewActionTween();
        bool any = Pan(sequence, m_backgroundAnchor, m_backgroundPose, m_backgroundZoomIn, stage.StageHeight, 0f, param.actionDuration, false);
        any |= Pan(sequence, m_standingOffsetAnchor, m_standingPose, m_standingZoomIn, stage.StandingRegionHeight, m_standingEndYOffset, param.actionDuration, false);
        // One hold for the whole stay, however many anchors it holds.
        if (IsStay && any) sequence.AppendInterval(MathF.Max(0f, param.actionDuration));
        return true;
    }

    protected override void FastforwardWithoutTween(ZNAActionParams param)
    {
        var stage = ZNAStage.CurrentStage;
        if (stage is null) return;
        Pan(null, m_backgroundAnchor, m_backgroundPose, m_backgroundZoomIn, stage.StageHeight, 0f, param.actionDuration, true);
        Pan(null, m_standingOffsetAnchor, m_standingPose, m_standingZoomIn, stage.StandingRegionHeight, m_standingEndYOffset, param.actionDuration, true);
    }

    protected override void RestoreDefaultWithoutTween()
    {
        m_backgroundPose.Restore(m_backgroundAnchor);
        m_standingPose.Restore(m_standingOffsetAnchor);
    }

    /// <summary>The placement an anchor had before the pan moved it.</summary>
    private sealed class AnchorPose
    {
        private bool m_kept;
        private Vector3 m_position;
        private Vector3 m_scale = Vector3.One;

        public void Keep(Transform anchor)
        {
            if (m_kept) return;
            m_kept = true;
            m_position = anchor.LocalPosition;
            m_scale = anchor.LocalScale;
        }

        public void Restore(Transform? anchor)
        {
            if (!m_kept) return;
            m_kept = false;
            if (!EngineObject.IsAlive(anchor)) return;
            anchor!.LocalPosition = m_position;
            anchor.LocalScale = m_scale;
        }
    }
}
