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
                using (table) globalPersistentCacheDict = ZNLUtil.ToDictionary(table);
                break;
            case LuaRef other:
                other.Release();
                break;
        }
    }

    private void RestorePersistentCache()
    {
        if (LuaState is not { } state || globalPersistentCacheDict is null) return;
        // Plain values and nested tables come back; functions died with the old state and were left out.
        using var table = ZNLUtil.ToLuaTable(globalPersistentCacheDict);
        if (table is not null) state.SetGlobal(ZNLGlobalPersistentCacheName, table);
    }
}
