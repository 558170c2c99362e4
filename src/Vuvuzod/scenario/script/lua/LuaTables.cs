using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

// Small helpers for the model's Lua table forms: child handles are released once stored.
internal static class LuaTables
{
    public static void SetChild(LuaTable parent, string key, LuaTable? child)
    {
        if (child is null) return;
        try { parent.RawSet(key, child); }
        finally { child.Release(); }
    }

    public static void SetChild(LuaTable parent, int index, LuaTable? child)
    {
        if (child is null) return;
        try { parent.RawSet(index, child); }
        finally { child.Release(); }
    }
}
