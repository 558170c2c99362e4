/*
 * Registers each catalogue type with DataAssetTypes under its own DataTypeName when the runtime
 * initializes this module, through the same Register method that other code can call; only
 * ZNAScriptLib is given a processor object as well.
 */
using System.Runtime.CompilerServices;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>Makes the scenario catalogue types readable from bundles as data assets.</summary>
public static class ZNAScriptDataAssets
{
    public static void Register()
    {
        DataAssetTypes.Register<ZNAScriptDatabase>(ZNAScriptDatabase.DataTypeName);
        DataAssetTypes.Register<ZNAScriptTypeConfig>(ZNAScriptTypeConfig.DataTypeName);
        DataAssetTypes.Register<ZNAScriptLib>(ZNAScriptLib.DataTypeName, new ZNAScriptLibProcessor());
    }

#pragma warning disable CA2255 // the bundles of a running game may name these types before any scenario code runs
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255
}
