/*
 * Answers questions about a script's content as Lua tables, without a player instance. Each getter
 * takes a private copy, validates it, converts the wanted part and hands the table to DelayRelease
 * before returning it. Lookups by branch log run a temporary analyzer over the script, which
 * collects the sections along the logged route. A missing script, Lua host or section gives null.
 */
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNACorePlayer
{
    // The getters read a script without playing it. They work on a copy: validating or re-linking the
    // database's own script would reset the runtime state (filtered branches, bound direct links, hosts)
    // of any play that is using it right now.
    private static ZNAScript? GetScriptCopy(int scriptID)
    {
        var live = GetScript(scriptID);
        if (live is null) return null;
        var copy = ZNAScript.DeserializeFromBytes(live.SerializeToUtf8());
        // The id is carried over explicitly, so the copy answers to the same id as the live script
        // whatever the round trip through bytes yields.
        if (copy is not null) copy.id = live.id;
        return copy;
    }

    public static LuaTable? GetScriptBasicContent(int scriptID)
    {
        var lua = LuaHost;
        var script = GetScriptCopy(scriptID);
        if (script is null || lua is null) return null;
        script.Validate(null);
        var t = script.ToBasicContentLuaTable(lua);
        // The table is the return value, so releasing it outright here would hand the caller a
        // dead handle.
        t.DelayRelease();
        return t;
    }

    public static LuaTable? GetScriptSectionContent(int scriptID, int sectionID)
    {
        var lua = LuaHost;
        var script = GetScriptCopy(scriptID);
        if (script is null || lua is null) return null;
        script.Validate(null);
        var section = script.GetSectionByID(sectionID);
        if (section is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "No section with id {0} in avg script {1}", sectionID, scriptID);
            return null;
        }
        var t = section.ToLuaTable(lua);
        t.DelayRelease();
        return t;
    }

    public static LuaTable? GetSectionsContentByBranchLog(int scriptID, int[]? branchLog)
    {
        var lua = LuaHost;
        var script = GetScriptCopy(scriptID);
        if (script is null || lua is null) return null;
        script.Validate(null);
        // GetScriptCopy is also the requester, so other scripts the analyzer asks for on the way
        // are copies too. The public overload passes GetScript instead and works on the live ones.
        var sections = GetSectionsByBranchLog(script, branchLog, true, GetScriptCopy);
        if (sections is not { Length: > 0 })
        {
            ZNLUtil.LogErrorFormat(LogTag, "No section was found on script {0}", scriptID);
            return null;
        }
        var list = lua.NewTable(sections.Length, 0);
        for (var i = 0; i < sections.Length; i++) LuaTables.SetChild(list, i + 1, sections[i].ToLuaTable(lua));
        list.DelayRelease();
        return list;
    }

    public static ZNAScriptSection[]? GetSectionsByBranchLog(ZNAScript? script, int[]? branchLog, bool isLuaIndex) =>
        GetSectionsByBranchLog(script, branchLog, isLuaIndex, GetScript);

    private static ZNAScriptSection[]? GetSectionsByBranchLog(ZNAScript? script, int[]? branchLog, bool isLuaIndex, ZNAScriptAnalyzer.RequestScriptDelegate requester)
    {
        if (script is null) return null;
        var analyzer = new ZNAScriptAnalyzer(0, requester);
        try
        {
            analyzer.Analyze(script);
            // The route has to start at the head section before a branch log can be followed along
            // it.
            analyzer.InitializeRoute(analyzer.HeadSection);
            return analyzer.GetSectionsByBranchLog(branchLog, isLuaIndex);
        }
        finally
        {
            analyzer.ForgetScripts();
        }
    }
}
