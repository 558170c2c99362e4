using System.Text.Json;
using Quarl.Lua;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>JSON values of the platform's reader turned into Lua tables and back.</summary>
internal static class JsonLuaConversions
{
    public static object? ParseJsonValue(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return FromElement(doc.RootElement);
    }

    private static object? FromElement(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) => { d[p.Name] = FromElement(p.Value); return d; }),
        JsonValueKind.Array => e.EnumerateArray().Select(FromElement).ToList(),
        JsonValueKind.String => e.GetString(),
        // Boxed on each side: a plain conditional would widen the integer to a double.
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    public static object? jsonValueToLuaObj(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case IDictionary<string, object?> obj:
            {
                var table = GetEmptyLuaTable();
                if (table is null) return null;
                try
                {
                    foreach (var pair in obj)
                    {
                        var v = jsonValueToLuaObj(pair.Value);
                        table.RawSet(pair.Key, v);
                        if (v is LuaRef r) r.Release();
                    }
                }
                catch
                {
                    table.Release();
                    throw;
                }
                return table;
            }
            case IList<object?> list:
            {
                var table = GetEmptyLuaTable();
                if (table is null) return null;
                try
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        var v = jsonValueToLuaObj(list[i]);
                        table.RawSet(i + 1, v);
                        if (v is LuaRef r) r.Release();
                    }
                }
                catch
                {
                    table.Release();
                    throw;
                }
                return table;
            }
            case long l:
                return checked((int)l);
            default:
                return value;
        }
    }

    public static LuaTable? JsonObjectToLuaTable(IDictionary<string, object?>? obj) => jsonValueToLuaObj(obj) as LuaTable;

    public static LuaTable? JsonObjStringToLuaTable(string text) => JsonObjectToLuaTable((IDictionary<string, object?>)ParseJsonValue(text)!);

    public static object? luaTableToJsonValue(LuaTable? table)
    {
        if (table is null || table.IsReleased) return null;
        return ToJsonValue(table, new List<LuaTable>());
    }

    private static object? ToJsonValue(LuaTable table, List<LuaTable> path)
    {
        path.Add(table);
        try
        {
            int length = table.Length;
            if (length < 1)
            {
                var obj = new Dictionary<string, object?>();
                using var pairs = table.Pairs();
                foreach (var pair in pairs)
                {
                    if (pair.Key is not string key)
                    {
                        TaggedLog.LogUntaggedError("Error key type " + (pair.Key?.GetType().Name ?? "null"));
                        (pair.Key as LuaRef)?.Release();
                        (pair.Value as LuaRef)?.Release();
                        continue;
                    }
                    obj[key] = ToJsonItem(pair.Value, key, path);
                }
                return obj;
            }
            var list = new List<object?>(length);
            for (int i = 1; i <= length; i++) list.Add(ToJsonItem(table.RawGet<object?>(i), i, path));
            return list;
        }
        finally
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    private static object? ToJsonItem(object? value, object key, List<LuaTable> path)
    {
        if (value is not LuaTable nested) return value is LuaRef other ? Released(other) : value;
        try
        {
            if (path.Exists(t => t.ValueEquals(nested)))
            {
                LogErrorFormat(LogTag, "Cyclic lua table with key {0}", key);
                return null;
            }
            return ToJsonValue(nested, path);
        }
        finally
        {
            nested.Release();
        }
    }

    private static object? Released(LuaRef r)
    {
        r.Release();
        return null;
    }

    public static IDictionary<string, object?> LuaTableToJsonObject(LuaTable? table) =>
        luaTableToJsonValue(table) as IDictionary<string, object?> ?? _EmptyJson;
}
