/*
 * Checks the conversions between JSON text, .NET values and Lua tables in both directions, against
 * a Lua state that each test gets from its own LuaGameFixture. Parsing keeps whole numbers as
 * 64-bit integers and the step into Lua narrows them to 32 bits, so a text can parse well and
 * still fail to become a table. Tests of failure and depth compare the state's ReferenceCount
 * before and after to find table handles left open, and LogCapture shows which cycles and keys
 * were reported.
 */
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class JsonConversionTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    public void Dispose() => m_game.Dispose();

    [Fact]
    public void JsonBecomesTablesWithOneBasedArraysAndIntegersOf32Bits()
    {
        using var t = ZNLUtil.JsonObjStringToLuaTable("""{"n": 3, "f": 3.5, "s": "x", "list": [1, {"deep": true}]}""")!;
        m_game.Lua.SetGlobal("t", t);
        Assert.Equal("3|3.5|x|1|true", m_game.Lua.DoString<string>("return t.n .. '|' .. t.f .. '|' .. t.s .. '|' .. t.list[1] .. '|' .. tostring(t.list[2].deep)"));
        // The narrowing is checked: 3 fits an int, but 5,000,000,000 exceeds 2,147,483,647 and
        // throws instead of wrapping to another number.
        Assert.IsType<int>(ZNLUtil.jsonValueToLuaObj(3L));
        Assert.Throws<OverflowException>(() => ZNLUtil.jsonValueToLuaObj(5_000_000_000L));
        // The root must be a JSON object; an array parses, but fails the cast.
        Assert.Throws<InvalidCastException>(() => ZNLUtil.JsonObjStringToLuaTable("[1]"));
    }

    [Fact]
    public void WholeJsonNumbersArriveAs64BitIntegersAndOthersAsDoubles()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold. Had it passed through one, it
        // would arrive as 9007199254740992.
        var parsed = (IDictionary<string, object?>)ZNLUtil.ParseJsonValue("""{"n": 3, "big": 9007199254740993, "f": 3.5, "list": [7]}""")!;
        Assert.Equal(3L, Assert.IsType<long>(parsed["n"]));
        Assert.Equal(9007199254740993L, Assert.IsType<long>(parsed["big"]));
        Assert.Equal(3.5, Assert.IsType<double>(parsed["f"]));
        Assert.IsType<long>(Assert.Single((IList<object?>)parsed["list"]!));
        Assert.Throws<OverflowException>(() => ZNLUtil.JsonObjStringToLuaTable("""{"big": 5000000000}"""));
    }

    /// <summary>
    /// In both texts the number that is too big comes after or within other containers, so tables
    /// may already be open when the conversion throws and have to be released on the way out.
    /// </summary>
    [Theory]
    [InlineData("""{"inner": {"ok": 1}, "big": 5000000000}""")]
    [InlineData("""{"list": [1, [2, 3], {"deep": [5000000000]}]}""")]
    public void AValueOutsideThe32BitRangeFailsWithoutLeavingTablesBehind(string json)
    {
        int before = m_game.Lua.ReferenceCount;
        Assert.Throws<OverflowException>(() => ZNLUtil.JsonObjStringToLuaTable(json));
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    /// <summary>
    /// The cases are a lone high half, a lone low half in a key, a raw unescaped half, and a high
    /// half followed by an ordinary letter.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"\\ud800\"}")]
    [InlineData("{\"\\udc00\": 1}")]
    [InlineData("[\"x<lone>\"]")]
    [InlineData("{\"a\": [\"\\ud83d\\u0041\"]}")]
    public void HalfASurrogatePairIsMalformedJson(string text)
    {
        // An attribute cannot carry half a pair: the raw one is put in here.
        text = text.Replace("<lone>", "\ud800");
        Assert.Throws<System.Text.Json.JsonException>(() => ZNLUtil.ParseJsonValue(text));
        // Two of the texts have an array as root, which would fail the cast to an object; the
        // JsonException shows that parsing rejects them first. ThrowsAny also accepts types
        // derived from it.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ZNLUtil.JsonObjStringToLuaTable(text));
    }

    [Fact]
    public void TablesBecomeJsonObjectsOrArraysAndStopAtACycle()
    {
        using var log = LogCapture.Start();
        using var empty = m_game.Lua.DoString<LuaTable>("return {}");
        // An empty table could be either kind of container; it becomes an object, not a list.
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(ZNLUtil.luaTableToJsonValue(empty)));

        using var mixed = m_game.Lua.DoString<LuaTable>("return { 'a', 'b', key = 'dropped' }");
        // Once a table converts to a list, its string keys have no place and are lost, so
        // 'dropped' is missing from the result.
        Assert.Equal(new List<object?> { "a", "b" }, ZNLUtil.luaTableToJsonValue(mixed));
        // A table that converts to a list is no object, so the caller gets the shared _EmptyJson
        // instance instead of null.
        Assert.Same(ZNLUtil._EmptyJson, ZNLUtil.LuaTableToJsonObject(mixed));

        // The back reference keeps its key with a null value, while the boolean key, which JSON
        // cannot express, is logged as an error.
        using var cyclic = m_game.Lua.DoString<LuaTable>("local a = { v = 1 }; a.me = a; a[true] = 1; return a");
        var obj = (IDictionary<string, object?>)ZNLUtil.luaTableToJsonValue(cyclic)!;
        Assert.Null(obj["me"]);
        Assert.Contains("[ZNLUtil] Cyclic lua table with key me", log.Errors);
        Assert.Contains("Error key type Boolean", log.Errors);
    }

    // Nesting as deep as a script can build: the walks keep their own stack and a set of the tables on
    // their path, so they neither overflow nor rescan the path at every level, and still stop at a cycle.
    [Theory]
    [InlineData("json", "t.k = n", false)]
    [InlineData("json", "t[1] = n", false)]
    [InlineData("json", "t.k = n", true)]
    [InlineData("json", "t[1] = n", true)]
    [InlineData("dictionary", "t.k = n", false)]
    [InlineData("dictionary", "t[1] = n", true)]
    public void TablesNestedTwentyThousandDeepConvertAndACycleAtTheBottomIsLeftOut(string conversion, string link, bool cycle)
    {
        using var log = LogCapture.Start();
        // Taken before the root handle exists, so the count at the end may be higher by exactly
        // that one handle.
        int before = m_game.Lua.ReferenceCount;
        using var root = m_game.Lua.DoString<LuaTable>($$"""
            local root = { v = 1 }
            local t = root
            for i = 1, 20000 do local n = {} {{link}} t = n end
            {{(cycle ? link.Replace("= n", "= root") : "")}}
            return root
            """);
        object? value = conversion == "json" ? ZNLUtil.luaTableToJsonValue(root) : ZNLUtil.ToDictionary(root);
        int depth = 0;
        // Walks down in a loop, since a recursive helper could itself overflow the stack at this
        // depth.
        while (true)
        {
            // The one nested container of each level (the root also holds v = 1).
            var next = value switch
            {
                IDictionary<string, object?> d => d.Values.FirstOrDefault(v => v is System.Collections.ICollection),
                IDictionary<object, object?> d => d.Values.FirstOrDefault(v => v is System.Collections.ICollection),
                IList<object?> l => l.FirstOrDefault(v => v is System.Collections.ICollection),
                _ => null,
            };
            if (next is null) break;
            value = next;
            depth++;
        }
        // The Lua loop hangs 20000 tables below the root. In the cyclic cases the link back to the
        // root adds no further level, as it is left out.
        Assert.Equal(20000, depth);
        Assert.Equal(cycle, log.Errors.Any(e => e.Contains("[ZNLUtil] Cyclic lua table with key " + (link.StartsWith("t.k") ? "k" : "1"))));
        Assert.Equal(before + 1, m_game.Lua.ReferenceCount);
    }

    /// <summary>
    /// Only a table met again on its own path is a cycle. Here "shared" is reached three times
    /// through siblings, and each place gets its full content without a log line.
    /// </summary>
    [Fact]
    public void ATableMetTwiceBesideItselfIsNoCycle()
    {
        using var log = LogCapture.Start();
        using var t = m_game.Lua.DoString<LuaTable>("local shared = { x = 1 } return { a = shared, b = { shared, shared } }");
        var obj = (IDictionary<string, object?>)ZNLUtil.luaTableToJsonValue(t)!;
        Assert.Equal(1L, Convert.ToInt64(((IDictionary<string, object?>)obj["a"]!)["x"]));
        Assert.Equal(2, ((IList<object?>)obj["b"]!).Count(x => x is IDictionary<string, object?>));
        Assert.DoesNotContain(log.Errors, e => e.Contains("Cyclic"));
    }
}
