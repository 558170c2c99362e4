using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>
/// A ready Lua game with the view pool (the sample's Lua "PoolMgr") and the stage's types bound, where
/// templates are driven by the test controller "stage/TestTemplateCtrl".
/// </summary>
internal sealed class StageWorld : IDisposable
{
    public const string TemplateCtrl = "stage/TestTemplateCtrl";

    public readonly LuaGameFixture Game;
    public readonly LogCapture Log = LogCapture.Start();
    public readonly ZNLPoolManager? Pool;

    public StageWorld(bool withPool = true, double frameTime = 0.125)
    {
        Game = new LuaGameFixture(frameTime: frameTime);
        ZNAScriptLuaTypes.Register(Game.Lua.Binder);
        ZNAStageTypes.RegisterLua(Game.Lua.Binder);
        if (withPool)
        {
            Pool = AppFacade.Instance.AddManager<ZNLPoolManager>(ManagerName.ZNLPool);
            Game.Lua.Require<object>("common.PoolMgr");
        }
        Game.Lua.DoString("calls = {}; pending = {}; templateMode = 'now'");
    }

    public HeadlessHost Host => Game.Host;

    public string[] Calls => Game.Calls;

    public void Lua(string chunk) => Game.Lua.DoString(chunk);

    /// <summary>Answers the step Lua kept for later.</summary>
    public void Finish(string step) => Lua($"local f = pending.{step}; pending.{step} = nil; f()");

    /// <summary>An inactive template object (outside any scene's flow) with a component of type T set to the test controller.</summary>
    public static T Template<T>(string name, string? module = TemplateCtrl) where T : ZNLView
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var view = obj.AddComponent<T>();
        view.m_autoLoadLuaModulePath = module;
        return view;
    }

    public void Dispose()
    {
        Log.Dispose();
        Game.Dispose();
    }
}
