using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>The child view of the recycling layouts, as the layouts and the view pool see it.</summary>
public interface IZNLRecyclableChildView : IZNLView, ILayoutElement
{
    /// <summary>The 0-based data index the view shows; setting it tells the view's controller (1-based).</summary>
    int index { set; get; }

    bool isRectDirty { get; }

    /// <summary>Takes <paramref name="contentTable"/> (the view owns the handle until it is handed to Lua).</summary>
    void SetContent(LuaTable? contentTable);

    void MarkRectDirtyResolved();

    RectTransform? rectTransform { get; }

    bool IsDestroyed();
}
