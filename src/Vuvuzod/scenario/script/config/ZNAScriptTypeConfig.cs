using Quarl;
namespace Vuvuzod.Scenario.Script;

/// <summary>Names the script types and carries the per-type linearity flag handed to Lua.</summary>
public sealed class ZNAScriptTypeConfig : DataAsset
{
    public const string DataTypeName = "ZNAScriptTypeConfig";

    /// <summary>Loads the configuration through the resource cache; the callback gets it, or null when the asset is not one.</summary>
    public static void FetchConfig(Action<ZNAScriptTypeConfig?>? callback)
    {
        var source = ZNAResources.Source;
        if (source is null)
        {
            Vuvuzod.Core.ZNLUtil.LogError(nameof(ZNAScriptTypeConfig), "No resource manager to load " + AssetBundleName + "|" + ConfigFileName);
            callback?.Invoke(null);
            return;
        }
        source.LoadAndCache(ZNAAssetLoadKind.Generic, AssetBundleName + "|" + ConfigFileName, null, a => callback?.Invoke(a as ZNAScriptTypeConfig));
    }

    public const string ConfigFileName = "scriptTypeConfig";
    public const string AssetBundleName = "znavg/script";

    public sealed class ScriptTypeSetting
    {
        public int type;
        public string? name;
        public string? exportFlags;
        public bool isLinear;
        [System.Text.Json.Serialization.JsonIgnore] public string[]? exportFlagsCache;
    }

    public ScriptTypeSetting?[]? configs;

    public ScriptTypeSetting? GetScriptTypeSetting(int scriptType)
    {
        if (configs is null) return null;
        foreach (var c in configs)
            if (c is not null && c.type == scriptType) return c;
        return null;
    }

    public ScriptTypeSetting? GetScripTypeSettingByName(string? name)
    {
        if (configs is null) return null;
        foreach (var c in configs)
            if (c is not null && string.Equals(c.name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    public string? ScriptTypeToName(int scriptType) => GetScriptTypeSetting(scriptType)?.name;

    /// <summary>The type of the named setting, or 0 (also a valid type) when none has that name.</summary>
    public int ScriptNameToType(string? name) => GetScripTypeSettingByName(name)?.type ?? 0;

    public ScriptTypeSetting? this[int position] => configs is null || position < 0 || position >= configs.Length ? null : configs[position];

    public int Length => configs?.Length ?? 0;
}
