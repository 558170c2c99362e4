using Quarl.Lua;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>The shared empty JSON object; callers must not change it.</summary>
    public static readonly Dictionary<string, object?> _EmptyJson = new();

    /// <summary>
    /// Parses JSON into plain values: objects as maps from string, arrays as lists, whole numbers as
    /// 64-bit integers, other numbers as doubles, strings and bools as they are.
    /// </summary>
    public static object? ParseJsonValue(string text) => JsonLuaConversions.ParseJsonValue(text);

    /// <summary>A JSON value as a Lua value: objects and arrays become new tables (arrays 1-based), integers 32-bit.</summary>
                    // A value that fails (a number outside 32 bits) takes the tables made so far with it.
    public static object? jsonValueToLuaObj(object? value) => JsonLuaConversions.jsonValueToLuaObj(value);
    public static LuaTable? JsonObjectToLuaTable(IDictionary<string, object?>? obj) => JsonLuaConversions.JsonObjectToLuaTable(obj);

    /// <summary>Parses a JSON object text into a new table; another root fails with a cast error.</summary>
    public static LuaTable? JsonObjStringToLuaTable(string text) => JsonLuaConversions.JsonObjStringToLuaTable(text);

    /// <summary>
    /// A table as a JSON value: a table of length 0 as an object of its string keys, else an array of
    /// items 1 to the length. A table met again below itself is left out with an error line.
    /// </summary>
    public static object? luaTableToJsonValue(LuaTable? table) => JsonLuaConversions.luaTableToJsonValue(table);

    /// <summary>The JSON object of a table, or the shared empty object for an absent table or one with an array part.</summary>
    public static IDictionary<string, object?> LuaTableToJsonObject(LuaTable? table) => JsonLuaConversions.LuaTableToJsonObject(table);
}
