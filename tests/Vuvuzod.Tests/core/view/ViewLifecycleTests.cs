/*
 * Checks when a ZNLView creates its Lua controller and which lifecycle calls it relays to it.
 * Tests set a module path on an inactive object, activate it, step the host and compare
 * game.Calls, where the recording Lua modules leave entries such as "rec:OnViewAwake". Timing
 * depends on whether the game is ready, whether the component is enabled, and whether the view
 * loads its own controller or receives one through InitCtrl. Failures to make a controller and
 * errors inside it must end in the log and not in an exception.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.View;

[Collection(EngineCollection.Name)]
public sealed class ViewLifecycleTests
{
    /// <summary>
    /// Counts runs of the overridable init step, which leave no trace in the Lua call list.
    /// </summary>
    private sealed class CountingView : ZNLView
    {
        public int Inits;
        protected override void SafeInitViewImpl() => Inits++;
    }

    /// <summary>
    /// Callers must pass an inactive object. On an active one AddComponent would wake the view
    /// before the module path is set, and the wake would find nothing to load.
    /// </summary>
    private static CountingView MakeView(SceneObject obj, string module, bool update = false)
    {
        // Settings go in while the object is inactive, as a template's saved values would be.
        var view = obj.AddComponent<CountingView>();
        view.m_autoLoadLuaModulePath = module;
        view.m_enableViewUpdate = update;
        return view;
    }

    [Fact]
    public void AReadyGameRelaysBoundAwakeEnableStartThenUpdatesDisableAndDestroy()
    {
        using var game = new LuaGameFixture();
        using var log = LogCapture.Start();
        var obj = new SceneObject("v");
        obj.SetActive(false);
        var view = MakeView(obj, "views/RecorderCtrl", update: true);
        obj.SetActive(true);
        // All four calls, OnViewStart included, arrive inside SetActive before any frame is
        // stepped, and binding comes before awake.
        Assert.Equal(["rec:OnViewBound", "rec:OnViewAwake", "rec:OnViewEnable", "rec:OnViewStart"], game.Calls);
        Assert.Equal(1, view.Inits);
        Assert.Equal("RecorderCtrl", view.LuaCtrlModuleName);

        game.ClearCalls();
        game.Host.Step(2);
        Assert.Equal(["rec:OnViewUpdate", "rec:OnViewUpdate"], game.Calls);

        game.ClearCalls();
        obj.SetActive(false);
        obj.SetActive(true);
        EngineObject.Destroy(obj);
        game.Host.Step();
        // Destruction waits for the end of the frame, so the frame's update still reaches Lua.
        Assert.Equal(["rec:OnViewDisable", "rec:OnViewEnable", "rec:OnViewUpdate", "rec:OnViewDisable", "rec:OnViewDestroy"], game.Calls);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AViewThatWakesBeforeTheGameIsReadyWaitsAndStartsInTheFirstReadyFrame()
    {
        using var game = new LuaGameFixture(gameReady: false);
        using var log = LogCapture.Start();
        var obj = new SceneObject("early");
        obj.SetActive(false);
        var view = MakeView(obj, "views/RecorderCtrl");
        obj.SetActive(true);
        game.Host.Step(3);
        // The view is already awake and enabled, but makes no controller while the game is not
        // ready, and does not log the wait as an error.
        Assert.Empty(game.Calls);
        Assert.Null(view.LuaCtrl);

        game.GameManager.MarkInitialized();
        game.Host.Step();
        // Awake and enable passed before a controller existed and are not replayed; code that
        // relies on OnViewAwake or OnViewEnable will not see them for such a view.
        Assert.Equal(["rec:OnViewBound", "rec:OnViewStart"], game.Calls);
        Assert.True(view.IsViewInitialized);
        game.Host.Step(2);
        // Later frames add nothing: the start step does not repeat, and view updates are off by
        // default in MakeView.
        Assert.Equal(2, game.Calls.Length);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AViewWhoseComponentIsDisabledWakesWithoutEnableOrStart()
    {
        using var game = new LuaGameFixture();
        var obj = new SceneObject("disabled");
        obj.SetActive(false);
        var view = MakeView(obj, "views/RecorderCtrl");
        view.Enabled = false;
        obj.SetActive(true);
        game.Host.Step(2);
        // Waking depends on the object being active, so the controller is loaded and told of
        // awake; enable and start wait for the component.
        Assert.Equal(["rec:OnViewBound", "rec:OnViewAwake"], game.Calls);

        view.Enabled = true;
        // Enabling the component delivers both outstanding calls at once, with no frame step in
        // between.
        Assert.Equal(["rec:OnViewBound", "rec:OnViewAwake", "rec:OnViewEnable", "rec:OnViewStart"], game.Calls);
    }

    [Fact]
    public void BindingFromOutsideWakesAnInactiveViewAndPutsItBack()
    {
        using var game = new LuaGameFixture();
        var parent = new SceneObject("parent");
        new SceneObject("sibling").Transform.SetParent(parent.Transform);
        var obj = new SceneObject("inner");
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.SetSiblingIndex(0);
        obj.Transform.Position = new System.Numerics.Vector3(3, 4, 5);
        obj.SetActive(false);
        // Both the object and its parent are inactive, so activating the object alone would not
        // wake the view.
        parent.SetActive(false);
        var view = obj.AddComponent<CountingView>();
        Assert.False(view.IsAwaken);

        // The dotted path works here as the slashed one does elsewhere.
        var ctrl = ZNLViewLuaBridge.CreateCtrl("views.RecorderCtrl", out var name);
        view.InitCtrl(ctrl, name);

        Assert.True(view.IsAwaken);
        Assert.Equal(["rec:OnViewBound", "rec:OnViewAwake"], game.Calls);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        // Index 0, ahead of the sibling, would be lost if the object were moved out to wake it and
        // simply appended again; parent and position are checked for the same reason.
        Assert.Equal(0, obj.Transform.SiblingIndex);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 5), obj.Transform.Position);
        Assert.False(obj.ActiveSelf);
        Assert.True(view.Enabled);
        // The view that loaded its own controller in the first test ran its init step once; waking
        // and binding from outside runs it twice, so an override must tolerate being repeated.
        Assert.Equal(2, view.Inits);
    }

    [Fact]
    public void LuaErrorsInsideControllerCallsAreLoggedAndTheViewGoesOn()
    {
        using var game = new LuaGameFixture();
        using var log = LogCapture.Start();
        var obj = new SceneObject("faulty");
        obj.SetActive(false);
        var view = MakeView(obj, "views/FaultyCtrl", update: true);
        obj.SetActive(true);
        game.Host.Step(2);
        obj.SetActive(false);

        // OnViewStart is absent because its failure is the first logged error, yet the updates and
        // the disable after it still arrive.
        Assert.Equal(["faulty:OnViewBound", "faulty:OnViewAwake", "faulty:OnViewEnable", "faulty:OnViewUpdate", "faulty:OnViewUpdate", "faulty:OnViewDisable"], game.Calls);
        Assert.Equal(3, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("[ZNLViewLuaBridge] Lua error in FaultyCtrl.", e));
        Assert.Contains("start broke", log.Errors[0]);
        Assert.NotNull(view.LuaCtrl);
    }

    /// <summary>
    /// Each path fails at a different stage: loading the module, finding its class table, calling
    /// new, or passing the path check. Expected texts are compared as prefixes, so whatever follows
    /// the line break in the first two is left unchecked.
    /// </summary>
    [Theory]
    [InlineData("views/Missing", "[ZNLViewLuaBridge] Failed to require views/Missing\n")]
    [InlineData("views/Broken", "[ZNLViewLuaBridge] Failed to require views/Broken\n")]
    [InlineData("views/NoNewCtrl", "[ZNLViewLuaBridge] NoNewCtrl.new is not found!")]
    [InlineData("views/NilNewCtrl", "[ZNLViewLuaBridge] NilNewCtrl.new returned null")]
    [InlineData("views/NoTableCtrl", "[ZNLViewLuaBridge] Require class is not gotten views/NoTableCtrl")]
    [InlineData("views/NumberNewCtrl", "[ZNLViewLuaBridge] NumberNewCtrl.new returned null")]
    [InlineData("PoolMgr", "[ZNLViewLuaBridge] Illegal moduel path PoolMgr")]
    public void ControllersThatCannotBeMadeAreLoggedAndLeaveNoController(string path, string expected)
    {
        using var game = new LuaGameFixture();
        using var log = LogCapture.Start();
        var obj = new SceneObject("x");
        obj.SetActive(false);
        var view = MakeView(obj, path);
        obj.SetActive(true);
        Assert.Null(view.LuaCtrl);
        Assert.Null(view.LuaCtrlModuleName);
        // The wake and the start step each try once more.
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith(expected, StringComparison.Ordinal)));
    }

    [Fact]
    public void AViewWithoutModulePathDoesNothingAndLogsNothing()
    {
        using var game = new LuaGameFixture();
        using var log = LogCapture.Start();
        var obj = new SceneObject("plain");
        // Updates are switched on to show that even the per-frame path stays silent when there is
        // no controller.
        obj.AddComponent<ZNLView>().EnableViewUpdate = true;
        game.Host.Step(2);
        EngineObject.Destroy(obj);
        game.Host.Step();
        // Checks Lines and not just Errors, so a log entry of another level would fail the test
        // too.
        Assert.Empty(log.Lines);
        Assert.Empty(game.Calls);
    }
}

/// <summary>
/// Covers the view as Lua sees it: switches flipped through the binding, and controllers replaced
/// while the view is live.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ViewSwitchTests
{
    [Fact]
    public void LuaSwitchesUpdatesAndParentEventsThroughTheViewBinding()
    {
        using var game = new LuaGameFixture();
        var obj = new SceneObject("sw");
        obj.SetActive(false);
        var view = obj.AddComponent<ZNLView>();
        view.m_autoLoadLuaModulePath = "views/RecorderCtrl";
        obj.SetActive(true);
        game.ClearCalls();
        game.Lua.SetGlobal("view", view);
        game.Host.Step();
        // Updates are off until asked for, so a frame passes without a call.
        Assert.Empty(game.Calls);

        game.Lua.DoString("view.EnableViewUpdate = true");
        game.Host.Step();
        Assert.Equal(["rec:OnViewUpdate"], game.Calls);

        game.Lua.DoString("view.EnableViewUpdate = false; view.EnableTransformChangedEvent = true");
        game.ClearCalls();
        obj.Transform.SetParent(new SceneObject("p").Transform);
        game.Lua.DoString("view.EnableTransformChangedEvent = false");
        obj.Transform.SetParent(null);
        // Two parent changes give one call, as the switch was turned off before the second; the
        // update switch and the cleared list keep other entries out.
        Assert.Equal(["rec:OnViewTransformChanged"], game.Calls);
        Assert.True(game.Lua.DoString<bool>("return view.IsAwaken and view.IsViewInitialized and view.LuaCtrlModuleName == 'RecorderCtrl'"));
    }

    [Fact]
    public void InitCtrlTwiceRunsTheHookTwiceAndReleasesTheFirstController()
    {
        using var game = new LuaGameFixture();
        var obj = new SceneObject("twice");
        var view = obj.AddComponent<ZNLView>();
        var first = ZNLViewLuaBridge.CreateCtrl("views/RecorderCtrl", out var name)!;
        view.InitCtrl(first, name);
        var second = ZNLViewLuaBridge.CreateCtrl("views/RecorderCtrl", out name)!;
        view.InitCtrl(second, name);
        // The view owns the controller it was given: binding another releases the first handle, so
        // callers must not use it afterwards.
        Assert.True(first.IsReleased);
        Assert.Same(second, view.LuaCtrl);
        // The object was active and woke before it had a controller, so each InitCtrl yields
        // OnViewBound alone.
        Assert.Equal(["rec:OnViewBound", "rec:OnViewBound"], game.Calls);

        // From Lua, with a controller table Lua made itself.
        game.Lua.SetGlobal("view", view);
        // The tag is set before InitCtrl so that the calls of this instance can be told from the
        // "rec" ones.
        game.Lua.DoString("local C = require('views.RecorderCtrl'); local c = C.new(C); c.tag = 'lua'; view:InitCtrl(c, 'RecorderCtrl')");
        Assert.Equal("rec:OnViewBound rec:OnViewBound lua:OnViewBound", string.Join(" ", game.Calls));
        EngineObject.Destroy(obj);
        game.Host.Step();
        // Destruction is reported to the controller bound last, and only then is LuaCtrl cleared.
        Assert.Equal("lua:OnViewDestroy", game.Calls[^1]);
        Assert.Null(view.LuaCtrl);
    }
}
