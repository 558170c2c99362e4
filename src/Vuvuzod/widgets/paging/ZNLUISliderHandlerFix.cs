using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>Puts the slider's fill and handle back at anchored position (0, 0) before the component is saved.</summary>
public class ZNLUISliderHandlerFix : UIComponent, IBeforeSaveHandler
{
    public Slider? m_slider;

    public void OnBeforeSave()
    {
        if (!EngineObject.IsAlive(m_slider)) return;
        if (m_slider!.FillRect is { } fill) fill.AnchoredPosition = Vector2.Zero;
        if (m_slider.HandleRect is { } handle) handle.AnchoredPosition = Vector2.Zero;
    }
}
