using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>Lookups of compiled types and managers for Lua, and relays of bytes and JSON to Lua functions.</summary>
public static class LuaHelper
{
    /// <summary>The compiled type of that name (the client's namespace may be left out), or null.</summary>
    public static Type? GetType(string className) =>
        Type.GetType(className) ?? typeof(LuaHelper).Assembly.GetType("Vuvuzod.Shell." + className) ?? typeof(Quarl.Component).Assembly.GetType("Quarl." + className);

    /// <summary>Always null: nothing registers a panel manager.</summary>
    public static object? GetPanelManager() => AppFacade.Instance.GetManager<object>(ManagerName.Panel);
    public static object? GetResManager() => AppFacade.Instance.GetManager<object>(ManagerName.Resource);
    public static object? GetNetManager() => AppFacade.Instance.GetManager<object>(ManagerName.Network);
    public static object? GetSoundManager() => AppFacade.Instance.GetManager<object>(ManagerName.Sound);

    /// <summary>The game manager, for the scripts that restart the game or ask whether it is ready.</summary>
    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>Loads a bundle with its dependencies and holds it; <paramref name="done"/> (may be nil) hears whether it loaded.</summary>
    public static void PreloadAssetBundle(string abName, LuaFunction? done)
    {
        StartupAssets.Current.PreloadAssetBundle(abName, ok =>
        {
            if (done is null || done.IsReleased) return;
            try { done.Call(ok); }
            finally { done.Release(); }
        });
    }

    /// <summary>Calls <paramref name="func"/> with the bytes as a Lua string.</summary>
    public static void OnCallLuaFunc(byte[]? bytes, LuaFunction? func)
    {
        if (func is not null && !func.IsReleased) func.Call(bytes);
        ZNLUtil.LogWarning("LuaHelper", "OnCallLuaFunc length:>>" + (bytes?.Length ?? 0));
    }

    /// <summary>Calls <paramref name="func"/> with the JSON text.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        ZNLUtil.LogWarning("LuaHelper", "OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        if (func is not null && !func.IsReleased) func.Call(data);
    }
}
