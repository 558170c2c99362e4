using Quarl;
using Quarl.Lua;
using Quarl.Lua.Binding;
using Vuvuzod.Core;
using Vuvuzod.Shell;

namespace Vuvuzod.Tests.Support;

/// <summary>
/// A headless world with the framework object, a Lua manager holding a bound Lua state that finds the
/// test controllers, and a game manager whose readiness the test decides.
/// </summary>
public sealed class LuaGameFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public LuaState Lua { get; }
    public SceneObject Framework { get; }
    public LuaManager LuaManager { get; }
    public GameManager GameManager { get; }

    public LuaGameFixture(bool gameReady = true, double frameTime = 1.0 / 60.0)
    {
        Facade.ResetRegistry();
        Host = new HeadlessHost(frameTime);
        Lua = new LuaState();
        LuaEngineBindings.Register(Lua.Binder);
        ZNLCoreLuaBindings.Register(Lua.Binder);
        Vuvuzod.Widgets.WidgetTypes.RegisterLua(Lua.Binder);
        Lua.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"));
        Lua.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "content-lua"));
        Framework = new SceneObject(Facade.FrameworkObjectName);
        LuaManager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        LuaManager.AttachState(Lua);
        GameManager = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        if (gameReady) GameManager.MarkInitialized();
        Lua.DoString("calls = {}");
        m_setUpErrors = Host.Errors.Count;
    }

    // Setting up may log what this machine lacks (the manager's own state opens every native module);
    // tests judge only what their own steps log.
    private readonly int m_setUpErrors;

    /// <summary>Errors the host collected after the fixture was set up.</summary>
    public IReadOnlyList<string> ErrorsSinceSetUp => Host.Errors.Skip(m_setUpErrors).ToArray();

    /// <summary>The entries of the Lua list "calls" so far.</summary>
    public string[] Calls
    {
        get
        {
            using var t = Lua.GetTable("calls");
            return t?.ToArray<string>() ?? [];
        }
    }

    public void ClearCalls() => Lua.DoString("calls = {}");

    public void Dispose()
    {
        Host.Dispose();
        Facade.ResetRegistry();
        Lua.Dispose();
    }
}
