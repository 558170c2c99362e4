using Quarl;
using Quarl.Lua;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Scenario.Script;

namespace Vuvuzod.Tests.Scenario.Script.Player;

/// <summary>
/// A headless world with one core player bound to the recording Lua controller (global "ctrl"),
/// the sample database installed and a fake resource cache.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LuaState Lua = new();
    public readonly FakeResources Resources = new();
    public readonly LogCapture Log = LogCapture.Start();
    public readonly ZNACorePlayer Player;
    public readonly LuaTable Ctrl;

    public static string ControllerPath => Path.Combine(TestAssets.RepoRoot, "tests", "Vuvuzod.Tests", "scenario", "script", "player", "RecordingController.lua");

    public PlayerFixture(ZNAScriptDatabase? database = null, string name = "Player")
    {
        TestAssets.EnsureRegistered();
        ZNAScriptLuaTypes.Register(Lua.Binder);
        ZNAResources.Source = Resources;
        ZNACorePlayer.LuaHost = Lua;
        ZNACorePlayer.SetScriptData(SampleDatabase.TypeConfig(), database ?? SampleDatabase.Samples());
        var module = Lua.DoString<LuaTable>(File.ReadAllText(ControllerPath), "RecordingController");
        Lua.SetGlobal("RecordingController", module);
        module.Release();
        Player = new SceneObject(name).AddComponent<ZNACorePlayer>();
        Lua.SetGlobal("player", Player);
        Ctrl = Lua.DoString<LuaTable>("ctrl = RecordingController.new(player) return ctrl");
        Player.BindLuaController(Ctrl);
    }

    /// <summary>A second player on the same world and Lua state, with its own controller (global name given).</summary>
    public (ZNACorePlayer Player, LuaTable Ctrl) AddPlayer(string global)
    {
        var p = new SceneObject(global).AddComponent<ZNACorePlayer>();
        Lua.SetGlobal(global + "Player", p);
        var c = Lua.DoString<LuaTable>($"{global} = RecordingController.new({global}Player) return {global}");
        p.BindLuaController(c);
        return (p, c);
    }

    public T Eval<T>(string expression) => Lua.DoString<T>("return " + expression);

    public void Run(string code) => Lua.DoString(code);

    public string Calls => Eval<string>("ctrl:names()");

    /// <summary>Loads a script and answers the load; the head section's start waits in the controller unless answered at once.</summary>
    public bool Load(int scriptId)
    {
        bool? ok = null;
        Player.LoadScriptToPlayer(scriptId, b => ok = b, null);
        Host.RunUntil(() => ok is not null, 50);
        return ok == true;
    }

    public void Dispose()
    {
        Ctrl.Release();
        if (!Player.IsDestroyed) EngineObject.DestroyImmediate(Player.SceneObject);
        ZNACorePlayer.SetScriptData(null, null);
        ZNACorePlayer.LuaHost = null;
        ZNAResources.Source = null;
        Log.Dispose();
        Lua.Dispose();
        Host.Dispose();
    }
}
