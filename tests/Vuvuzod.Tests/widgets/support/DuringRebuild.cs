using Quarl;
using Quarl.UI;

namespace Vuvuzod.Tests.Widgets.Support;

/// <summary>A layout controller that runs an action inside a layout rebuild, for code that must behave differently there.</summary>
public sealed class DuringRebuild : Component, ILayoutController
{
    public Action? Action;

    public void ArrangeHorizontal() { }
    public void ArrangeVertical() => Action?.Invoke();

    /// <summary>Runs <paramref name="action"/> inside a layout rebuild of a fresh rectangle.</summary>
    public static void Run(Action action)
    {
        var obj = new SceneObject("rebuild");
        var rect = obj.AddComponent<RectTransform>();
        obj.AddComponent<DuringRebuild>().Action = action;
        try { LayoutRebuilder.ForceRebuildLayoutImmediate(rect); }
        finally { EngineObject.Destroy(obj); }
    }
}
