/*
 * Gives Lua the branch choice as a new table that the caller must release; each active branch
 * builds its own child table.
 */
using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNABranchRoot
{
    /// <summary>"index" (1-based) and "branches", a 1-based array of the active branches.</summary>
    public LuaTable ToLuaTable(LuaState lua)
    {
        var t = lua.NewTable(0, 2);
        t.RawSet("index", index + 1);
        var active = ActiveBranches;
        var list = lua.NewTable(active?.Length ?? 0, 0);
        if (active is not null)
        {
            var n = 0;
            foreach (var b in active)
            {
                // Counted before the null check, so a null second branch leaves key 2 empty and
                // the third stays at 3.
                n++;
                if (b is not null) LuaTables.SetChild(list, n, b.ToLuaTable(lua));
            }
        }
        LuaTables.SetChild(t, "branches", list);
        return t;
    }
}
