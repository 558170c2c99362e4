using Quarl;
using Quarl.Lua;
using Quarl.Lua.Beats;

namespace Vuvuzod.Shell;

// The host side: the manager builds the state with its libraries when it wakes, loads the script bundles
// and runs Main once the resources are ready, drives Lua's frame beats, and rebuilds the state for a soft
// restart keeping the persistent cache.
public partial class LuaManager
{
    public const string Tag = "LuaManager";
    public const string ZNLLuaStartCommandsTableName = "__ZNLLuaStartCommands";
    public const string ZNLGlobalPersistentCacheName = "__ZNLGlobalPersistentCache";

    private LuaLoader? loader;
    private LuaLooper? loop;
    private LuaTaskRunner? m_taskRunner;
    private Dictionary<object, object?>? globalPersistentCacheDict;

    /// <summary>Raised after a new state has been built (at wake and on each soft restart).</summary>
    public static event Action<LuaManager, LuaState>? StateBuilt;

    /// <summary>The module loader of the current state.</summary>
    public LuaLoader? Loader => loader;

    /// <summary>The looper driving the frame beats, once started.</summary>
    public LuaLooper? Looper => loop;

    /// <summary>The error of the last start of <c>Main</c>, or null when it ran.</summary>
    public Exception? LastStartError { get; private set; }

    /// <summary>Whether <c>Main</c> ran to its end in the current state.</summary>
    public bool MainStarted { get; private set; }

    protected override void Awake() => BuildState();

    protected override void OnDestroy() => Close();
}
