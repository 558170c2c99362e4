/*
 * Checks the skins and plays from Lua's side: chunks call the bound types, leave their results in
 * Lua globals, and the assertions read them back. The binding test fills a fresh LuaState through
 * ShellLuaBindings, while the two play tests use the state SkinWorld has bound. In those, time
 * moves only when the host steps, so fades need explicit frames or a fast-forward to end.
 */
using Quarl;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Skins;

/// <summary>What Lua sees of the skins and plays.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkinsLuaTests : IDisposable
{
    private readonly SkinWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_client_state_binds_every_skins_type_with_its_nested_values()
    {
        // A state of its own, because SkinWorld has already bound the skins' types in its state
        // and would hide a binding missing from ShellLuaBindings.
        using var lua = new Quarl.Lua.LuaState();
        ShellLuaBindings.Register(lua.Binder);
        lua.DoString("""
            result = table.concat({
              ZNAUIPlayState.Entered, ZNAUISkin.SkinState.Exiting, ZNAUIThemeLib.SkinCnfType.Overlay,
              ZNAUIOverlayDVRecorder.DVRecorderStyle.Inactive, tostring(ZNAUIPlayUtil.GetUIPlayStateNames()[3]),
              tostring(ZNACorePlayer.SectionInheritance ~= nil) }, ",")
            """);
        Assert.Equal("2,3,1,1000,Exit,true", lua.GetGlobal<string>("result"));
    }

    [Fact]
    public void Lua_enters_and_exits_a_play_component_with_its_own_end_functions()
    {
        _w.Lua("""
            local E = QuarlEngine
            local go = E.SceneObject.New("fromLua")
            go:AddComponent(typeof(E.RectTransform))
            go:AddComponent(typeof(E.CanvasGroup))
            play = go:AddComponent(typeof(ZNAUIPlayFadeInOutBehaviour))
            play.FadePlay.FadeInDuration = 0.25
            ended = {}
            accepted = play:EnterPlay(false, function() ended[#ended + 1] = "in" end, nil)
            refused = play:EnterPlay(false, function() ended[#ended + 1] = "never" end, nil)
            """);
        Assert.True(_w.Game.Lua.GetGlobal<bool>("accepted"));
        // The second enter comes while the first is still running, so it is refused, and its
        // callback must not run: "never" is absent from the result below.
        Assert.False(_w.Game.Lua.GetGlobal<bool>("refused"));
        _w.Game.Host.Step(2);
        _w.Lua("""
            play:ExitPlay(true, function() ended[#ended + 1] = "out" end)
            result = table.concat(ended, ",") .. ":" .. play.CurrentPlayState
            """);
        // The exit is fast-forwarded, so "out" is recorded without another step, and the state
        // joins the string as its number, 0.
        Assert.Equal("in,out:0", _w.Game.Lua.GetGlobal<string>("result"));
    }

    [Fact]
    public void A_camcorder_entered_from_Lua_with_a_style_number_takes_that_style()
    {
        var obj = new SceneObject("cam");
        obj.SetActive(false);
        var overlay = obj.AddComponent<ZNAUIOverlayDVRecorder>();
        obj.SetActive(true);
        _w.Game.Lua.SetGlobal("cam", overlay);
        // The Lua table { 2 } carries the play's parameters; its first element is taken as the
        // style number and becomes HideClapperBoard.
        _w.Lua("ok = cam:EnterPlay(false, nil, { 2 })");
        Assert.True(_w.Game.Lua.GetGlobal<bool>("ok"));
        Assert.Equal(ZNAUIOverlayDVRecorder.DVRecorderStyle.HideClapperBoard, overlay.CurrentStyle);
        Assert.Equal(ZNAUIPlayState.Entered, overlay.CurrentPlayState);
    }
}
