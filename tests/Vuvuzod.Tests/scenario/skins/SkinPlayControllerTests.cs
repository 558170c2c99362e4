/*
 * Tests how ZNAUIOverlayCtrl picks, clones, caches and drives a skin. The controller reads a skin
 * name from the section field that SkinFieldName names, and gets the template through
 * skinPrefabRequester. The skins run on a Lua test controller that records each call in _w.Calls
 * as "skin:step:arguments", while the Lua globals skinMode, skinState and blocking steer what it
 * answers. Most tests prepare a skin, clear the recorded calls, and then compare those that follow
 * in exact order.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class SkinPlayControllerTests : IDisposable
{
    private readonly SkinWorld _w = new();
    private readonly Dictionary<string, ZNAUISkin> _templates = new();
    private readonly ZNAUIOverlayCtrl _ctrl;
    private readonly ZNLView _panel;

    public SkinPlayControllerTests()
    {
        foreach (var name in new[] { "Camcorder", "SpeedLines" }) _templates[name] = _w.Template(name);
        var obj = new SceneObject("OverlayCtrl");
        obj.AddComponent<RectTransform>();
        _ctrl = obj.AddComponent<ZNAUIOverlayCtrl>();
        _ctrl.SkinFieldName = "overlay";
        // A name without a template gives null, which the test for a missing template relies on.
        _ctrl.skinPrefabRequester = name => _templates.GetValueOrDefault(name);
        _panel = new SceneObject("Panel").AddComponent<ZNLView>();
        _ctrl.Setup(_panel);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The difference between null and "" matters to the controller: both send the current skin
    /// out, but only null hides it as well.
    /// </summary>
    private static ZNACorePlayer.RuntimePlayParams Section(string? overlay)
    {
        var p = new ZNACorePlayer.RuntimePlayParams();
        p.sectionInheritance.overlay = overlay;
        return p;
    }

    /// <summary>
    /// The list is returned while the callback still holds it, so an answer that came after the
    /// return would show up in it too.
    /// </summary>
    private List<string> Prepare(string? overlay)
    {
        var done = new List<string>();
        _ctrl.Prepare(null, Section(overlay), null, () => done.Add("prepared"));
        return done;
    }

    [Fact]
    public void The_named_skin_is_cloned_once_inactive_under_the_controller_and_set_up_with_the_panel()
    {
        var template = _templates["Camcorder"];
        template.SceneObject.SetActive(true);            // an active template is cloned inactive all the same

        Assert.Equal(["prepared"], Prepare("Camcorder"));
        var skin = _ctrl.CurrentSkin!;
        Assert.NotSame(template, skin);
        Assert.Equal("Camcorder", skin.SceneObject.Name);
        Assert.Same(_ctrl.Transform, skin.Transform.Parent);
        Assert.False(skin.SceneObject.ActiveSelf);
        Assert.True(template.SceneObject.ActiveSelf);
        Assert.True(skin.SceneObject.HideFlags.HasFlag(HideFlags.DontSave));
        Assert.Same(_panel, skin.Panel);
        // The last two parts are the runtime table and the speed value: "nil:none" because Prepare
        // passes neither a table nor a value requester.
        Assert.Equal(["Camcorder:Setup", "Camcorder:PrepareSkin:nil:none"], _w.Calls);

        _w.Game.ClearCalls();
        Prepare("Camcorder");                            // the same name keeps the instance: no exit, a new prepare
        Assert.Same(skin, _ctrl.CurrentSkin);
        Assert.Equal(["Camcorder:PrepareSkin:nil:none"], _w.Calls);
        Assert.Single(_ctrl.RuntimeSkins);
    }

    [Fact]
    public void Another_skin_hurries_the_previous_out_and_the_section_speeds_apply()
    {
        Prepare("Camcorder");
        _w.Game.ClearCalls();
        var p = Section("SpeedLines");
        // From here the controller reads the transition field and its speed, so the 2 set below
        // must reach both EnterSkin and ExitSkin. The old skin is still hurried out at speed 1.
        _ctrl.SkinFieldName = "transition";
        p.sectionInheritance.transition = "SpeedLines";
        p.sectionInheritance.transitionSpeed = 2f;
        _ctrl.Prepare(null, p, null, null);
        _ctrl.Enter(false, null);
        _ctrl.Exit(false, null);
        // The new skin is made (and set up) first, then the old one is hurried out.
        Assert.Equal(["SpeedLines:Setup", "Camcorder:ExitSkin:true:1", "SpeedLines:PrepareSkin:nil:none",
            "SpeedLines:EnterSkin:false:2", "SpeedLines:ExitSkin:false:2"], _w.Calls);
        Assert.Null(_ctrl.CurrentSkin);
    }

    [Fact]
    public void An_empty_name_hurries_the_skin_out_and_no_name_also_hides_it_afterwards()
    {
        Prepare("Camcorder");
        var skin = _ctrl.CurrentSkin!;
        skin.SceneObject.SetActive(true);                // shown by its controller
        _w.Game.ClearCalls();

        Assert.Equal(["prepared"], Prepare(""));
        Assert.Null(_ctrl.CurrentSkin);
        Assert.True(skin.SceneObject.ActiveSelf);
        Assert.Equal(["Camcorder:ExitSkin:true:1"], _w.Calls);

        // Makes the cached skin current again, so that the null name has something to send out.
        Prepare("Camcorder");
        _w.Game.ClearCalls();
        Assert.Equal(["prepared"], Prepare(null));
        // Exited before it is hidden, so its controller does not take it for entered when it comes back.
        Assert.Equal(["Camcorder:ExitSkin:true:1"], _w.Calls);
        Assert.False(skin.SceneObject.ActiveSelf);
        Assert.Null(_ctrl.CurrentSkin);
    }

    [Fact]
    public void An_exit_forgets_only_the_skin_it_exited()
    {
        Prepare("Camcorder");
        // In this mode Lua keeps the callbacks, and each waits until Finish is called for its
        // step. The exit is therefore still open when the next skin is prepared.
        _w.Lua("skinMode = 'later'");
        _ctrl.Exit(false, null);
        _ctrl.Prepare(null, Section("SpeedLines"), null, null);
        _w.Finish("PrepareSkin");
        var speedLines = _ctrl.CurrentSkin!;
        Assert.Equal("SpeedLines", speedLines.SceneObject.Name);

        _w.Finish("ExitSkin");                           // the camcorder's exit ends now
        // The late answer belongs to the camcorder, so it must not clear a current skin that has
        // changed since.
        Assert.Same(speedLines, _ctrl.CurrentSkin);
        // With a current skin IsEntered depends on its Lua state, and 0 is not entered; with no
        // skin at all it would be true.
        _w.Lua("skinState = 0");
        Assert.False(_ctrl.IsEntered);
    }

    [Fact]
    public void A_cached_skin_destroyed_meanwhile_is_made_again()
    {
        Prepare("Camcorder");
        var first = _ctrl.CurrentSkin!;
        EngineObject.Destroy(first.SceneObject);
        // Lets the destruction take effect, so that the next Prepare finds a dead entry under the
        // cached name.
        _w.Game.Host.Step();
        var done = Prepare("Camcorder");
        Assert.Equal(["prepared"], done);
        Assert.NotNull(_ctrl.CurrentSkin);
        Assert.NotSame(first, _ctrl.CurrentSkin);
    }

    [Fact]
    public void Without_a_requester_or_a_template_the_callback_comes_at_once()
    {
        Assert.Equal(["prepared"], Prepare("NoSuchSkin"));
        Assert.Null(_ctrl.CurrentSkin);
        _ctrl.skinPrefabRequester = null;
        Assert.Equal(["prepared"], Prepare("Camcorder"));
        // The full list holds a single line, so the missing template before it logged no error;
        // only the missing requester does.
        Assert.Equal(["[ZNAUIOverlayCtrl] Missing skin view prefab requester!"], _w.Log.Errors);
        var order = new List<string>();
        _ctrl.Enter(false, () => order.Add("entered"));
        _ctrl.Exit(false, () => order.Add("exited"));
        Assert.Equal(["entered", "exited"], order);
        // With no skin to wait for, the controller counts as entered but never blocks.
        Assert.True(_ctrl.IsEntered);
        Assert.False(_ctrl.IsBlocking);
    }

    [Fact]
    public void Entered_and_blocking_follow_the_current_skins_Lua_answers()
    {
        Prepare("Camcorder");
        // State 2 is Entered and 1 is Entering, so the second round below must read as not
        // entered.
        _w.Lua("skinState = 2; blocking = true");
        Assert.True(_ctrl.IsEntered);
        Assert.True(_ctrl.IsBlocking);
        // The string 'yes' is truthy in Lua but no boolean; it must neither block nor log an
        // error.
        _w.Lua("skinState = 1; blocking = 'yes'");
        Assert.False(_ctrl.IsEntered);
        Assert.False(_ctrl.IsBlocking);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Clean_up_hides_the_current_skin_and_cleans_every_cached_one()
    {
        Prepare("Camcorder");
        Prepare("SpeedLines");
        _w.Game.ClearCalls();
        _ctrl.Cleanup();
        // The camcorder was already sent out when SpeedLines was prepared, so only the current
        // skin gets an exit. Both are cleaned, and both stay cached.
        Assert.Equal(["SpeedLines:ExitSkin:true:1", "Camcorder:Cleanup", "SpeedLines:Cleanup"], _w.Calls);
        Assert.Null(_ctrl.CurrentSkin);
        Assert.Equal(1f, _ctrl.EnterSpeed);
        Assert.Equal(2, _ctrl.RuntimeSkins.Count);
    }

    [Fact]
    public void A_destroyed_panel_reads_as_none()
    {
        Assert.Same(_panel, _ctrl.Panel);
        EngineObject.Destroy(_panel.SceneObject);
        _w.Game.Host.Step();
        Assert.Null(_ctrl.Panel);
    }
}
