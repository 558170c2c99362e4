/*
 * Times whole frames of two scrolling lists, one recycling its rows and one plain, that share a
 * single headless scene. Setup builds both under one canvas, lets them settle, measures how far
 * each can scroll and warms them up. Each benchmark call then moves one content by a step and runs
 * one host frame, while the other list stays in the scene unmoved. Position and direction carry
 * over between calls, so a frame continues where the last one stopped. Cleanup resets the shared
 * facade registry, so the next row count starts afresh.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Lua;
using Quarl.Lua.Binding;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Widgets;

namespace Benchmarks.Widgets;

/// <summary>
/// One frame of scrolling a recycling list of 100, 10,000 or 1,000,000 rows of three heights (40, 60
/// and 80 units, each row an image), its controller and child views in Lua and its children pooled by the
/// sample's Lua "PoolMgr": the content moves 37 units a frame, back and forth between the list's ends,
/// so about every other frame a row leaves and another comes. The baseline is the engine's plain
/// vertical layout group holding the rows a 500-unit viewport shows (a dozen), moved and laid out the
/// same way every frame. Whole headless frames are timed.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    private const float ViewportHeight = 500;
    private const float Step = 37;

    /// <summary>
    /// Setup runs anew for each value. The baseline is timed for each one too, though its twelve
    /// rows don't depend on it.
    /// </summary>
    [Params(100, 10_000, 1_000_000)]
    public int Rows;

    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private RectTransform _listContent = null!, _plainContent = null!;
    /// <summary>
    /// Directions are +1 or -1 and flip at the ends. Extents are content height minus viewport
    /// height, measured once because row counts and heights stay fixed during a run.
    /// </summary>
    private float _listDirection = 1, _plainDirection = 1, _listExtent, _plainExtent;

    private static string RepoRoot
    {
        get
        {
            // Benchmarks run from a generated output folder of varying depth, so the root is found
            // by climbing to the nearest folder holding the solution file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return dir.FullName;
            throw new InvalidOperationException("Vuvuzod.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Both tables are put into package.loaded, so the module paths set on the components resolve
    /// without script files on disk. The view hooks do next to nothing, which keeps script work out
    /// of the timings. The height formula must match the one in BuildPlainList.
    /// </summary>
    private const string ControllerLua = """
        local E = QuarlEngine
        BenchList = {}
        BenchList.__index = BenchList
        function BenchList.new(m) return setmetatable({}, m) end
        function BenchList:OnViewBound(view) self.view = view end
        function BenchList:OnViewAwake() end
        function BenchList:OnViewStart() end
        function BenchList:OnViewEnable() end
        function BenchList:OnViewDisable() end
        function BenchList:OnViewDestroy() end
        function BenchList:GetChildCount() return benchRows end
        function BenchList:GetChildPreferredHeight(n) return 40 + 20 * (n % 3) end
        function BenchList:GetChildContent(n, child) return { n = n } end
        function BenchList:OnLayoutUpdated() end
        package.loaded["bench.BenchList"] = BenchList

        BenchRow = {}
        BenchRow.__index = BenchRow
        function BenchRow.new(m) return setmetatable({}, m) end
        function BenchRow:OnViewBound(view) self.view = view end
        function BenchRow:OnViewAwake() end
        function BenchRow:OnViewStart() end
        function BenchRow:OnViewEnable() end
        function BenchRow:OnViewDisable() end
        function BenchRow:OnViewDestroy() end
        function BenchRow:SetIndex(n) self.n = n end
        function BenchRow:SetContent(c) self.content = c end
        package.loaded["bench.BenchRow"] = BenchRow
        """;

    [GlobalSetup]
    public void Setup()
    {
        Facade.ResetRegistry();
        _host = new HeadlessHost();
        _lua = new LuaState();
        LuaEngineBindings.Register(_lua.Binder);
        ZNLCoreLuaBindings.Register(_lua.Binder);
        RecyclingWidgetTypes.Register(_lua.Binder);
        _lua.AddSearchPath(Path.Combine(RepoRoot, "content", "lua"));
        _ = new SceneObject(Facade.FrameworkObjectName);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).AttachState(_lua);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game).MarkInitialized();
        AppFacade.Instance.AddManager<ZNLPoolManager>(ManagerName.ZNLPool);
        _lua.Require<object>("common.PoolMgr");
        _lua.DoString(ControllerLua);
        // GetChildCount reads this global whenever it is called, so it has to be set before the
        // list is activated.
        _lua.SetGlobal("benchRows", Rows);

        var canvas = new SceneObject("Canvas");
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _listContent = BuildRecyclingList(canvasRect);
        _plainContent = BuildPlainList(canvasRect);
        // The contents start with zero height; these frames let layout size them before the
        // extents are read.
        _host.Step(3);
        _listExtent = _listContent.Rect.Height - ViewportHeight;
        _plainExtent = _plainContent.Rect.Height - ViewportHeight;
        // Warm: the pool holds every view a frame can need, and the caches are filled.
        for (int i = 0; i < 400; i++)
        {
            // 400 steps of 37 cover 14,800 units: 100 rows, about 6,400 units tall, are swept more
            // than twice, while the longer lists only get their beginning scrolled.
            ScrollRecyclingList();
            ScrollPlainList();
        }
    }

    private static RectTransform Viewport(RectTransform canvas, string name, float x)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(canvas, keepWorld: false);
        // At x = -200 and 200, the 300-unit-wide viewports span -350 to -50 and 50 to 350, so they
        // don't overlap.
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, ViewportHeight), new Vector2(x, 0));
        obj.AddComponent<RectMask>();
        return rect;
    }

    private static RectTransform Content(RectTransform viewport, string name)
    {
        var obj = new SceneObject(name);
        // Left inactive so that callers can add and configure components first; they must activate
        // it last.
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(viewport, keepWorld: false);
        // Stretched across the viewport's width and pinned to its top edge, so a growing Y moves
        // the content up and brings later rows into view.
        rect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        return rect;
    }

    private static RectTransform BuildRecyclingList(RectTransform canvas)
    {
        var viewport = Viewport(canvas, "RecyclingViewport", -200);
        var observer = viewport.SceneObject.AddComponent<ZNLRectTransformObserver>();
        var templateObj = new SceneObject("Row");
        templateObj.SetActive(false);
        var templateRect = templateObj.AddComponent<RectTransform>();
        templateRect.SetParent(canvas, keepWorld: false);
        var template = templateObj.AddComponent<ZNLRecyclableChildView>();
        template.m_autoLoadLuaModulePath = "bench.BenchRow";
        templateObj.AddComponent<Image>().Color = new Color(0.9f, 0.85f, 0.7f, 1);
        var content = Content(viewport, "RecyclingContent");
        var list = content.SceneObject.AddComponent<ZNLVerticalLayoutGroup>();
        list.m_autoLoadLuaModulePath = "bench.BenchList";
        list.m_ViewRect = observer;
        list.m_SampleChildView = template;
        list.spacing = 4;
        content.SceneObject.SetActive(true);
        return content;
    }

    private static RectTransform BuildPlainList(RectTransform canvas)
    {
        var viewport = Viewport(canvas, "PlainViewport", 200);
        var content = Content(viewport, "PlainContent");
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        // Gives the content its height, which Setup turns into the scroll range. The rows prefer
        // 720 units and the eleven gaps add 44, so 764 - 500 leaves 264 to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The rows a 500-unit viewport shows at once, with the same heights.
        for (int n = 1; n <= 12; n++)
        {
            var row = new SceneObject("PlainRow" + n);
            var rect = row.AddComponent<RectTransform>();
            rect.SetParent(content, keepWorld: false);
            row.AddComponent<LayoutElement>().PreferredHeight = 40 + 20 * (n % 3);
            row.AddComponent<Image>().Color = new Color(0.9f, 0.85f, 0.7f, 1);
        }
        content.SceneObject.SetActive(true);
        return content;
    }

    private static void Move(RectTransform content, ref float direction, float extent)
    {
        float y = content.AnchoredPosition.Y + direction * Step;
        // With an extent of 264, a step from 259 gives 296, so the direction flips and y stops at
        // 264; the next frame goes to 227. Math.Max guards a content shorter than the viewport,
        // since Math.Clamp throws when its maximum is below its minimum; y then stays 0.
        if (y > extent || y < 0) { direction = -direction; y = Math.Clamp(y, 0, Math.Max(0, extent)); }
        content.AnchoredPosition = new Vector2(0, y);
    }

    private void ScrollRecyclingList()
    {
        Move(_listContent, ref _listDirection, _listExtent);
        _host.Step();
    }

    private void ScrollPlainList()
    {
        Move(_plainContent, ref _plainDirection, _plainExtent);
        // Scrolling changes no row's size, so the layout pass is requested explicitly to make the
        // baseline pay for one every frame.
        LayoutRebuilder.MarkLayoutForRebuild(_plainContent);
        _host.Step();
    }

    [Benchmark(Baseline = true)]
    public void PlainLayoutGroupFrame() => ScrollPlainList();

    [Benchmark]
    public void RecyclingListFrame() => ScrollRecyclingList();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The Lua state goes last, because the scene's views and the Lua manager work through it.
        _host.Dispose();
        Facade.ResetRegistry();
        _lua.Dispose();
    }
}
