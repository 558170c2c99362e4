using System.Runtime.CompilerServices;
using Quarl.Lua.Binding;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Publishes the script model to Lua as globals under the classes' own names, with each nested
/// enumeration inside its class table (ZNAScriptSection.SecType.Branches, for example). The standing
/// records live in the table <see cref="RecordsNamespace"/> (ZNLAvg.ZNAStanding).
/// </summary>
public static class ZNAScriptLuaTypes
{
    /// <summary>The Lua table of the standing records.</summary>
    public const string RecordsNamespace = "ZNLAvg";

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => ClientLuaTypes.Add(ClientLayer.ScenarioScript, RegisterUnlessPresent);

    /// <summary>The client's entry: <see cref="Register"/> into a state that does not have the player yet.</summary>
    public static void RegisterUnlessPresent(LuaBinder binder)
    {
        if (binder.Find(typeof(ZNACorePlayer)) is null) Register(binder);
    }

    public static void Register(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        Class<ZNAScript>(binder);
        Class<ZNAScriptLink>(binder, typeof(ZNAScriptLink.LinkType));
        Class<ZNAScriptSection>(binder, typeof(ZNAScriptSection.SecType), typeof(ZNAScriptSection.UIStyleOption),
            typeof(ZNAScriptSection.UIStyle), typeof(ZNAScriptSection.UIAction));
        Class<ZNASentence>(binder, typeof(ZNASentence.Mark), typeof(ZNASentence.RichTextCacheType));
        Class<ZNASentenceSection>(binder, typeof(ZNASentenceSection.FontStyle));
        Class<ZNAMark>(binder);
        Class<ZNABranchRoot>(binder, typeof(ZNABranchRoot.BranchType));
        Class<ZNABranch>(binder);
        Class<ZNABranchCondition>(binder);
        Class<ZNASkinParam>(binder);
        Class<ZNASkinParams>(binder);
        Class<ZNAStanding>(binder, RecordsNamespace, typeof(ZNAStanding.StandingType), typeof(ZNAStanding.EnterStyle), typeof(ZNAStanding.ExitStyle));
        Class<ZNAStandingMotionInfo>(binder, RecordsNamespace);
        Class<ZNAStandingTransformSnapshot>(binder, RecordsNamespace);
        Class<ZNAAudioClip>(binder);
        Class<ZNAActionParams>(binder, typeof(ZNAActionParams.ActionType));
        Class<ZNAScriptTypeConfig>(binder, typeof(ZNAScriptTypeConfig.ScriptTypeSetting));
        binder.Register(typeof(ZNAConst), nameof(ZNAConst), "");
        Class<ZNAScriptDatabase>(binder);
        Class<ZNAScriptRecord>(binder);
        Class<ZNAScriptLib>(binder);
        Class<ZNACorePlayer>(binder, typeof(ZNACorePlayer.RuntimePlayParams), typeof(ZNACorePlayer.SectionInheritance));
    }

    private static void Class<T>(LuaBinder binder, params Type[] nested) => Class<T>(binder, "", nested);

    private static void Class<T>(LuaBinder binder, string luaNamespace, params Type[] nested)
    {
        var name = typeof(T).Name;
        binder.Register(typeof(T), name, luaNamespace);
        var classTable = luaNamespace.Length == 0 ? name : luaNamespace + "." + name;
        foreach (var n in nested) binder.Register(n, n.Name, classTable);
    }
}
