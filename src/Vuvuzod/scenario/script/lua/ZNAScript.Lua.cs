/*
 * Builds the Lua summary of a script without its full section list; the caller owns the returned
 * table and must release it.
 */
using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScript
{
    /// <summary>"id", "name", "desc", "scene", "nextScene", "firstSection" when there is one, "conditions" when any.</summary>
    public LuaTable ToBasicContentLuaTable(LuaState lua)
    {
        var t = lua.NewTable(0, 7);
        t.RawSet("id", id);
        t.RawSet<object?>("name", name);
        t.RawSet<object?>("desc", desc);
        t.RawSet<object?>("scene", scene);
        t.RawSet<object?>("nextScene", nextScene);
        if (GetTopLevelSection(0) is { } first) LuaTables.SetChild(t, "firstSection", first.ToLuaTable(lua));
        if (conditions is { Length: > 0 })
        {
            var list = lua.NewTable(conditions.Length, 0);
            // Lua arrays start at 1, so conditions[0] goes to key 1; a null condition does not
            // shift the ones after it.
            for (var i = 0; i < conditions.Length; i++) list.RawSet<object?>(i + 1, conditions[i]);
            LuaTables.SetChild(t, "conditions", list);
        }
        return t;
    }
}
