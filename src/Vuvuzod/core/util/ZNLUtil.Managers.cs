/*
 * Finds the program's managers by their ManagerName key through AppFacade. Nothing is cached: each
 * read looks the key up again, so a manager registered later is seen by the next read, and callers
 * must allow for null.
 */
using Quarl.Lua;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    private static T? Lookup<T>(string key) where T : class => AppFacade.Instance.GetManager<T>(key);

    public static ILuaHost? LuaManager => Lookup<ILuaHost>(ManagerName.Lua);
    public static IGameLifecycle? GameManager => Lookup<IGameLifecycle>(ManagerName.Game);
    /// <summary>
    /// Typed as plain object, so a caller that needs its members has to cast.
    /// </summary>
    public static object? ResourceManager => Lookup<object>(ManagerName.Resource);
    public static object? ZNLSceneMgr => Lookup<object>(ManagerName.ZNLScene);
    public static object? ZNLMultiLangMgr => Lookup<object>(ManagerName.ZNLMultiLang);
    public static ZNLPoolManager? ZNLPoolMgr => Lookup<ZNLPoolManager>(ManagerName.ZNLPool);
    public static object? ObjPoolManager => Lookup<object>(ManagerName.ObjectPool);
    public static object? ZNLResFileMgr => Lookup<object>(ManagerName.ZNLResFile);
    public static object? NetworkManager => Lookup<object>(ManagerName.Network);

    /// <summary>The Lua manager's state, or null without a Lua manager.</summary>
    public static LuaState? LuaState => LuaManager?.LuaState;

    /// <summary>True once the game manager is registered and has finished its initialisation.</summary>
    public static bool IsGameEnvOK => GameManager is { isInitialized: true };

    /// <summary>
    /// A fixed answer, so code behind this test does not run.
    /// </summary>
    public static bool IsShowDebug => false;
    public static bool IsEditMode => false;
    /// <summary>
    /// Not a probe of the running machine: code that branches on it takes the Android path on the
    /// desktop too.
    /// </summary>
    public static Quarl.AppPlatform TargetPlatform => Quarl.AppPlatform.Android;
}
