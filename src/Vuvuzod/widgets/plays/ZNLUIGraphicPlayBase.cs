/*
 * Lets the agent reference plays as components; it relies on playFinished being invoked when a
 * play ends naturally.
 */
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>The component base of graphic plays.</summary>
public abstract class ZNLUIGraphicPlayBase : UIComponent, IZNLUIGraphicPlay
{
    public float m_duration = 0.3f;

    public abstract void Play(ZNLUIGraphicAgent graphicAgent, ZNLUIGraphicPlayEvent? playFinished);
    public abstract void Stop(ZNLUIGraphicAgent graphicAgent);
}
