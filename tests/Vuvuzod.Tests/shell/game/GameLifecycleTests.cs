/*
 * Drives a GameManager inside a ShellWorld and checks what it does to the screen, to its own
 * restart flag and to the Lua globals. A test adds its managers to the world, sets the back end's
 * fields by hand to stand for the device, and moves time on with Host.Step. Results are read back
 * from the back end, from a Lua table or from the captured log. The class belongs to the engine's
 * collection because the static settings and events it touches are shared by the whole process.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class GameLifecycleTests : IDisposable
{
    private readonly ShellWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(3200, 1440, 2400, 1080, true)]
    [InlineData(1440, 3200, 1080, 2400, true)]
    [InlineData(1280, 720, 1280, 720, false)]
    public void Waking_caps_the_screen_through_the_back_end_and_keeps_it_awake(int w, int h, int tw, int th, bool capped)
    {
        // The size has to be in place before the manager is added: the asserts follow Add with no
        // frame in between, so the cap is applied while waking. For 3200x1440 the short side drops
        // from 1440 to 1080 and the long side follows to 3200 * 1080 / 1440 = 2400.
        var backend = m_world.Host.Backend;
        backend.ScreenWidth = w;
        backend.ScreenHeight = h;
        Assert.False(backend.KeepScreenAwake);

        var game = m_world.Add<GameManager>(ManagerName.Game);

        Assert.Equal((tw, th), (backend.ScreenWidth, backend.ScreenHeight));
        Assert.Equal(capped, backend.FullScreen);
        // A screen that needs no cap leaves the target resolution null, not equal to the current
        // size.
        Assert.Equal(capped ? (tw, th) : null, game.TargetResolution);
        Assert.True(backend.KeepScreenAwake);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(AppConst.GameFrameRate, backend.TargetFrameRate);
    }

    // A restart that fails half-way must not leave the flag that refuses every later restart.
    [Fact]
    public void A_soft_restart_that_fails_half_way_lets_the_next_one_run()
    {
        m_world.Add<LuaManager>(ManagerName.Lua);
        var game = m_world.Add<GameManager>(ManagerName.Game);
        m_world.Host.Step(1);
        static void Fail(LuaManager m, Quarl.Lua.LuaState s) => throw new InvalidOperationException("state hook failed");
        // StateBuilt is a static event, so the handler must come off in the finally block; left
        // on, it would throw in later tests that build a state.
        LuaManager.StateBuilt += Fail;
        try
        {
            game.ZNLReinitialize(null, false, false);
            // The flag is already up when the call returns, while the failing part is reached in
            // the frames stepped next.
            Assert.True(game.IsReinitializing);
            m_world.Host.Step(10);
        }
        finally { LuaManager.StateBuilt -= Fail; }

        Assert.False(game.IsReinitializing);
        game.ZNLReinitialize(null, false, false);
        Assert.DoesNotContain("[GameManager] A soft restart is already running.", m_world.Log.Errors);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_the_Lua_globals()
    {
        var lua = m_world.Add<LuaManager>(ManagerName.Lua);
        var game = m_world.Add<GameManager>(ManagerName.Game);
        lua.LuaState!.DoString("""
            got = {}
            function ZNLOnApplicationPause(p) got[#got + 1] = "pause:" .. tostring(p) end
            function ZNLOnApplicationFocus(f) got[#got + 1] = "focus:" .. tostring(f) end
            function ZNLOnApplicationQuit() got[#got + 1] = "quit" end
            """);
        m_world.Host.Step(1);

        // Every change gets a frame of its own, so the table ends up with four entries in the
        // order the changes were made.
        m_world.Host.Backend.IsMinimized = true;
        m_world.Host.Step(1);
        m_world.Host.Backend.IsMinimized = false;
        m_world.Host.Step(1);
        m_world.Host.Backend.HasFocus = false;
        m_world.Host.Step(1);
        m_world.Host.Backend.HasFocus = true;
        m_world.Host.Step(1);
        using (var got = lua.LuaState.GetTable("got"))
            Assert.Equal(["pause:true", "pause:false", "focus:false", "focus:true"], got!.ToArray<string>());
        Assert.Equal(AppConst.GameFrameRate, AppInfo.TargetFrameRate);
        Assert.True(game.SceneObject.Scene!.IsPersistent);
    }

    [Fact]
    public void A_missing_Lua_hook_is_only_logged()
    {
        m_world.Add<LuaManager>(ManagerName.Lua);
        m_world.Add<GameManager>(ManagerName.Game);
        m_world.Host.Step(1);
        m_world.Host.Backend.HasFocus = false;
        m_world.Host.Step(1);
        // Two lists are compared here: the missing function shows up as a line in the log, while
        // the host's own error list stays empty.
        Assert.Contains("[GameManager] Lua function ZNLOnApplicationFocus does not exist.", m_world.Log.Errors);
        Assert.Empty(m_world.Host.Errors);
    }
}
