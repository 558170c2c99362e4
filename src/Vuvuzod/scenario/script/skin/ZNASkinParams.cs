/*
 * Looks up a section's overrides by key and hands out their typed values. Validate has to run
 * before the typed getters, and PreBindAssets before GetAsset can return anything. The Try methods
 * stay silent on a miss, while the getters go through GetParam, which logs it. Lookups scan the
 * array in order, so the order of the entries matters when keys repeat.
 */
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>The skin overrides of a section, looked up by key (first match wins).</summary>
public sealed class ZNASkinParams : ICloneable
{
    public ZNASkinParam?[]? skinParams;

    public bool Contains(string? key) => TryGetParam(key) is not null;

    /// <summary>
    /// The match is exact and case-sensitive. With duplicates, later entries are never returned
    /// from here, though Validate and PreBindAssets still process them.
    /// </summary>
    public ZNASkinParam? TryGetParam(string? key)
    {
        if (string.IsNullOrEmpty(key) || skinParams is null) return null;
        foreach (var p in skinParams)
            if (p is not null && string.Equals(p.key, key, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>
    /// Takes the first entry whose key contains the part anywhere: "Color" finds "CNF_Color_title",
    /// and "CNF_" finds the first well-formed key. A broad part therefore depends on array order.
    /// </summary>
    public ZNASkinParam? TryGetPartialMatchedParam(string? part)
    {
        if (string.IsNullOrEmpty(part) || skinParams is null) return null;
        foreach (var p in skinParams)
            if (p?.key is not null && p.key.Contains(part, StringComparison.Ordinal)) return p;
        return null;
    }

    public ZNASkinParam? GetParam(string? key)
    {
        var p = TryGetParam(key);
        if (p is null) ZNLUtil.ZNLLogErrorFormat(this, "No skinParam with key {0} is found.", key);
        return p;
    }

    /// <summary>
    /// The default covers a missing key or another type. A Number whose text failed to parse still
    /// counts as a number and gives 0, not the default.
    /// </summary>
    public float GetNumber(string? key, float defaultValue)
    {
        var p = GetParam(key);
        if (p is null) return defaultValue;
        if (p.IsNumber) return p.numberValue;
        ZNLUtil.ZNLLogErrorFormat(this, "skinParam with key {0} is not a number", key);
        return defaultValue;
    }

    public bool GetBool(string? key, bool defaultValue)
    {
        var p = GetParam(key);
        if (p is null) return defaultValue;
        if (p.IsBool) return p.boolValue;
        ZNLUtil.ZNLLogErrorFormat(this, "skinParam with key {0} is not a bool", key);
        return defaultValue;
    }

    /// <summary>
    /// Null can mean a missing key, another type or an asset not bound; only the first two are
    /// logged.
    /// </summary>
    public EngineObject? GetAsset(string? key)
    {
        var p = GetParam(key);
        if (p is null) return null;
        if (p.IsAsset) return p.assetValue;
        ZNLUtil.ZNLLogErrorFormat(this, "skinParam with key {0} is not an asset", key);
        return null;
    }

    /// <summary>Validates every entry; null when all are valid, else their messages joined by line feeds.</summary>
    public string? Validate()
    {
        if (skinParams is null) return null;
        string? errors = null;
        foreach (var p in skinParams)
        {
            var e = p?.Validate();
            // Null covers both an empty slot and a valid entry. The loop goes on after an error,
            // so one call reports all the bad entries.
            if (e is null) continue;
            errors = errors is null ? e : errors + "\n" + e;
        }
        return errors;
    }

    public void PreBindAssets(ZNAScript.RequsetAssetDelegate? assetRequester)
    {
        // Without a requester the existing bindings are kept, since the entries, which would clear
        // theirs, are not reached.
        if (assetRequester is null || skinParams is null) return;
        foreach (var p in skinParams) p?.PreBindAssets(assetRequester);
    }

    public void ReleaseAssetBindings()
    {
        if (skinParams is null) return;
        foreach (var p in skinParams) p?.ReleaseAssetBindings();
    }

    /// <summary>
    /// Each entry is cloned into a new array, so edits to the copy's entries do not reach this one.
    /// Null slots stay null, and bound assets are shared.
    /// </summary>
    public ZNASkinParams Clone()
    {
        var copy = new ZNASkinParams();
        if (skinParams is null) return copy;
        copy.skinParams = new ZNASkinParam?[skinParams.Length];
        for (var i = 0; i < skinParams.Length; i++) copy.skinParams[i] = skinParams[i]?.Clone();
        return copy;
    }

    object ICloneable.Clone() => Clone();
}
