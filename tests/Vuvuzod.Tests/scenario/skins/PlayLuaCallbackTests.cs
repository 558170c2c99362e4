using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Skins;

/// <summary>
/// End callbacks Lua hands a play component: each is called as a compiled one would be, and its Lua handle is
/// released once it has run, or when the play refuses, replaces or drops it (before, every one stayed in the
/// registry until the collector found it).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayLuaCallbackTests : IDisposable
{
    private readonly SkinWorld _w = new();
    private readonly ZNAUIPlayFadeInOutBehaviour _fade;

    public PlayLuaCallbackTests()
    {
        var obj = new SceneObject("fade");
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<CanvasGroup>();
        _fade = obj.AddComponent<ZNAUIPlayFadeInOutBehaviour>();
        _fade.FadePlay.FadeInDuration = 0.1f;
        _fade.FadePlay.FadeOutDuration = 0.1f;
        obj.SetActive(true);
        _w.Game.Lua.SetGlobal("fade", _fade);
        _w.Lua("ends = {} function ender(name) return function() ends[#ends + 1] = name end end");
    }

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, string[], string> Cases => new()
    {
        // Lua steps (run a few frames apart), the callbacks that ran, in order
        { "fade:EnterPlay(false, ender('in'), nil) | fade:ExitPlay(false, ender('out'))", ["in", "out"], "both run" },
        { "fade:EnterPlay(false, ender('in'), nil) fade:EnterPlay(false, ender('again'), nil)", ["in"], "a refused enter" },
        { "fade:EnterPlay(false, ender('in'), nil) fade:ExitPlay(false, ender('out'))", ["out"], "an exit drops the pending enter" },
        { "fade:EnterPlay(true, ender('at once'), nil) | fade:ExitPlay(true, ender('gone'))", ["at once", "gone"], "fast-forwarded" },
        { "fade:EnterPlay(false, ender('in'), nil) fade:ClearPlayCallbacks()", [], "cleared" },
        { "fade:EnterPlay(false, nil, nil) | fade:ExitPlay(false, nil)", [], "no callbacks" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_Lua_end_callback_runs_at_most_once_and_no_handle_of_it_stays(string steps, string[] ran, string what)
    {
        var lua = _w.Game.Lua;
        int baseline = lua.ReferenceCount;
        foreach (var step in steps.Split('|'))
        {
            _w.Lua(step);
            _w.Game.Host.Step(12);
        }
        Assert.Equal(ran, lua.DoString<string[]>("return ends"));
        Assert.True(baseline == lua.ReferenceCount, $"{what}: {lua.ReferenceCount - baseline} handles left");
        Assert.Empty(_w.Game.ErrorsSinceSetUp);
    }

    [Fact]
    public void A_pending_Lua_callback_is_released_when_its_play_is_destroyed()
    {
        var lua = _w.Game.Lua;
        int baseline = lua.ReferenceCount;
        _w.Lua("fade:EnterPlay(false, ender('in'), nil)");
        Assert.Equal(baseline + 1, lua.ReferenceCount);
        EngineObject.DestroyImmediate(_fade.SceneObject);
        Assert.Equal(baseline, lua.ReferenceCount);
    }
}
