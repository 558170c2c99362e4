using System.Collections;
using Quarl.Lua;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>Lua tables made from arrays, sequences and dictionaries, and dictionaries read back from tables.</summary>
internal static class LuaTableConversions
{
    public static LuaTable? GetEmptyLuaTable() => ZNLUtil.LuaState?.NewTable();

    public static LuaTable? ArrayToLuaTable(object?[]? array)
    {
        if (array is null) return null;
        var table = GetEmptyLuaTable();
        if (table is null) return null;
        for (int i = 0; i < array.Length; i++) table.RawSet<object?>(i + 1, array[i]);
        return table;
    }

    public static LuaTable? IEnumerableToLuaTable(IEnumerable? items)
    {
        if (items is null) return null;
        var table = GetEmptyLuaTable();
        if (table is null) return null;
        var e = items.GetEnumerator();
        try
        {
            int i = 1;
            while (e.MoveNext()) table.RawSet<object?>(i++, e.Current);
        }
        catch
        {
            table.Release();
            throw;
        }
        finally
        {
            (e as IDisposable)?.Dispose();
        }
        return table;
    }

    public static Dictionary<object, object?>? ToDictionary(LuaTable? table)
    {
        if (table is null || table.IsReleased) return null;
        var path = new List<LuaTable>();
        return ToDictionary(table, path);
    }

    private static Dictionary<object, object?> ToDictionary(LuaTable table, List<LuaTable> path)
    {
        var result = new Dictionary<object, object?>();
        path.Add(table);
        using (var pairs = table.Pairs())
        {
            foreach (var pair in pairs)
            {
                var key = pair.Key;
                var value = pair.Value;
                if (key is LuaRef keyRef)
                {
                    // The key's handle is released with the pair, so a map keyed by it would hold a dead
                    // reference: such a pair is left out like any other unsupported reference.
                    LogErrorFormat(LogTag, "Unsupported lua ref type {0} as key", keyRef.GetType().Name);
                    keyRef.Release();
                    if (value is LuaRef valueRef) valueRef.Release();
                    continue;
                }
                if (value is LuaTable nested)
                {
                    if (path.Exists(t => t.ValueEquals(nested)))
                    {
                        LogErrorFormat(LogTag, "Cyclic lua table with key {0}", key);
                        nested.Release();
                    }
                    else
                    {
                        var map = ToDictionary(nested, path);
                        nested.Release();
                        if (key is not null) result[key] = map;
                    }
                }
                else if (value is LuaRef other)
                {
                    LogErrorFormat(LogTag, "Unsupported lua ref type {0} with key {1}", other.GetType().Name, key);
                    other.Release();
                }
                else if (key is not null)
                {
                    result[key] = value;
                }
            }
        }
        path.RemoveAt(path.Count - 1);
        return result;
    }

    public static LuaTable? ToLuaTable(IDictionary<object, object?>? dict)
    {
        if (dict is null) return null;
        var path = new HashSet<object>(ReferenceEqualityComparer.Instance);
        return ToLuaTable(dict, path);
    }

    private static LuaTable? ToLuaTable(IDictionary<object, object?> dict, HashSet<object> path)
    {
        var table = GetEmptyLuaTable();
        if (table is null) return null;
        path.Add(dict);
        try
        {
            foreach (var pair in dict)
            {
                if (pair.Value is IDictionary<object, object?> nested)
                {
                    if (path.Contains(nested))
                    {
                        LogErrorFormat(LogTag, "Cyclic dictionary with key {0}", pair.Key);
                        continue;
                    }
                    using var child = ToLuaTable(nested, path);
                    table.RawSetByKey<object, object?>(pair.Key, child);
                }
                else
                {
                    table.RawSetByKey(pair.Key, pair.Value);
                }
            }
        }
        catch
        {
            // A key Lua refuses (NaN) fails the whole conversion; the tables made for it go too.
            table.Release();
            throw;
        }
        finally
        {
            path.Remove(dict);
        }
        return table;
    }
}
