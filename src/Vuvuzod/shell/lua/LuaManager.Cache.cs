using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// The persistent cache that a soft restart carries from one state to the next.
public partial class LuaManager
{
    /// <summary>The cache as archived at the last soft restart; null until then.</summary>
    public IReadOnlyDictionary<object, object?>? ArchivedPersistentCache => globalPersistentCacheDict;

    private void ArchivePersistentCache()
    {
        if (LuaState is not { } state) return;
        // Anything but a table keeps the archive of the restart before.
        switch (state.GetGlobal<object?>(ZNLGlobalPersistentCacheName))
        {
            case LuaTable table:
                using (table) globalPersistentCacheDict = ToDictionary(table);
                break;
            case LuaRef other:
                other.Release();
                break;
        }
    }

    private void RestorePersistentCache()
    {
        if (LuaState is not { } state || globalPersistentCacheDict is null) return;
        using var table = ToLuaTable(state, globalPersistentCacheDict);
        state.SetGlobal(ZNLGlobalPersistentCacheName, table);
    }

    // Plain values and nested tables survive; functions and other Lua references die with their state.
    private static Dictionary<object, object?> ToDictionary(LuaTable table)
    {
        var result = new Dictionary<object, object?>();
        foreach (var (key, value) in table.Pairs())
        {
            if (key is null) continue;
            switch (value)
            {
                case LuaTable nested:
                    result[key] = ToDictionary(nested);
                    nested.Release();
                    break;
                case LuaRef reference:
                    ZNLUtil.LogError(Tag, $"The persistent cache entry \"{key}\" holds a Lua {reference.GetType().Name} that cannot outlive its state; dropped.");
                    reference.Release();
                    break;
                default:
                    result[key] = value;
                    break;
            }
            if (key is LuaRef keyRef) keyRef.Release();
        }
        return result;
    }

    private static LuaTable ToLuaTable(LuaState state, Dictionary<object, object?> values)
    {
        var table = state.NewTable(0, values.Count);
        foreach (var (key, value) in values)
        {
            if (value is Dictionary<object, object?> nested)
            {
                using var child = ToLuaTable(state, nested);
                table.RawSetByKey(key, child);
            }
            else table.RawSetByKey(key, value);
        }
        return table;
    }
}
