/*
 * Tweens the scale and local position of a slot's inner container together, from neutral to zoomed
 * on enter and back on exit. The Init methods choose the direction, and both Prepare and DoAction
 * put the container at the start pose. Stop completes the base class's sequence, so the end pose
 * and the callback still come.
 */
using System.Numerics;
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Zooms the slot's inner container between its neutral placement and the zoomed one
/// (<see cref="ZNAStandingTransformSnapshot.ZOOMED_IN"/>, read at every run). It also plays when the same
/// character stays on stage.
/// </summary>
public class ZNAStandingEnterExitZoom : ZNAStandingBaseEnterExit
{
    public float m_duration = 0.8f;
    public bool m_isZoomIn = true;
    protected Tween? m_zoomTween;

    public override bool IsReplayableOnSameStanding => true;

    public override IZNAStandingEnterExitAction InitAsEnter(ZNAStanding.EnterStyle enterStyle, ZNAStandingCtrl standingCtrl)
    {
        base.InitAsEnter(enterStyle, standingCtrl);
        m_isZoomIn = true;
        return this;
    }

    public override IZNAStandingEnterExitAction InitAsExit(ZNAStanding.ExitStyle exitStyle, ZNAStandingCtrl standingCtrl)
    {
        base.InitAsExit(exitStyle, standingCtrl);
        m_isZoomIn = false;
        return this;
    }

    /// <summary>
    /// Zooming in starts at scale one and position zero; zooming out starts at the zoomed snapshot,
    /// so a container that stands elsewhere jumps there first.
    /// </summary>
    private void PlaceAtStart(Transform container)
    {
        if (m_isZoomIn)
        {
            container.LocalScale = Vector3.One;
            container.LocalPosition = Vector3.Zero;
        }
        else
        {
            var zoomed = ZNAStandingTransformSnapshot.ZOOMED_IN;
            container.LocalScale = zoomed.scale;
            container.LocalPosition = zoomed.position;
        }
    }

    public override void Prepare()
    {
        if (BeginPrepare()?.Container is { } c) PlaceAtStart(c);
    }

    public override void DoAction(Action? actionEndCallback)
    {
        if (BeginAction(actionEndCallback, needsContainer: true)?.Container is not { } c) return;
        PlaceAtStart(c);
        var zoomed = ZNAStandingTransformSnapshot.ZOOMED_IN;
        var endScale = m_isZoomIn ? zoomed.scale : Vector3.One;
        var endPosition = m_isZoomIn ? zoomed.position : Vector3.Zero;
        m_zoomTween = c.ScaleTo(endScale, m_duration);
        // Both tweens last equally long and run joined, so scale and position arrive together; the
        // field keeps only the scale tween, while the sequence controls both.
        RunSequence(actionEndCallback, m_zoomTween, c.MoveLocalTo(endPosition, m_duration));
    }

    public override void Stop()
    {
        CompleteSequence();
        m_zoomTween = null;
    }
}
