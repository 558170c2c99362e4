/*
 * Checks how a view binds Lua functions to buttons, toggles and slide buttons, and when those
 * bindings go away. The constructor builds one view with a loaded controller and puts the
 * controls, the view, the module and two target tables, a and b, into Lua globals. Tests then call
 * AddClick, RemoveClick or ClearAllClicks from Lua, fire the controls from C# and compare the
 * clicks table the controller's functions write to. A binding is identified by its control and its
 * target table, which several tests rely on.
 */
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Core.View;

[Collection(EngineCollection.Name)]
public sealed class ClickBindingTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    private readonly ZNLView m_view;
    private readonly Button m_button;
    private readonly Toggle m_toggle;

    public ClickBindingTests()
    {
        var obj = new SceneObject("clicky");
        // The module path has to be in place before the view wakes, so the object stays inactive
        // until it is set.
        obj.SetActive(false);
        m_view = obj.AddComponent<ZNLView>();
        m_view.m_autoLoadLuaModulePath = "views/ClickCtrl";
        obj.SetActive(true);
        m_button = new SceneObject("btn").AddComponent<Button>();
        m_toggle = new SceneObject("tgl").AddComponent<Toggle>();
        m_game.Lua.SetGlobal("btn", m_button);
        m_game.Lua.SetGlobal("tgl", m_toggle);
        // require takes the dotted form of the path above. Keeping a and b as globals lets later
        // snippets name the same target tables again.
        m_game.Lua.DoString("ctrl = require('views.ClickCtrl'); a = { name = 'a' }; b = { name = 'b' }");
        m_game.Lua.SetGlobal("view", m_view);
    }

    public void Dispose() => m_game.Dispose();

    private string[] Clicks
    {
        get
        {
            // Disposes the table handle after each read, so that checking the clicks leaves no Lua
            // reference behind.
            using var t = m_game.Lua.GetTable("clicks");
            return t!.ToArray<string>();
        }
    }

    [Fact]
    public void ButtonsAndTogglesCallLuaWithTargetControlFlagAndData()
    {
        m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, a, 7, 'x')");
        m_game.Lua.DoString("view:AddClick(tgl, ctrl.OnPress, b)");
        m_button.OnClick.Invoke();
        // Changing the value fires the toggle's handler, and the new state is passed after the
        // control, giving "b,tgl,true"; a button passes no such flag.
        m_toggle.IsOn = true;
        Assert.Equal(["a,btn,7,x", "b,tgl,true"], Clicks);
    }

    [Fact]
    public void OneBindingPerTargetAndTargetsPassedAgainFromLuaStillMatch()
    {
        m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, a, 1)");
        m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, a, 2)");
        m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, b, 3)");
        // Three AddClick calls leave two bindings: the second has the same control and target as
        // the first and replaces it, so 2 is reported for a and never 1.
        Assert.Equal(2, m_view.LuaBridge.ClickBindingCount(m_button));
        m_button.OnClick.Invoke();
        Assert.Equal(["a,btn,2", "b,btn,3"], Clicks);

        // Lua hands a new handle to the same table: it must still name the binding.
        m_game.Lua.DoString("view:RemoveClick(btn, a)");
        Assert.Equal(1, m_view.LuaBridge.ClickBindingCount(m_button));
        Assert.Equal(1, m_button.OnClick.ListenerCount);
    }

    [Fact]
    public void ClearAllClicksKeepsBindingsNamedByLuaTablesWithFreshHandles()
    {
        m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, a)");
        m_game.Lua.DoString("view:AddClick(tgl, ctrl.OnPress, b)");
        // The list names what to keep, by control and function; the toggle is not in it and loses
        // its listener.
        m_game.Lua.DoString("view:ClearAllClicks({ { btn = btn, func = ctrl.OnPress } })");
        Assert.Equal(1, m_button.OnClick.ListenerCount);
        Assert.Equal(0, m_toggle.OnValueChanged.ListenerCount);
        m_button.OnClick.Invoke();
        Assert.Equal(["a,btn"], Clicks);
        // No longer tracked: removal through the bridge does not reach it.
        m_game.Lua.DoString("view:RemoveClick(btn, a)");
        Assert.Equal(1, m_button.OnClick.ListenerCount);
    }

    [Fact]
    public void AKeptEntryOfTheWrongShapeIsPassedOverAndTheRestAreStillCleared()
    {
        m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, a)");
        m_game.Lua.DoString("view:AddClick(tgl, ctrl.OnPress, b)");
        // The malformed first entry must not abort the pass: the valid entry after it still
        // protects the button, and the toggle is still cleared.
        m_game.Lua.DoString("view:ClearAllClicks({ { btn = 'not a control', func = 7 }, { btn = btn, func = ctrl.OnPress } })");
        Assert.Equal(1, m_button.OnClick.ListenerCount);
        Assert.Equal(0, m_toggle.OnValueChanged.ListenerCount);
        m_button.OnClick.Invoke();
        Assert.Equal(["a,btn"], Clicks);
    }

    [Fact]
    public void ABindingDroppedFromInsideItsOwnCallKeepsItsLuaValuesUntilTheCallReturns()
    {
        // Storing the view in a gives the click function a way to remove its own binding while it
        // runs.
        m_game.Lua.DoString("a.view = view; view:AddClick(btn, ctrl.OnPressAndDrop, a)");
        m_button.OnClick.Invoke();
        Assert.Equal(["drop:a", "after:a:function"], Clicks);
        Assert.Equal(0, m_button.OnClick.ListenerCount);
        // The listener is gone at once, but the Lua references wait in the delayed list, since
        // releasing them mid-call would pull them from under the running function.
        Assert.True(m_game.Lua.DelayedReleaseCount > 0);
        m_game.Lua.FlushDelayedReleases();
    }

    [Fact]
    public void ALuaErrorInAClickIsLoggedAndTheNextClickStillRuns()
    {
        using var log = LogCapture.Start();
        m_game.Lua.DoString("view:AddClick(btn, ctrl.Explode, a)");
        m_button.OnClick.Invoke();
        m_button.OnClick.Invoke();
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("[ZNLViewLuaBridge] Lua error in click of clicky:", e));
        // The calling flag was cleared despite the error: removal releases at once, with nothing delayed.
        int delayed = m_game.Lua.DelayedReleaseCount;
        // Adding a again for the same button replaces the failing binding, and that replacement is
        // the removal whose release must not be delayed.
        m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, a)");
        Assert.Equal(delayed, m_game.Lua.DelayedReleaseCount);
        m_button.OnClick.Invoke();
        Assert.Equal(["a,btn"], Clicks);
    }

    [Fact]
    public void AMissingControlIsLoggedAndBindsNothing()
    {
        using var log = LogCapture.Start();
        m_game.Lua.DoString("view:AddClick(nil, ctrl.OnPress, a)");
        Assert.Equal(["[ZNLViewLuaBridge] Btn should not be null!"], log.Errors);
    }

    [Fact]
    public void WithMultiTouchOnlyTheSelectedControlOrAnOptedInViewPasses()
    {
        var events = new SceneObject("events").AddComponent<EventSystem>();
        EventSystem.MultiTouchEnabled = true;
        try
        {
            m_game.Lua.DoString("view:AddClick(btn, ctrl.OnPress, a)");
            // Nothing is selected and the view has not opted in, so this click is dropped without
            // reaching Lua.
            m_button.OnClick.Invoke();
            Assert.Empty(Clicks);
            events.SetSelectedObject(m_button.SceneObject);
            m_button.OnClick.Invoke();
            // Clearing the selection means the third click can pass only through the view's own
            // switch, so each of the two recorded clicks proves one way through.
            events.SetSelectedObject(null);
            m_view.EnableMultiTouchOnButton = true;
            m_button.OnClick.Invoke();
            Assert.Equal(["a,btn", "a,btn"], Clicks);
        }
        finally
        {
            // The flag is static and would otherwise block clicks in tests that run later.
            EventSystem.MultiTouchEnabled = false;
        }
    }

    [Fact]
    public void SlideButtonsReportTheirSideToTheClickFunction()
    {
        var slide = new SceneObject("sld").AddComponent<ZNLUISlideButton>();
        slide.m_slider = new SceneObject("bar").AddComponent<Slider>();
        m_game.Lua.SetGlobal("sld", slide);
        m_game.Lua.DoString("view:AddClick(sld, ctrl.OnPress, a)");
        slide.Slide(false, true);
        slide.Slide(true, false);
        // Only the first slide has reported so far; the second, called with its last argument
        // false, reports its side after the frames stepped below.
        Assert.Equal(["a,sld,false"], Clicks);
        m_game.Host.Step(30);
        Assert.Equal(["a,sld,false", "a,sld,true"], Clicks);
        Assert.True(slide.IsOnLeft);
    }
}
