/*
 * Opens panels from Lua scripts against a real bundle in the data folder, then checks the scene,
 * the log and the Lua registry. The constructor writes the bundle and its manifest before the
 * resource manager initializes, since that reads them. The Lua functions defined in OpenBag append
 * to the global table calls, which Calls reads back, so the order of events can be compared as
 * text. Loading takes several frames, so RunUntil steps the host until a condition holds. Leaked
 * Lua functions show as a difference in ReferenceCount.
 */
using System.Numerics;
using System.Text;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

/// <summary>Panels opened from Lua: the panel manager, and the Lua behaviour each panel carries.</summary>
[Collection(EngineCollection.Name)]
public sealed class PanelTests : IDisposable
{
    private readonly ShellWorld m_w = new();
    private readonly LuaState m_lua = new();
    private readonly ResourceManager m_res;
    private readonly PanelManager m_panels;
    private readonly SceneObject m_gui;

    public PanelTests()
    {
        ShellLuaBindings.Register(m_lua.Binder);
        // The manager is handed the test's own state, so the scripts run through m_lua and the
        // panels share one set of globals, calls among them.
        m_w.Add<LuaManager>(ManagerName.Lua).AttachState(m_lua);
        m_lua.DoString("calls = {}");
        // The bundle name and prefab name must fit what CreatePanel('Bag') looks for, or OpenBag
        // never sees its callback. The children Close and Sort are the objects the click test puts
        // buttons on.
        new BundleWriter("bag.quarl3d").AddAsset("assets/ui/bagpanel.prefab", "template", Encoding.UTF8.GetBytes(
            """{"name": "BagPanel", "children": [{"name": "Close"}, {"name": "Sort"}]}""")).Save(Path.Combine(m_w.DataFolder, "bag.quarl3d"));
        var manifest = new BundleManifest([new KeyValuePair<string, IReadOnlyList<string>>("bag.quarl3d", [])]);
        // The manifest is packed as a bundle of its own, under the same name that Initialize is
        // given, and must be on disk before that call.
        new BundleWriter("StreamingAssets").AddAsset("AssetBundleManifest", "manifest", Encoding.UTF8.GetBytes(manifest.ToJson()))
            .Save(Path.Combine(m_w.DataFolder, "StreamingAssets"));
        m_res = m_w.Add<ResourceManager>(ManagerName.Resource);
        bool ready = false;
        m_res.Initialize("StreamingAssets", () => ready = true);
        Assert.True(RunUntil(() => ready));
        m_panels = m_w.Framework.AddComponent<PanelManager>();
        m_gui = new SceneObject("GuiCamera") { Tag = PanelManager.GuiCameraTag };
        // The parent is moved and scaled so that local and world values differ. A panel attached
        // with its world placement kept would read a local position of -2.5 and a scale of 0.5,
        // not the zero and one the tests expect.
        m_gui.Transform.LocalPosition = new Vector3(5, 0, 0);
        m_gui.Transform.LocalScale = new Vector3(2, 2, 2);
        m_lua.SetGlobal("panels", m_panels);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_w.Dispose();
    }

    /// <summary>
    /// Steps up to 2000 frames and sleeps a millisecond after each, which gives background loading
    /// real time to go on. The condition is asked once more at the end, so one that only came true
    /// in the last step still counts.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            m_w.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// A missing table reads as no calls. The table handle is disposed before returning, because
    /// the tests compare the state's reference count.
    /// </summary>
    private string[] Calls()
    {
        using var t = m_lua.GetTable("calls");
        return t?.ToArray<string>() ?? [];
    }

    /// <summary>
    /// The BagPanel functions are defined before CreatePanel runs, because Awake is called while
    /// the panel is being made, ahead of the callback. The wait ends when the callback has written
    /// its 'made:' entry; Start may not have run by then.
    /// </summary>
    private SceneObject OpenBag()
    {
        m_lua.DoString("""
            BagPanel = {}
            function BagPanel.Awake(go) calls[#calls + 1] = 'awake:' .. go.Name end
            function BagPanel.Start() calls[#calls + 1] = 'start' end
            function BagPanel.OnClick(go) calls[#calls + 1] = 'onclick:' .. (go and go.Name or 'none') end
            panels:CreatePanel('Bag', function(go) calls[#calls + 1] = 'made:' .. go.Name; bag = go end)
            """);
        Assert.True(RunUntil(() => Calls().Any(c => c.StartsWith("made:", StringComparison.Ordinal))));
        return m_gui.Transform.Find("BagPanel")!.SceneObject;
    }

