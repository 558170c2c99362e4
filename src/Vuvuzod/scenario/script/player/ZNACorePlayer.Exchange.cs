using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

// The tables a section's Lua callbacks receive; the exchange itself is split by its steps: starting a
// section (SectionStart), its branches (Branches), its content (SectionContent) and moving on (Advance).
public sealed partial class ZNACorePlayer
{
    /// <summary>A new parameter table for a section (or none), with the runtime parameters flattened in.</summary>
    public LuaTable? CreateCallbackParamTable(ZNAScriptSection? section)
    {
        var lua = PlayerLua;
        if (lua is null) return null;
        var t = lua.NewTable(0, 12);
        if (section is not null)
        {
            t.RawSet("scriptID", section.RootScript?.id ?? -1);
            t.RawSet("id", section.id);
            t.RawSet("index", section.index + 1);
            if (section.sectionEvent is not null) t.RawSet("customEvent", section.sectionEvent);
        }
        m_runtimeParams.SetToParamTable(t);
        return t;
    }

    public static LuaTable? CreateMarksTable(ZNAMark?[]? marks) => marks is null || LuaHost is not { } lua ? null : CreateMarksTable(lua, marks);

    public static LuaTable? CreateMarksTable(LuaState lua, ZNAMark?[]? marks)
    {
        if (marks is null) return null;
        var list = lua.NewTable(marks.Length, 0);
        for (var i = 0; i < marks.Length; i++)
        {
            var entry = lua.NewTable(0, 2);
            if (marks[i] is { } m)
            {
                entry.RawSet("key", m.GetValidMarkWord());
                entry.RawSet("value", m.GetValidContent());
            }
            LuaTables.SetChild(list, i + 1, entry);
        }
        return list;
    }
}
