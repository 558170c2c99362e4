/*
 * Builds Lua tables from arrays, sequences and dictionaries, and reads a Lua table back into
 * nested dictionaries. Reading runs a LuaTableWalk with one MapNode per table; writing recurses
 * through ToLuaTable with a set of the dictionaries on the current path. Both directions leave a
 * cyclic entry out with an error line. New tables come from GetEmptyLuaTable, so the methods
 * return null when no Lua state exists, and the caller owns the handle of a table it gets.
 */
using System.Collections;
using Quarl.Lua;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>Lua tables made from arrays, sequences and dictionaries, and dictionaries read back from tables.</summary>
internal static class LuaTableConversions
{
    public static LuaTable? GetEmptyLuaTable() => ZNLUtil.LuaState?.NewTable();

    /// <summary>
    /// A null array gives null, an empty one an empty table. Element 0 lands at index 1, and a null
    /// element leaves its index nil. Handles in the array are not released here.
    /// </summary>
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
            // The index advances for null items too, so every item's position in the table matches
            // its position in the sequence.
            int i = 1;
            while (e.MoveNext()) table.RawSet<object?>(i++, e.Current);
        }
        catch
        {
            // The enumerator itself may throw midway; the partly filled table is then of no use to
            // anyone and its handle is released before the error goes on.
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
        // The cast holds because MapNode's Result is always its dictionary. The handle passed in
        // stays with the caller.
        return (Dictionary<object, object?>)new LuaTableWalk(MapNode.Open).Run(table);
    }

    // Every pair, nested tables as nested maps; pairs keyed or valued by other Lua handles are left
    // out with an error line.
    private sealed class MapNode : TableNode
    {
        private readonly LuaTablePairs m_pairs;
        private readonly Dictionary<object, object?> m_result = new();

        private MapNode(LuaTable table) => m_pairs = table.Pairs();

        public static TableNode Open(LuaTable table) => new MapNode(table);

        public override object Result => m_result;

        public override bool Next(out object key, out object? value)
        {
            while (m_pairs.MoveNext())
            {
                var pair = m_pairs.Current;
                if (pair.Key is LuaRef keyRef)
                {
                    // The key's handle is released with the pair, so a map keyed by it would hold a dead
                    // reference: such a pair is left out like any other unsupported reference.
                    LogErrorFormat(LogTag, "Unsupported lua ref type {0} as key", keyRef.GetType().Name);
                    keyRef.Release();
                    (pair.Value as LuaRef)?.Release();
                    continue;
                }
                // A Dictionary throws on a null key, so such a pair is dropped here and a handle
                // in its value released.
                if (pair.Key is null)
                {
                    (pair.Value as LuaRef)?.Release();
                    continue;
                }
                key = pair.Key;
                value = pair.Value;
                return true;
            }
            key = "";
            value = null;
            return false;
        }

        /// <summary>
        /// Nested tables arrive through PutTable instead, so a LuaRef seen here is another kind,
        /// such as a function. It is released and its key is missing from the result.
        /// </summary>
        public override void PutValue(object key, object? value)
        {
            if (value is LuaRef other)
            {
                LogErrorFormat(LogTag, "Unsupported lua ref type {0} with key {1}", other.GetType().Name, key);
                other.Release();
                return;
            }
            m_result[key] = value;
        }

        public override void PutTable(object key, object value) => m_result[key] = value;

        /// <summary>
        /// Nothing to store: the walk has already logged the cycle and released the handle, and the
        /// key simply stays absent.
        /// </summary>
        public override void PutCycle(object key) { }

        public override void Close() => m_pairs.Dispose();
    }

    public static LuaTable? ToLuaTable(IDictionary<object, object?>? dict)
    {
        if (dict is null) return null;
        // Compares by reference, because the question is whether this very dictionary is being
        // converted further up, not whether an equal one is.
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
                    // Disposed at the end of this block, after the parent has stored the table and
                    // keeps it alive in Lua.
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
            // Leaving the path separates sharing from cycles: one dictionary under keys a and b is
            // converted twice into two tables, while a dictionary containing itself is caught at
            // the inner entry.
            path.Remove(dict);
        }
        return table;
    }
}
