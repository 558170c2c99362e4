namespace Quarl.UI;

/// <summary>
/// Runs layout rebuilds. A rectangle marked for rebuild brings in the whole chain of layout groups
/// above it; at the Layout stage each such root is rebuilt once, in the order: horizontal sizes
/// (bottom-up), horizontal placement (top-down), vertical sizes, vertical placement.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_queue = new();
    private static readonly HashSet<RectTransform> s_queued = new();
    private static readonly List<RectTransform> s_running = new();

    /// <summary>True while a layout rebuild runs; components must not ask for another one directly then.</summary>
    public static bool IsRebuilding { get; private set; }

    internal static void Reset()
    {
        s_currentRoot = null;
        s_queue.Clear();
        s_queued.Clear();
        IsRebuilding = false;
    }

    /// <summary>Asks for the layout that <paramref name="rect"/> takes part in to be rebuilt at the next Layout stage.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => Mark(rect, resized: false);

    /// <summary>
    /// A layout group's rectangle changed size. Outside a rebuild that is an ordinary mark. During one,
    /// a rectangle the running rebuild places anyway is left alone; a separate layout below a plain
    /// rectangle that the rebuild resized is queued, and runs before the Layout stage ends.
    /// </summary>
    internal static void MarkResized(RectTransform rect) => Mark(rect, resized: true);

    private static void Mark(RectTransform rect, bool resized)
    {
        if (!EngineObject.IsAlive(rect)) return;
        var root = rect;
        if (!HasController(rect) && rect.Parent is RectTransform p0 && HasGroup(p0)) root = p0;
        for (var p = root.Parent as RectTransform; p is not null && HasGroup(p); p = p.Parent as RectTransform) root = p;
        // Nothing places this rectangle or reads its sizes: there is nothing to rebuild.
        if (!HasController(root)) return;
        if (resized && IsRebuilding && ReferenceEquals(root, s_currentRoot)) return;
        UISystem.EnsureHooked();
        if (s_queued.Add(root)) s_queue.Add(root);
    }

    private static RectTransform? s_currentRoot;

    // Rounds of queued rebuilds one Layout stage runs: layouts that resize other layouts settle within
    // a few; a pair that keeps resizing each other waits for the next frame instead of hanging this one.
    private const int MaxRoundsPerStage = 8;

    /// <summary>Rebuilds the layout rooted at <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        bool outer = !IsRebuilding;
        IsRebuilding = true;
        var previousRoot = s_currentRoot;
        s_currentRoot = root;
        try
        {
            Measure(root, horizontal: true);
            Arrange(root, horizontal: true);
            Measure(root, horizontal: false);
            Arrange(root, horizontal: false);
        }
        finally
        {
            s_currentRoot = previousRoot;
            if (outer) IsRebuilding = false;
        }
    }

    internal static void RebuildQueued()
    {
        for (int round = 0; round < MaxRoundsPerStage && s_queue.Count > 0; round++)
        {
            s_running.Clear();
            s_running.AddRange(s_queue);
            s_queue.Clear();
            s_queued.Clear();
            // Parents before children: a parent's placement may resize a nested root.
            s_running.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var r in s_running)
                if (EngineObject.IsAlive(r) && r.SceneObject.ActiveInHierarchy) ForceRebuildLayoutImmediate(r);
            s_running.Clear();
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    [ThreadStatic] private static List<ILayoutController>? s_controllers;

    private static void Measure(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        if (HasGroup(rect))
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) Measure(child, horizontal);
        var list = ScratchList<ILayoutElement>.Rent();
        try
        {
            rect.SceneObject.GetComponents(list);
            foreach (var e in list)
            {
                if (e is Component c && !c.IsActiveAndEnabled) continue;
                if (horizontal) e.MeasureHorizontal(); else e.MeasureVertical();
            }
        }
        finally { ScratchList<ILayoutElement>.Return(list); }
    }

    private static void Arrange(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var list = ScratchList<ILayoutController>.Rent();
        bool any = false;
        try
        {
            rect.SceneObject.GetComponents(list);
            // Self controllers size the object before the groups place its children inside it.
            for (int pass = 0; pass < 2; pass++)
                foreach (var c in list)
                {
                    if (c is Component comp && !comp.IsActiveAndEnabled) continue;
                    if ((c is ILayoutSelfController) != (pass == 0)) continue;
                    any = true;
                    if (horizontal) c.ArrangeHorizontal(); else c.ArrangeVertical();
                }
        }
        finally { ScratchList<ILayoutController>.Return(list); }
        if (!any) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Arrange(child, horizontal);
    }

    internal static bool HasGroup(RectTransform rect)
    {
        var list = s_controllers ??= new List<ILayoutController>();
        list.Clear();
        rect.SceneObject.GetComponents(list);
        bool found = false;
        foreach (var c in list)
            if (c is ILayoutGroup && (c is not Component comp || comp.IsActiveAndEnabled)) { found = true; break; }
        list.Clear();
        return found;
    }

    private static bool HasController(RectTransform rect)
    {
        var list = s_controllers ??= new List<ILayoutController>();
        list.Clear();
        rect.SceneObject.GetComponents(list);
        bool found = false;
        foreach (var c in list)
            if (c is not Component comp || comp.IsActiveAndEnabled) { found = true; break; }
        list.Clear();
        return found;
    }
}
