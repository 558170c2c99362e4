using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>Makes an image let pointer hits through on its nearly transparent pixels.</summary>
public class ZNLUIImageHitTestAlpha : UIComponent
{
    public Image? m_image;
    public float m_alphaTestMinThreshold = 0.5f;

    protected override void Awake() => SyncAlphaThreshold();

    public void SyncAlphaThreshold()
    {
        if (EngineObject.IsAlive(m_image)) m_image!.AlphaHitTestMinimumThreshold = m_alphaTestMinThreshold;
    }
}