    [Fact]
    public void CreatePanelPlacesTheTemplateUnderTheGuiCameraOnceAndClosePanelDestroysIt()
    {
        var bag = OpenBag();
        Assert.Equal(Vector3.One, bag.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, bag.Transform.LocalPosition);
        Assert.Equal(0, bag.Layer);
        Assert.NotNull(bag.GetComponent<LuaBehaviour>());
        Assert.Contains("CreatePanel::>> Bag ", string.Join("\n", m_w.Log.Lines));
        // One more frame makes sure Start has run; it comes after the callback, so the order is
        // awake, made, start.
        m_w.Host.Step();
        Assert.Equal(["awake:BagPanel", "made:BagPanel", "start"], Calls());

        // The caller's function is released once the panel is made.
        int refs = m_lua.ReferenceCount;
        m_lua.DoString("panels:CreatePanel('BagPanel', function() calls[#calls + 1] = 'again' end)");  // already open under that name
        m_lua.DoString("panels:CreatePanel('Bag', function() calls[#calls + 1] = 'again' end)");       // and under the panel's own name
        // Five frames give a second load, if one had been started by mistake, time to show itself
        // as 'again' or as a second child.
        for (int i = 0; i < 5; i++) m_w.Host.Step();
        Assert.Equal(refs, m_lua.ReferenceCount);
        Assert.DoesNotContain("again", Calls());
        Assert.Equal(1, m_gui.Transform.ChildCount);

        m_lua.DoString("panels:ClosePanel('Bag')");
        // Destruction is checked only after a frame, so that a destroy put off to the frame's end
        // has been carried out.
        m_w.Host.Step();
        Assert.False(EngineObject.IsAlive(bag));
        Assert.Null(m_gui.Transform.Find("BagPanel"));
        Assert.Contains("~BagPanel was destroy!", string.Join("\n", m_w.Log.Lines));
    }

    [Fact]
    public void AMissingPanelBundleOpensNothingAndReleasesTheCallersFunction()
    {
        int refs = m_lua.ReferenceCount;
        m_lua.DoString("panels:CreatePanel('Nowhere', function() calls[#calls + 1] = 'made' end)");
        // The callback is never called for a missing bundle, so the reference count falling back
        // to its old value is the signal that the request is over.
        Assert.True(RunUntil(() => m_lua.ReferenceCount == refs));
        Assert.Empty(Calls());
        Assert.Equal(0, m_gui.Transform.ChildCount);
    }

    [Fact]
    public void ClickFunctionsAreKeptByNameCalledByTheButtonAndReleasedOnRemoveClearAndDestroy()
    {
        var bag = OpenBag();
        var close = m_gui.Transform.Find("BagPanel/Close")!.SceneObject;
        var sort = m_gui.Transform.Find("BagPanel/Sort")!.SceneObject;
        var closeButton = close.AddComponent<Button>();
        var sortButton = sort.AddComponent<Button>();
        var behaviour = bag.GetComponent<LuaBehaviour>()!;
        m_lua.SetGlobal("lb", behaviour);
        m_lua.SetGlobal("close", close);
        m_lua.SetGlobal("sort", sort);
        m_lua.DoString("calls = {}");
        // Taken after OpenBag and the three globals, so whatever they keep is already in the
        // count. The later checks are relative to it: +2 with two functions kept, +1 after
        // RemoveClick, 0 after ClearClick.
        int refs = m_lua.ReferenceCount;

        m_lua.DoString("""
            lb:AddClick(close, function(go) calls[#calls + 1] = 'click:' .. go.Name end)
            lb:AddClick(sort, function(go) calls[#calls + 1] = 'sort' end)
            lb:AddClick(nil, function() end)
            lb:AddClick(close, nil)
            """);
        Assert.Equal(refs + 2, m_lua.ReferenceCount);       // the nil cases keep nothing

        using (var log = Vuvuzod.Tests.Core.LogCapture.Start())
        {
            // Functions are kept under the object's name, so this one meets the function already
            // kept for Close and is refused. The first stays in place, as 'click:Close' shows when
            // the button is invoked.
            m_lua.DoString("lb:AddClick(close, function() calls[#calls + 1] = 'second' end)");
            Assert.Contains(log.Errors, e => e.Contains("already kept for Close", StringComparison.Ordinal));
        }
        Assert.Equal(refs + 2, m_lua.ReferenceCount);       // the refused function is not left in the registry

        closeButton.OnClick.Invoke();
        sortButton.OnClick.Invoke();
        Assert.Equal(["click:Close", "sort"], Calls());

        m_lua.DoString("lb:RemoveClick(close)");
        Assert.Equal(refs + 1, m_lua.ReferenceCount);
        closeButton.OnClick.Invoke();                       // the released function is no longer called
        Assert.Equal(["click:Close", "sort"], Calls());
        Assert.Equal(["Sort"], behaviour.KeptClickNames);

        m_lua.DoString("lb:ClearClick()");
        Assert.Equal(refs, m_lua.ReferenceCount);
        Assert.Empty(behaviour.KeptClickNames);
        // Clearing also takes the listener off the button itself, not just the function out of the
        // kept names.
        Assert.Equal(0, sortButton.OnClick.ListenerCount);

        // Destroying the panel releases what is still kept and unloads its bundle.
        m_lua.DoString("lb:AddClick(sort, function() end)");
        Assert.NotNull(m_res.GetLoadedAssetBundle("bag.quarl3d", true));
        // Destroyed at once rather than at a frame's end, so the release and the unload can be
        // checked with no step between.
        EngineObject.DestroyImmediate(bag);
        Assert.Equal(refs, m_lua.ReferenceCount);
        Assert.Null(m_res.GetLoadedAssetBundle("bag.quarl3d", true));
    }

    [Fact]
    public void OnClickAndOnClickEventCallTheLuaFunctionNamedAfterThePanel()
    {
        var bag = OpenBag();
        var behaviour = bag.GetComponent<LuaBehaviour>()!;
        m_lua.DoString("calls = {}");
        behaviour.OnClick();
        behaviour.OnClickEvent(m_gui);
        // OnClick passes no object, which Lua sees as nil and writes as 'none'; OnClickEvent hands
        // on the object it was given.
        Assert.Equal(["onclick:none", "onclick:GuiCamera"], Calls());
    }
}
