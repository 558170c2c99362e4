using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNABranch
{
    /// <summary>"index" (1-based real index), "content" and, when it is no branch section, "firstSection".</summary>
    public LuaTable ToLuaTable(LuaState lua)
    {
        var t = lua.NewTable(0, 3);
        t.RawSet("index", index + 1);
        if (branchContent is not null) LuaTables.SetChild(t, "content", branchContent.ToLuaTable(lua));
        if (BranchScript?.GetTopLevelSection(0) is { IsBranch: false } first)
            LuaTables.SetChild(t, "firstSection", first.ToLuaTable(lua));
        return t;
    }
}
