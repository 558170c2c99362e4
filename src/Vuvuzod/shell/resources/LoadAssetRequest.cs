using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Shell;

/// <summary>One queued request for assets of one bundle; answered once, then its callbacks are dropped.</summary>
public sealed class LoadAssetRequest
{
    public Type assetType;
    public string[] assetNames;
    public LuaFunction? luaFunc;
    public Action<EngineObject[]?>? sharpFunc;

    // The bundle references this request's own assets took; a batch counts an asset once, for the
    // first request that loads it.
    internal int referencesTaken;

    public LoadAssetRequest(Type assetType, string[] assetNames, Action<EngineObject[]?>? sharpFunc, LuaFunction? luaFunc)
    {
        this.assetType = assetType;
        this.assetNames = assetNames;
        this.sharpFunc = sharpFunc;
        this.luaFunc = luaFunc;
    }

    /// <summary>
    /// Calls the action, then the Lua function with the result, and releases the Lua function. A failing
    /// callback is logged: the batch that answers goes on to the requests after this one.
    /// </summary>
    internal void Answer(EngineObject[]? result)
    {
        var action = sharpFunc;
        var func = luaFunc;
        sharpFunc = null;
        luaFunc = null;
        try
        {
            action?.Invoke(result);
        }
        catch (Exception e)
        {
            Vuvuzod.Core.ZNLUtil.LogError(ResourceManager.Tag, "Load callback failed: " + e.Message);
        }
        try
        {
            if (LuaRef.IsAlive(func)) func!.Call(result);
        }
        catch (Exception e)
        {
            Vuvuzod.Core.ZNLUtil.LogError(ResourceManager.Tag, "Load callback failed: " + e.Message);
        }
        finally
        {
            func?.Release();
        }
    }
}
