using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>Puts the scrollbar's handle back at anchored position (0, 0) before the component is saved.</summary>
public class ZNLUIScrollbarHandlerFix : UIComponent, IBeforeSaveHandler
{
    public Scrollbar? m_scrollbar;

    public void OnBeforeSave()
    {
        if (EngineObject.IsAlive(m_scrollbar) && m_scrollbar!.HandleRect is { } handle) handle.AnchoredPosition = Vector2.Zero;
    }
}
