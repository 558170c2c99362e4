/*
 * Parses JSON text into plain dictionaries, lists and scalars, builds Lua tables from such values,
 * and reads Lua tables back into them. Text goes through ParseJsonValue and FromElement, then
 * jsonValueToLuaObj, which recurses and stores each child in its parent table. The way back hands
 * the table to LuaTableWalk, which asks one JsonNode per table for its pairs and returns the
 * converted children to it. Handles need care throughout: a child's handle is released once its
 * parent holds the value, while the outermost table stays with the caller. Without a Lua state,
 * GetEmptyLuaTable gives null and so do the table conversions.
 */
using System.Text.Json;
using Quarl.Lua;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>JSON values of the platform's reader turned into Lua tables and back.</summary>
internal static class JsonLuaConversions
{
    public static object? ParseJsonValue(string text)
    {
        // The reader takes a lone surrogate, raw or escaped, and fails on it only when the string is
        // read, with errors of other kinds: they are malformed JSON like any other.
        try
        {
            // The document is disposed on return, so FromElement has to copy everything out
            // eagerly; a lazy sequence in the result would read a disposed document.
            using var doc = JsonDocument.Parse(text);
            return FromElement(doc.RootElement);
        }
        catch (Exception e) when (e is InvalidOperationException or (ArgumentException and not ArgumentNullException))
        {
            throw new JsonException("JSON text holds a string that is not valid UTF-16 (half of a surrogate pair): " + e.Message, e);
        }
    }

    /// <summary>
    /// A repeated property name keeps its last value, because the indexer overwrites. Numbers
    /// become long where the text is a whole number in range, otherwise double: 7 gives 7L, while
    /// 7.0 and 9223372036854775808 give doubles. The reader's default depth limit of 64 bounds the
    /// recursion.
    /// </summary>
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

    /// <summary>
    /// Scalars other than long pass through unchanged. The dictionary and list cases return a table
    /// whose handle the caller must release, or null when there is no Lua state.
    /// </summary>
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
                        // The parent table now keeps the value alive in Lua, so the C# handle can
                        // go. This applies to child tables made by the recursion and equally to a
                        // LuaRef that was already in the input.
                        if (v is LuaRef r) r.Release();
                    }
                }
                catch
                {
                    // A failure deeper down, such as an integer overflow, must not leave the
                    // half-filled table's handle behind; each level releases its own as the
                    // exception passes.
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
                        // Lua arrays start at 1, so item 0 goes to index 1. A null item stores
                        // nil: [5, null, 6] fills indexes 1 and 3 and leaves 2 empty.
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
                // Integers reach Lua as int. A value outside that range, such as 2147483648,
                // throws OverflowException rather than wrapping to a negative number.
                return checked((int)l);
            default:
                return value;
        }
    }

    public static LuaTable? JsonObjectToLuaTable(IDictionary<string, object?>? obj) => jsonValueToLuaObj(obj) as LuaTable;

    /// <summary>
    /// JSON null gives a null table. Any other root that is not an object, such as an array, fails
    /// the cast with InvalidCastException.
    /// </summary>
    public static LuaTable? JsonObjStringToLuaTable(string text) => JsonObjectToLuaTable((IDictionary<string, object?>)ParseJsonValue(text)!);

    public static object? luaTableToJsonValue(LuaTable? table)
    {
        // A released handle counts as no table. The walk leaves the root's handle alone, so the
        // caller still owns it afterwards.
        if (table is null || table.IsReleased) return null;
        return new LuaTableWalk(JsonNode.Open).Run(table);
    }

    // A table of length 0 as an object of its string keys, any other as the array of its items 1 to
    // the length; other Lua handles, and cycles, as null.
    private sealed class JsonNode : TableNode
    {
        private readonly LuaTable m_table;
        private readonly LuaTablePairs? m_pairs;
        private readonly Dictionary<string, object?>? m_object;
        private readonly List<object?>? m_list;
        private readonly int m_length;
        private int m_next = 1;

        private JsonNode(LuaTable table)
        {
            m_table = table;
            // The length is read once and decides the shape for good: 1 or more makes a list, and
            // string keys beside the items are then not read. An empty table has length 0 and
            // becomes an empty object.
            m_length = table.Length;
            if (m_length >= 1)
            {
                m_list = new List<object?>(m_length);
                return;
            }
            m_object = new Dictionary<string, object?>();
            m_pairs = table.Pairs();
        }

        public static TableNode Open(LuaTable table) => new JsonNode(table);

        public override object Result => (object?)m_list ?? m_object!;

        public override bool Next(out object key, out object? value)
        {
            if (m_list is not null)
            {
                key = m_next;
                value = null;
                if (m_next > m_length) return false;
                // A nil inside the length comes back as null and still counts as an item, so later
                // items keep their positions.
                value = m_table.RawGet<object?>(m_next++);
                return true;
            }
            while (m_pairs!.MoveNext())
            {
                var pair = m_pairs.Current;
                if (pair.Key is string name)
                {
                    key = name;
                    value = pair.Value;
                    return true;
                }
                // Here the length is 0, so a non-string key (0 or true, for instance) has no place
                // in the object. The pair is logged and skipped, and handles it carries are
                // released because the walk never sees them.
                TaggedLog.LogUntaggedError("Error key type " + (pair.Key?.GetType().Name ?? "null"));
                (pair.Key as LuaRef)?.Release();
                (pair.Value as LuaRef)?.Release();
            }
            key = "";
            value = null;
            return false;
        }

        public override void PutValue(object key, object? value)
        {
            if (value is LuaRef other)
            {
                other.Release();
                value = null;
            }
            Put(key, value);
        }

        public override void PutTable(object key, object value) => Put(key, value);

        /// <summary>
        /// A null fills the slot, so in a list the items after the cycle do not shift.
        /// </summary>
        public override void PutCycle(object key) => Put(key, null);

        private void Put(object key, object? value)
        {
            // The list ignores the key and relies on order: the walk finishes one item, nested
            // tables included, before asking for the next.
            if (m_list is not null) m_list.Add(value);
            else m_object![(string)key] = value;
        }

        public override void Close() => m_pairs?.Dispose();
    }

    /// <summary>
    /// A null or released table, and one converted to a list because its length is at least 1,
    /// yields _EmptyJson instead of null.
    /// </summary>
    public static IDictionary<string, object?> LuaTableToJsonObject(LuaTable? table) =>
        luaTableToJsonValue(table) as IDictionary<string, object?> ?? _EmptyJson;
}
