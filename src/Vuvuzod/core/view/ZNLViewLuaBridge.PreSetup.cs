/*
 * Looks up, sets and exports to Lua the named values pre-set on the view, in four kinds: UI
 * components, other objects, strings and numbers. The arrays belong to the view, and single reads
 * and writes go straight to them by key. The GetAll methods instead copy an array into a Lua table
 * held by the bridge, which is handed out again until DisposePreSetupCaches drops it.
 */
using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Core;

public partial class ZNLViewLuaBridge
{
    private LuaTable? m_cachedAllPreSetupUIComs;
    private LuaTable? m_cachedAllPreSetupUOs;
    private LuaTable? m_cachedAllPreStrings;
    private LuaTable? m_cachedAllPreSetupNumbers;

    /// <summary>
    /// Names match by exact ordinal comparison and the first match wins, even when its value is
    /// null; null entries are skipped.
    /// </summary>
    private static TValue? GetFirst<TPair, TValue>(TPair[]? pairs, string key, TValue? fallback) where TPair : ZNLPreSetupValue<TValue>
    {
        if (pairs is null) return fallback;
        foreach (var p in pairs)
            if (p is not null && string.Equals(p.name, key, StringComparison.Ordinal)) return p.Value;
        return fallback;
    }

    /// <summary>
    /// Overwrites the first pair of that name in place, or appends a new one. Callers must store
    /// the returned array, since a null or grown array is a new object: with two pairs and an
    /// unknown key, the result has length three and the new pair sits at index 2.
    /// </summary>
    private static TPair[] SetValue<TPair, TValue>(TPair[]? pairs, string key, TValue? value) where TPair : ZNLPreSetupValue<TValue>, new()
    {
        TPair? pair = null;
        if (pairs is null)
        {
            pair = new TPair { name = key };
            pairs = [pair];
        }
        else
        {
            foreach (var p in pairs)
                if (p is not null && string.Equals(p.name, key, StringComparison.Ordinal)) { pair = p; break; }
            if (pair is null)
            {
                pair = new TPair { name = key };
                Array.Resize(ref pairs, pairs.Length + 1);
                pairs[^1] = pair;
            }
        }
        pair.Value = value;
        return pairs;
    }

    /// <summary>
    /// The cache is passed by reference so that the built table lands in the caller's field. A null
    /// array gives an empty table, and unnamed pairs are left out. When a name occurs twice, the
    /// later pair overwrites the earlier, unlike GetFirst.
    /// </summary>
    private static LuaTable? BuildAll<TPair, TValue>(ref LuaTable? cache, TPair[]? pairs) where TPair : ZNLPreSetupValue<TValue>
    {
        if (LuaRef.IsAlive(cache)) return cache;
        cache = ZNLUtil.GetEmptyLuaTable();
        if (cache is null || pairs is null) return cache;
        foreach (var p in pairs)
            if (p is not null && !string.IsNullOrEmpty(p.name)) cache.RawSet<object?>(p.name, p.Value);
        return cache;
    }

    public EngineObject? GetPreSetupUICom(string key) => View is null ? null : GetFirst<ZNLViewUOPair, EngineObject>(View.PreSetupUIComponents, key, null);
    public EngineObject? GetPreSetupUO(string key) => View is null ? null : GetFirst<ZNLViewUOPair, EngineObject>(View.PreSetupObjects, key, null);
    public string? GetPreSetupString(string key) => View is null ? null : GetFirst<ZNLViewStringValuePair, string>(View.PreSetupStrings, key, null);
    /// <summary>
    /// Gives 0 for a missing view or key, so a stored 0 looks the same as an absent number.
    /// </summary>
    public float GetPreSetupNumber(string key) => View is null ? 0f : GetFirst<ZNLViewNumberValuePair, float>(View.PreSetupNumbers, key, 0f);

    public void PreSetupUICom(string key, EngineObject? value)
    {
        if (View is null) return;
        View.PreSetupUIComponents = SetValue<ZNLViewUOPair, EngineObject>(View.PreSetupUIComponents, key, value);
    }

    public void PreSetupUO(string key, EngineObject? value)
    {
        if (View is null) return;
        View.PreSetupObjects = SetValue<ZNLViewUOPair, EngineObject>(View.PreSetupObjects, key, value);
    }

    public void PreSetupString(string key, string? value)
    {
        if (View is null) return;
        View.PreSetupStrings = SetValue<ZNLViewStringValuePair, string>(View.PreSetupStrings, key, value);
    }

    public void PreSetupNumber(string key, float value)
    {
        if (View is null) return;
        View.PreSetupNumbers = SetValue<ZNLViewNumberValuePair, float>(View.PreSetupNumbers, key, value);
    }

    public LuaTable? GetAllPreSetupUIComs() => BuildAll<ZNLViewUOPair, EngineObject>(ref m_cachedAllPreSetupUIComs, View?.PreSetupUIComponents);
    public LuaTable? GetAllPreSetupUOs() => BuildAll<ZNLViewUOPair, EngineObject>(ref m_cachedAllPreSetupUOs, View?.PreSetupObjects);
    public LuaTable? GetAllPreSetupStrings() => BuildAll<ZNLViewStringValuePair, string>(ref m_cachedAllPreStrings, View?.PreSetupStrings);
    public LuaTable? GetAllPreSetupNumbers() => BuildAll<ZNLViewNumberValuePair, float>(ref m_cachedAllPreSetupNumbers, View?.PreSetupNumbers);

    /// <summary>
    /// Clearing each field after the release makes the next GetAll call build a new table from the
    /// view's current array.
    /// </summary>
    public void DisposePreSetupCaches()
    {
        m_cachedAllPreSetupUIComs?.Release(); m_cachedAllPreSetupUIComs = null;
        m_cachedAllPreSetupUOs?.Release(); m_cachedAllPreSetupUOs = null;
        m_cachedAllPreStrings?.Release(); m_cachedAllPreStrings = null;
        m_cachedAllPreSetupNumbers?.Release(); m_cachedAllPreSetupNumbers = null;
    }
}
