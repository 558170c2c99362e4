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

    // A restart that fails half-way must not leave the flag that refuses every later restart.
    [Fact]
    public void A_soft_restart_that_fails_half_way_lets_the_next_one_run()
    {
        m_world.Add<LuaManager>(ManagerName.Lua);
        var game = m_world.Add<GameManager>(ManagerName.Game);
        m_world.Host.Step(1);
        static void Fail(LuaManager m, Quarl.Lua.LuaState s) => throw new InvalidOperationException("state hook failed");
        LuaManager.StateBuilt += Fail;
        try
        {
            game.ZNLReinitialize(null, false, false);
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
        Assert.Contains("[GameManager] Lua function ZNLOnApplicationFocus does not exist.", m_world.Log.Errors);
        Assert.Empty(m_world.Host.Errors);
    }
}
