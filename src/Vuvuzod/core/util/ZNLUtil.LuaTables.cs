using System.Collections;
using Quarl.Lua;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const string LogTag = "ZNLUtil";

    /// <summary>A new empty Lua table, or null without a Lua state.</summary>
    public static LuaTable? GetEmptyLuaTable() => LuaTableConversions.GetEmptyLuaTable();
    public static LuaTable? ArrayToLuaTable(object?[]? array) => LuaTableConversions.ArrayToLuaTable(array);

            // A sequence that fails half-way gives no table, and keeps none alive.
    public static LuaTable? IEnumerableToLuaTable(IEnumerable? items) => LuaTableConversions.IEnumerableToLuaTable(items);

    /// <summary>
    /// Every pair of the table, nested tables as nested maps. Functions and other Lua references are left
    /// out with an error line; a table that contains itself (directly or further down) is cut at the
    /// repeat with an error line instead of recursing without end.
    /// </summary>
    public static Dictionary<object, object?>? ToDictionary(LuaTable? table) => LuaTableConversions.ToDictionary(table);

    /// <summary>
    /// A new table with every pair stored raw, nested maps as nested tables. A map that contains itself is
    /// cut at the repeat with an error line.
    /// </summary>
    public static LuaTable? ToLuaTable(IDictionary<object, object?>? dict) => LuaTableConversions.ToLuaTable(dict);
}
