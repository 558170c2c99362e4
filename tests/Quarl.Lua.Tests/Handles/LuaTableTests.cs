/*
 * Checks how a Lua table handle behaves from C#: plain and raw access, length, enumeration, typed
 * fetches and conversion in both directions. Each test builds a table, mostly with a Lua chunk,
 * acts on it through the handle and then checks the values, sometimes from the Lua side as well.
 * Handles hold references in the state, so several tests compare the state's reference count
 * before and after an operation.
 */
using Quarl.Lua;
using Xunit;

namespace Quarl.Lua.Tests.Handles;

public sealed class LuaTableTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Builds a table whose accesses can be told apart: "own" is stored in it, while "hidden"
    /// exists only in the backing table behind __index. Log is a global so that a later chunk can
    /// read it. __newindex fires only for absent keys, so a second plain write to the same key
    /// would add no entry.
    /// </summary>
    private LuaTable Proxy()
    {
        // Reads of missing keys and writes of new keys go through metamethods that log them.
        return _lua.DoString<LuaTable>("""
            Log = {}
            local backing = { hidden = 'meta' }
            return setmetatable({ own = 'raw' }, {
              __index = function(_, k) Log[#Log + 1] = 'get ' .. tostring(k) return backing[k] end,
              __newindex = function(t, k, v) Log[#Log + 1] = 'set ' .. tostring(k) rawset(t, k, v) end,
            })
            """);
    }

    [Fact]
    public void Plain_get_and_set_run_metamethods_raw_forms_do_not()
    {
        using var t = Proxy();
        Assert.Equal("meta", t.Get<string>("hidden"));
        Assert.Null(t.RawGet<string>("hidden"));
        Assert.Equal("raw", t.RawGet<string>("own"));
        t.Set("a", 1);
        t.RawSet("b", 2);
        Assert.Equal(1, t.RawGet<int>("a"));
        Assert.Equal(2, t.RawGet<int>("b"));
        // Five further accesses were raw and left no entry, so the log holds just the plain read
        // and the plain write, in call order.
        Assert.Equal("get hidden,set a", _lua.DoString<string>("return table.concat(Log, ',')"));
    }

    [Fact]
    public void Integer_keys_are_lua_indices_and_length_is_the_border()
    {
        using var t = _lua.NewTable();
        t.Set(1, "a");
        t.RawSet(2, "b");
        t.Set(3, "c");
        t.Set("name", "x");
        // The "name" key lives outside the sequence 1 to 3, so it adds nothing to the length or to
        // the array.
        Assert.Equal(3, t.Length);
        Assert.Equal("b", t.Get<string>(2));
        Assert.Equal("c", t.RawGet<string>(3));
        Assert.Equal(new[] { "a", "b", "c" }, t.ToArray<string>());
    }

    [Fact]
    public void A_metamethod_error_in_a_plain_get_is_a_script_exception()
    {
        using var t = _lua.DoString<LuaTable>("return setmetatable({}, { __index = function() error('no field') end })");
        Assert.Throws<LuaScriptException>(() => t.Get<int>("x"));
        // The raw read skips the failing __index, finds nothing and gives the default of int.
        Assert.Equal(0, t.RawGet<int>("x"));
    }

    [Fact]
    public void Pairs_visit_array_and_hash_parts()
    {
        using var t = _lua.DoString<LuaTable>("return { 10, 20, x = 'a', [true] = 'b' }");
        var seen = new Dictionary<object, object?>();
        foreach (var kv in t.Pairs()) seen[kv.Key!] = kv.Value;
        Assert.Equal(4, seen.Count);
        // Lua numbers arrive as boxed doubles, so the keys must be looked up as 1.0 and 2.0; a
        // boxed int 1 would not equal them.
        Assert.Equal(10.0, seen[1.0]);
        Assert.Equal(20.0, seen[2.0]);
        Assert.Equal("a", seen["x"]);
        Assert.Equal("b", seen[true]);
    }

    [Fact]
    public void Pairs_with_table_keys_resume_from_the_key_itself()
    {
        using var t = _lua.DoString<LuaTable>("local t = {} for i = 1, 5 do t[{}] = i end return t");
        int count = 0;
        double sum = 0;
        // Each key is a table and arrives as a handle the loop owns. It is released before the
        // next step, so the walk must continue without it. The values 1 to 5 add up to 15.
        foreach (var kv in t.Pairs())
        {
            count++;
            sum += (double)kv.Value!;
            ((LuaRef)kv.Key!).Release();
        }
        Assert.Equal(5, count);
        Assert.Equal(15, sum);
    }

    [Fact]
    public void Pairs_released_early_hold_no_reference()
    {
        using var t = _lua.DoString<LuaTable>("return { a = 1, b = 2, c = 3 }");
        // Taken after the table's own handle exists, so any difference later comes from the
        // enumeration.
        int before = _lua.ReferenceCount;
        var pairs = t.Pairs();
        Assert.True(pairs.MoveNext());
        pairs.Dispose();
        Assert.True(pairs.IsReleased);
        Assert.False(pairs.MoveNext());
        Assert.Equal(before, _lua.ReferenceCount);
        // Finishing an enumeration releases it too.
        var all = t.Pairs();
        while (all.MoveNext()) { }
        Assert.True(all.IsReleased);
        Assert.Equal(before, _lua.ReferenceCount);
    }

    [Fact]
    public void Functions_and_tables_are_fetched_by_key_and_other_values_give_null()
    {
        using var t = _lua.DoString<LuaTable>("return { f = function() return 3 end, sub = { 1 }, n = 4 }");
        using var f = t.GetFunction("f");
        using var sub = t.GetTable("sub");
        Assert.Equal(3, f!.Invoke<int>());
        Assert.Equal(1, sub!.Length);
        Assert.Null(t.GetFunction("n"));
        // A value of the wrong kind gives null just as a missing key does, without an exception.
        Assert.Null(t.GetTable("f"));
        Assert.Null(t.GetFunction("missing"));
    }

    [Fact]
    public void Tables_convert_to_nested_dictionaries_and_report_what_cannot_convert()
    {
        using var t = _lua.DoString<LuaTable>("return { n = 1, s = 'x', b = true, sub = { 5, k = 'v' }, f = print, [{}] = 1 }");
        var unsupported = new List<object>();
        int refs = _lua.ReferenceCount;
        // The callback receives each entry that cannot convert, by key or by value. The table key
        // is replaced by a fixed text so it can be compared, and both lists are sorted because Lua
        // promises no order for hash keys.
        var d = t.ToDictionary((key, value) => unsupported.Add(key is string ? key : "table key"));
        Assert.Equal(1.0, d["n"]);
        Assert.Equal("x", d["s"]);
        Assert.Equal(true, d["b"]);
        var sub = Assert.IsType<Dictionary<object, object?>>(d["sub"]);
        Assert.Equal(5.0, sub[1.0]);
        Assert.Equal("v", sub["k"]);
        Assert.False(d.ContainsKey("f"));
        Assert.Equal(new object[] { "f", "table key" }.OrderBy(x => x.ToString()), unsupported.OrderBy(x => x.ToString()));
        // The nested table and the rejected entries must leave no reference behind.
        Assert.Equal(refs, _lua.ReferenceCount);
    }

    [Fact]
    public void Dictionaries_and_sequences_become_tables_with_raw_stores()
    {
        var source = new Dictionary<object, object?> { ["a"] = 1, ["nested"] = new Dictionary<object, object?> { ["b"] = "two" } };
        using var t = _lua.NewTableFrom(source);
        Assert.Equal(1, t.RawGet<int>("a"));
        // Reads the nested value with ordinary Lua indexing, which shows that the inner dictionary
        // became a real table.
        Assert.Equal("two", _lua.DoString<LuaFunction>("return function(t) return t.nested.b end").Invoke<LuaTable, string>(t));
        using var arr = _lua.NewArrayTable(new object?[] { "x", 2, true });
        // Positions shift by one: C# element 0 is Lua index 1, so the final true is at 3.
        Assert.Equal(3, arr.Length);
        Assert.Equal("x", arr.RawGet<string>(1));
        Assert.True(arr.RawGet<bool>(3));
    }
}
