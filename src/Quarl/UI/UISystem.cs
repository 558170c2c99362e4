namespace Quarl.UI;

/// <summary>
/// The per-world hub of the UI: it owns the lists of canvases, dirty graphics and layout roots and
/// plugs the UI's work into the frame (events before Update, layout and mesh rebuild at the Layout
/// stage, canvas drawing at the Render stage). It hooks itself in on first use and forgets everything
/// when the engine stops, so every host starts clean.
/// </summary>
public static partial class UISystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Graphic> s_dirtyGraphics = new();
    private static readonly List<Graphic> s_fadingGraphics = new();
    private static readonly List<IDisposable> s_hooks = new();
    private static bool s_hooked;
    private static bool s_stopSubscribed;
    private static bool s_cameraSubscribed;

    /// <summary>All enabled canvases, root and nested.</summary>
    public static IReadOnlyList<Canvas> Canvases => s_canvases;

    /// <summary>How many graphics rebuilt their mesh during the last Layout stage (for diagnostics and tests).</summary>
    public static int LastRebuiltGraphicCount { get; private set; }

    /// <summary>How many canvases re-merged their batches during the last Layout stage.</summary>
    public static int LastRebatchedCanvasCount { get; private set; }

    /// <summary>Where canvases are drawn; when null the engine's render device is used.</summary>
    public static IRenderDevice? Device { get; set; }

    internal static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        if (!s_stopSubscribed)
        {
            s_stopSubscribed = true;
            Engine.Stopping += Reset;
        }
        s_hooks.Add(Engine.AddStageHook(FrameStage.Update, static _ => EventSystem.ProcessCurrent(), -100));
        s_hooks.Add(Engine.AddStageHook(FrameStage.Layout, static _ => RunLayoutStage(), 0));
        s_hooks.Add(Engine.AddStageHook(FrameStage.Render, static _ => DrawOverlayCanvases(), 1000));
        if (!s_cameraSubscribed)
        {
            s_cameraSubscribed = true;
            Camera.AnyCameraDrawn += DrawCameraCanvases;
        }
    }

    /// <summary>Forgets every registration; the next UI component to wake hooks the UI in again.</summary>
    public static void Reset()
    {
        foreach (var h in s_hooks) h.Dispose();
        s_hooks.Clear();
        s_hooked = false;
        s_canvases.Clear();
        s_dirtyGraphics.Clear();
        s_fadingGraphics.Clear();
        LayoutRebuilder.Reset();
        EventSystem.ResetCurrent();
        Selectable.ForgetAll();
        LastRebuiltGraphicCount = 0;
        LastRebatchedCanvasCount = 0;
    }

    internal static void AddCanvas(Canvas canvas)
    {
        EnsureHooked();
        if (!s_canvases.Contains(canvas)) s_canvases.Add(canvas);
    }

    internal static void RemoveCanvas(Canvas canvas) => s_canvases.Remove(canvas);

    internal static void QueueGraphicRebuild(Graphic graphic)
    {
        EnsureHooked();
        if (graphic.QueuedForRebuild) return;
        graphic.QueuedForRebuild = true;
        s_dirtyGraphics.Add(graphic);
    }

    internal static void AddFading(Graphic graphic)
    {
        EnsureHooked();
        if (!s_fadingGraphics.Contains(graphic)) s_fadingGraphics.Add(graphic);
    }

    /// <summary>
    /// Brings every canvas up to date now: layout, graphic meshes and batches. The Layout stage calls
    /// this every frame; tests and tools call it to see the result of a change without a frame.
    /// </summary>
    public static void RunLayoutStage()
    {
        TickFades();
        for (int i = 0; i < s_canvases.Count; i++) s_canvases[i].UpdateScreenPlacement();
        LayoutRebuilder.RebuildQueued();
        RebuildDirtyGraphics();
        int rebatched = 0;
        for (int i = 0; i < s_canvases.Count; i++)
            if (s_canvases[i].IsRootCanvas && s_canvases[i].RefreshBatches()) rebatched++;
        LastRebatchedCanvasCount = rebatched;
    }

    /// <summary>Runs the queued layout rebuilds now (a control that must read final sizes mid-frame asks for this).</summary>
    public static void RunPendingLayout() => LayoutRebuilder.RebuildQueued();

    private static void RebuildDirtyGraphics()
    {
        int count = 0;
        // A modifier may dirty another graphic while this one rebuilds: those join the end of the list.
        for (int i = 0; i < s_dirtyGraphics.Count; i++)
        {
            var g = s_dirtyGraphics[i];
            g.QueuedForRebuild = false;
            if (!EngineObject.IsAlive(g) || !g.IsActiveAndEnabled) continue;
            if (g.RebuildIfDirty()) count++;
        }
        s_dirtyGraphics.Clear();
        LastRebuiltGraphicCount = count;
    }

    private static void TickFades()
    {
        for (int i = s_fadingGraphics.Count - 1; i >= 0; i--)
        {
            var g = s_fadingGraphics[i];
            if (!EngineObject.IsAlive(g) || !g.TickFade())
                s_fadingGraphics.RemoveAt(i);
        }
    }

    private static readonly List<Canvas> s_drawOrder = new();

    /// <summary>The root canvases in drawing order (lowest sort order first; equal orders keep creation order).</summary>
    public static IReadOnlyList<Canvas> GetDrawOrder()
    {
        s_drawOrder.Clear();
        foreach (var c in s_canvases)
            if (c.IsRootCanvas && c.IsActiveAndEnabled) s_drawOrder.Add(c);
        // Insertion sort: stable, and the list is short and nearly sorted frame to frame.
        for (int i = 1; i < s_drawOrder.Count; i++)
        {
            var x = s_drawOrder[i];
            int j = i - 1;
            while (j >= 0 && s_drawOrder[j].SortKey > x.SortKey) { s_drawOrder[j + 1] = s_drawOrder[j]; j--; }
            s_drawOrder[j + 1] = x;
        }
        return s_drawOrder;
    }

    private static void DrawOverlayCanvases()
    {
        var device = Device ?? RenderSystem.Device;
        if (device is not null) DrawOverlayCanvases(device);
    }

    /// <summary>Draws the screen-overlay canvases on <paramref name="device"/>, lowest sort order first (the Render stage does this after the cameras).</summary>
    public static void DrawOverlayCanvases(IRenderDevice device)
    {
        var order = GetDrawOrder();
        bool any = false;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i].EffectiveCamera is not null) continue;
            try { CanvasDrawing.DrawOverlay(device, order[i]); any = true; }
            catch (Exception e) { EngineLog.Exception(e, $"canvas {order[i].Name}"); }
        }
        if (any) device.Flush();
    }

    /// <summary>Camera-space canvases draw inside their camera's render, after its scene, with its matrices.</summary>
    private static void DrawCameraCanvases(Camera camera, IRenderDevice device)
    {
        if (!s_hooked) return;
        var order = GetDrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            if (!ReferenceEquals(order[i].EffectiveCamera, camera)) continue;
            try { CanvasDrawing.DrawBatches(device, order[i].Batches); }
            catch (Exception e) { EngineLog.Exception(e, $"canvas {order[i].Name}"); }
        }
    }
}
