/*
 * Checks how a ZNLUIBehaviour binds its Lua controller and which lifecycle calls reach it. The
 * RecorderCtrl module writes its calls into the fixture's list, and the tests compare that list,
 * order included. A test creates the fixture first, makes an inactive behaviour with Make,
 * activates it, and steps the host to let frames pass. The fixture can also start with the game
 * not ready, in which case binding waits until MarkInitialized has been called and a further frame
 * has run.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets.Behaviour;

[Collection(EngineCollection.Name)]
public sealed class UIBehaviourTests
{
    /// <summary>
    /// Counts the runs of the initialisation hook, which the recorded Lua calls do not show.
    /// </summary>
    private sealed class CountingBehaviour : ZNLUIBehaviour
    {
        public int Inits;
        protected override void SafeInitViewImpl() => Inits++;
    }

    // Settings go in while the object is inactive, as a template's saved values would.
    private static CountingBehaviour Make(string name, string? module, bool update = false)
    {
        var obj = new SceneObject(name);
        // Deactivating comes before AddComponent. On an active object the component would wake
        // before its module path was set.
        obj.SetActive(false);
        var b = obj.AddComponent<CountingBehaviour>();
        b.m_autoLoadLuaModulePath = module;
        b.m_enableViewUpdate = update;
        return b;
    }

    [Fact]
    public void AReadyGameBindsAtWakeAndRelaysTheLifecycleInOrder()
    {
        using var game = new LuaGameFixture();
        using var log = LogCapture.Start();
        var b = Make("ui", "views/RecorderCtrl", update: true);
        b.SceneObject.SetActive(true);
        // All four calls arrive inside SetActive, with no frame stepped: binding comes first,
        // because the later calls need a controller to go to.
        Assert.Equal(["rec:OnViewBound", "rec:OnViewAwake", "rec:OnViewEnable", "rec:OnViewStart"], game.Calls);
        Assert.True(b.IsAwaken);
        Assert.True(b.IsViewInitialized);
        Assert.Equal(1, b.Inits);

        game.ClearCalls();
        game.Host.Step(2);
        // One update for each stepped frame. The start call does not come again, as it was already
        // made at activation.
        Assert.Equal(["rec:OnViewUpdate", "rec:OnViewUpdate"], game.Calls);

        // A started behaviour that is switched off and on hears only that.
        game.ClearCalls();
        // With updates off, the Step below adds no OnViewUpdate, so the list holds just the
        // disable and the enable.
        b.EnableViewUpdate = false;
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        game.Host.Step();
        Assert.Equal(["rec:OnViewDisable", "rec:OnViewEnable"], game.Calls);

        game.ClearCalls();
        // The frame after Destroy is stepped before the check. The controller hears the disable
        // before the destroy, and only then is let go.
        EngineObject.Destroy(b.SceneObject);
        game.Host.Step();
        Assert.Equal(["rec:OnViewDisable", "rec:OnViewDestroy"], game.Calls);
        Assert.Null(b.LuaCtrl);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void BeforeTheGameIsReadyNothingReachesLuaAndTheFirstReadyFrameBindsAndStartsOnce()
    {
        using var game = new LuaGameFixture(gameReady: false);
        var b = Make("early", "views/RecorderCtrl");
        b.SceneObject.SetActive(true);
        // Three frames pass while the game is not ready; the behaviour keeps waiting and logs no
        // call.
        game.Host.Step(3);
        Assert.Empty(game.Calls);
        Assert.Null(b.LuaCtrl);

        game.GameManager.MarkInitialized();
        game.Host.Step();
        // The wake and the enable that took place before the game was ready are not replayed: the
        // late controller hears only that it is bound and started.
        Assert.Equal(["rec:OnViewBound", "rec:OnViewStart"], game.Calls);
        Assert.Equal(1, b.Inits);
        // Two more frames leave the count at 2, so the wait has ended and does not bind again.
        game.Host.Step(2);
        Assert.Equal(2, game.Calls.Length);
    }

    [Fact]
    public void AWaitStoppedByDeactivationStartsAgainAtTheNextEnableAndTheStartStillComesOnce()
    {
        using var game = new LuaGameFixture(gameReady: false);
        var b = Make("waiting", "views/RecorderCtrl");
        b.SceneObject.SetActive(true);
        game.Host.Step();
        // Deactivating ends the wait, so the game becoming ready and two further frames have no
        // effect on the inactive object.
        b.SceneObject.SetActive(false);
        game.GameManager.MarkInitialized();
        game.Host.Step(2);
        Assert.Empty(game.Calls);

        // Enabling starts the wait anew, and the Step binds and starts the controller. This enable
        // is not in the list since no controller existed yet; the later off and on are, because by
        // then one is bound.
        b.SceneObject.SetActive(true);
        game.Host.Step();
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        game.Host.Step();
        Assert.Equal(1, game.Calls.Count(c => c == "rec:OnViewStart"));
        Assert.Equal(["rec:OnViewBound", "rec:OnViewStart", "rec:OnViewDisable", "rec:OnViewEnable"], game.Calls);
    }

    [Fact]
    public void InitCtrlRunsTheInitialisationAgainWhileTheOtherBindingsDoNot()
    {
        using var game = new LuaGameFixture();
        var b = Make("init", "views/RecorderCtrl");
        b.SceneObject.SetActive(true);
        Assert.Equal(1, b.Inits);

        // These three calls find the controller already in place. Both Init…Ctrl calls still
        // return true, but the view's initialisation is not run again, so the count stays at 1.
        Assert.True(b.InitConfiguredCtrl());
        b.InitView();
        Assert.True(b.InitDefaultCtrl());
        Assert.Equal(1, b.Inits);

        // A controller handed over explicitly replaces the bound one and runs the initialisation a
        // second time.
        var ctrl = ZNLViewLuaBridge.CreateCtrl("views/RecorderCtrl", out var name);
        b.InitCtrl(ctrl, name);
        Assert.Equal(2, b.Inits);
        Assert.True(b.IsViewInitialized);
        Assert.Same(ctrl, b.LuaCtrl);
    }

    [Fact]
    public void WithoutAModulePathThereIsNeverAControllerAndNothingIsLogged()
    {
        using var game = new LuaGameFixture();
        using var log = LogCapture.Start();
        // Updates are switched on here, so the two frames also show that updating without a
        // controller does nothing. All log lines are checked, not just errors.
        var b = Make("plain", null, update: true);
        b.SceneObject.SetActive(true);
        game.Host.Step(2);
        Assert.False(b.InitConfiguredCtrl());
        Assert.Null(b.LuaCtrl);
        Assert.Empty(game.Calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ANewBridgeDisposesTheOldOneAndLearnsItsViewAtTheNextRead()
    {
        using var game = new LuaGameFixture();
        var b = Make("bridge", "views/RecorderCtrl");
        b.SceneObject.SetActive(true);
        var old = b.LuaBridge;
        var ctrl = b.LuaCtrl!;

        // Assigning the bridge already in use must not dispose it, or the controller would be
        // lost.
        b.LuaBridge = old;
        Assert.Same(ctrl, b.LuaCtrl);

        var fresh = new ZNLViewLuaBridge();
        b.LuaBridge = fresh;
        Assert.True(ctrl.IsReleased);
        Assert.Null(old.LuaCtrl);
        // This check has to come before b.LuaBridge is read: the getter is what tells the new
        // bridge its view, as the last two lines show.
        Assert.Null(fresh.View);
        Assert.Same(fresh, b.LuaBridge);
        Assert.Same(b, fresh.View);
    }

    [Fact]
    public void AParentChangeIsReportedOnlyWhenAskedFor()
    {
        using var game = new LuaGameFixture();
        var b = Make("moved", "views/RecorderCtrl");
        b.SceneObject.SetActive(true);
        game.ClearCalls();
        var other = new SceneObject("other").Transform;
        // The first move happens with the event off and is silent; the second, back to no parent,
        // is the single one reported.
        b.Transform.SetParent(other);
        b.EnableTransformChangedEvent = true;
        b.Transform.SetParent(null);
        Assert.Equal(["rec:OnViewTransformChanged"], game.Calls);
    }

    [Fact]
    public void LuaReachesTheBehavioursSurface()
    {
        using var game = new LuaGameFixture();
        RecyclingWidgetTypes.Register(game.Lua.Binder);
        var b = Make("surface", "views/RecorderCtrl");
        // The strings go in while the object is still inactive, so they are present when it wakes.
        b.m_preSetupStrings = [new ZNLViewStringValuePair { name = "Caption", value = "Reeds" }];
        b.SceneObject.SetActive(true);
        game.Lua.SetGlobal("b", b);
        // 2.5 has an exact float form, so it survives the way from a Lua double to a float and
        // back unchanged.
        game.Lua.DoString("b.EnableViewUpdate = true; b.EnableMultiTouchOnButton = true; b:PreSetupNumber('speed', 2.5)");
        Assert.True(b.EnableViewUpdate);
        Assert.True(b.EnableMultiTouchOnButton);
        Assert.Equal(2.5f, b.GetPreSetupNumber("speed"));
        Assert.True(game.Lua.DoString<bool>(
            "return b.IsAwaken and b.IsViewInitialized and b.LuaCtrlModuleName == 'RecorderCtrl' and b:GetPreSetupString('Caption') == 'Reeds'"
            + " and b:GetAllPreSetupStrings().Caption == 'Reeds' and b:InitConfiguredCtrl() and b == b and b.LuaCtrl ~= nil"));
        // This comes last, because disposing the bridge drops the controller that the script above
        // still needs.
        game.Lua.DoString("b:DisposeBridge()");
        Assert.Null(b.LuaCtrl);
    }
}
