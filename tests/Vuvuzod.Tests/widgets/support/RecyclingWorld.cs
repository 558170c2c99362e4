using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;

namespace Vuvuzod.Tests.Widgets.Support;

/// <summary>
/// A headless game with the view pool (the sample's Lua "PoolMgr"), the widget types bound to Lua and a
/// canvas holding a viewport (with its observer) and, inside it, a content object for a recycling group.
/// The viewport is 300 x 250 units; the content hangs from its top-left corner.
/// </summary>
public sealed class RecyclingWorld : IDisposable
{
    public LuaGameFixture Game { get; }
    public ZNLPoolManager Pool { get; }
    public RectTransform CanvasRect { get; }
    public RectTransform Viewport { get; }
    public ZNLRectTransformObserver ViewObserver { get; }
    public static readonly Vector2 ViewportSize = new(300, 250);

    public RecyclingWorld(bool gameReady = true)
    {
        Game = new LuaGameFixture(gameReady);
        RecyclingWidgetTypes.Register(Game.Lua.Binder);
        Pool = AppFacade.Instance.AddManager<ZNLPoolManager>(ManagerName.ZNLPool);
        Game.Lua.Require<object>("common.PoolMgr");
        Game.Lua.DoString("calls = {} cellCalls = {} cellsMade = 0 listData = { count = 0 }");
        var canvas = new SceneObject("Canvas");
        CanvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var viewport = new SceneObject("Viewport");
        Viewport = viewport.AddComponent<RectTransform>();
        Viewport.SetParent(CanvasRect, keepWorld: false);
        Viewport.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), ViewportSize, Vector2.Zero);
        ViewObserver = viewport.AddComponent<ZNLRectTransformObserver>();
    }

    public LuaState Lua => Game.Lua;
    public HeadlessHost Host => Game.Host;

    /// <summary>The entries of the Lua list "cellCalls" so far (what child controllers were handed).</summary>
    public string[] CellCalls
    {
        get
        {
            using var t = Lua.GetTable("cellCalls");
            return t?.ToArray<string>() ?? [];
        }
    }

    public void ClearCalls() => Lua.DoString("calls = {} cellCalls = {}");

    /// <summary>An inactive template child view named <paramref name="name"/>, bound to the test cell controller when used.</summary>
    public ZNLRecyclableChildView AddTemplate(string name, Vector2 size, string module = "widgets/CellCtrl")
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(CanvasRect, keepWorld: false);
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, Vector2.Zero);
        obj.SetActive(false);
        var view = obj.AddComponent<ZNLRecyclableChildView>();
        view.m_autoLoadLuaModulePath = module;
        return view;
    }

    /// <summary>
    /// A group of type <typeparamref name="T"/> on a new content object inside the viewport (pivot on its
    /// top-left corner), set up by <paramref name="configure"/> before it wakes, driven by the test list controller.
    /// </summary>
    public T AddGroup<T>(Action<T>? configure = null, string module = "widgets/ListCtrl", bool withViewRect = true) where T : ZNLLayoutGroup
    {
        var obj = new SceneObject("Content");
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(Viewport, keepWorld: false);
        rect.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), ViewportSize, Vector2.Zero);
        var group = obj.AddComponent<T>();
        group.m_autoLoadLuaModulePath = module;
        if (withViewRect) group.m_ViewRect = ViewObserver;
        configure?.Invoke(group);
        obj.SetActive(true);
        return group;
    }

    /// <summary>Runs frames and the layout stage, so passes and rebuilds have settled.</summary>
    public void Settle(int frames = 2) => Host.Step(frames);

    /// <summary>Moves the content up by <paramref name="dy"/> units (scrolls down the list) and settles.</summary>
    public void ScrollContentBy(ZNLLayoutGroup group, Vector2 delta, int frames = 2)
    {
        var rect = group.rectTransform!;
        rect.AnchoredPosition += delta;
        Settle(frames);
    }

    /// <summary>The data indices of the live children, in their sibling order under the group.</summary>
    public static int[] ChildIndices(ZNLLayoutGroup group)
    {
        var t = group.Transform;
        var result = new List<int>();
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<ZNLRecyclableChildView>() is { } c && c.SceneObject.ActiveSelf) result.Add(c.index);
        return result.ToArray();
    }

    /// <summary>The child showing data index <paramref name="index"/>, or null.</summary>
    public static ZNLRecyclableChildView? ChildAt(ZNLLayoutGroup group, int index)
    {
        var t = group.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<ZNLRecyclableChildView>() is { } c && c.index == index && c.SceneObject.ActiveSelf) return c;
        return null;
    }

    /// <summary>The vertical extent [bottom, top] of <paramref name="rect"/> in its parent's space.</summary>
    public static (float Bottom, float Top) VerticalExtent(RectTransform rect)
    {
        var r = rect.Rect;
        var p = rect.LocalPosition;
        return (p.Y + r.YMin, p.Y + r.YMax);
    }

    public void Dispose() => Game.Dispose();
}
