/*
 * Builds one sequence holding a parallel alpha tween for each live graphic, which the base class
 * runs and stops as a single play.
 */
using Quarl;
using Quarl.Tweening;

namespace Vuvuzod.Widgets;

/// <summary>Fades all of the agent's graphics in (from alpha 0 to 1) or out (1 to 0) together.</summary>
public class ZNLUIGraphicPlayFade : ZNLUIGraphicPlayTween
{
    public bool m_isFadeIn = true;

    public ZNLUIGraphicPlayFade()
    {
        m_duration = 0.3f;
    }

    protected override Tween? CreateTween(ZNLUIGraphicAgent graphicAgent)
    {
        // Null makes the base class report the finish at once, so the agent's chain goes on.
        if (!EngineObject.IsAlive(graphicAgent) || graphicAgent.Count == 0) return null;
        float from = m_isFadeIn ? 0f : 1f, to = m_isFadeIn ? 1f : 0f;
        var sequence = TweenManager.Main.Sequence().SetTarget(this);
        bool any = false;
        foreach (var g in graphicAgent)
        {
            if (!EngineObject.IsAlive(g)) continue;
            var graphic = g;
            // Sets the start now; the tween would otherwise run from the graphic's present alpha.
            SetAlpha(graphic, from);
            sequence.Join(TweenManager.Main.To(() => graphic.Color.A, a => SetAlpha(graphic, a), to, m_duration));
            any = true;
        }
        if (any) return sequence;
        sequence.Kill();
        return null;
    }

    private static void SetAlpha(Quarl.UI.Graphic graphic, float alpha)
    {
        // A graphic can be destroyed while its tween still runs.
        if (!EngineObject.IsAlive(graphic)) return;
        var c = graphic.Color;
        c.A = alpha;
        graphic.Color = c;
    }
}
