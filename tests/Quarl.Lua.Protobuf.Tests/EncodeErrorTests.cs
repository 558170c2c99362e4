/*
 * Checks the errors pb functions raise for unsuitable tables and arguments. Rows of Lua source
 * text are pasted into a call, run in a fresh PbLua, and the message that ErrorOf returns is
 * searched for the expected words. Values of the wrong kind are tried in two raise modes, as the
 * error has to read the same however it is thrown. Other tests cover self-containing tables, bad
 * arguments and a state without schemas.
 */
namespace Quarl.Lua.Protobuf.Tests;

/// <summary>What a script gets for tables that do not fit the type: a Lua error that says where and why.</summary>
public class EncodeErrorTests
{
    /// <summary>
    /// The path in a message counts list elements from 1, puts map keys in brackets and adds
    /// ".value" for what lies under a key, as in counts["a"].value. A string that is not a whole
    /// number is a type error ('12abc'), while one with too many digits is a range error:
    /// 9223372036854775808 is one above the largest int64 and is quoted exactly. The double 2^63 is
    /// the same number but is shown rounded, and infinity counts as the wrong kind, not as out of
    /// range.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // type, table, expected words of the message
        { "test.Scalars", "{ i32 = 'ten' }", "pb.encode: test.Scalars.i32: int32 expected, got the string \"ten\"" },
        { "test.Scalars", "{ i32 = 1.5 }", "test.Scalars.i32: int32 expected, got 1.5" },
        { "test.Scalars", "{ i32 = 2147483648 }", "test.Scalars.i32: 2147483648 is out of range for int32" },
        { "test.Scalars", "{ u32 = -1 }", "test.Scalars.u32: -1 is out of range for uint32" },
        { "test.Scalars", "{ u64 = '-5' }", "test.Scalars.u64: -5 is out of range for uint64" },
        { "test.Scalars", "{ i64 = '9223372036854775808' }", "test.Scalars.i64: 9223372036854775808 is out of range for int64" },
        { "test.Scalars", "{ u64 = '18446744073709551616' }", "test.Scalars.u64: 18446744073709551616 is out of range for uint64" },
        { "test.Scalars", "{ u64 = '12abc' }", "test.Scalars.u64: uint64 expected, got the string \"12abc\"" },
        { "test.Scalars", "{ i64 = 2^63 }", "test.Scalars.i64: 9.2233720368548e+18 is out of range for int64" },
        { "test.Scalars", "{ i64 = 1/0 }", "test.Scalars.i64: int64 expected, got inf" },
        { "test.Scalars", "{ d = '1' }", "test.Scalars.d: number expected, got string" },
        { "test.Scalars", "{ b = 1 }", "test.Scalars.b: boolean expected, got number" },
        { "test.Scalars", "{ s = 5 }", "test.Scalars.s: string expected, got number" },
        { "test.Scalars", "{ color = 'PURPLE' }", "test.Scalars.color: 'test.Color' has no value named \"PURPLE\"" },
        { "test.Scalars", "{ color = true }", "test.Scalars.color: enum test.Color (a value name or a number) expected, got boolean" },
        { "test.Lists", "{ items = { {}, { count = 'x' } } }", "test.Lists.items[2].count: int32 expected, got the string \"x\"" },
        { "test.Lists", "{ items = { 5 } }", "test.Lists.items[1]: table expected, got number" },
        { "test.Lists", "{ packed_ints = { 1, 2, 'x' } }", "test.Lists.packed_ints[3]: int32 expected" },
        { "test.Lists", "{ names = 'a' }", "test.Lists.names: table expected, got string" },
        { "test.Lists", "{ names = { 'a', nil, 'c' } }", "test.Lists.names[2]: a list has a hole (nil) here" },
        { "test.Maps", "{ counts = { [1] = 2 } }", "test.Maps.counts[1]: string expected, got number" },
        { "test.Maps", "{ counts = { a = 'b' } }", "test.Maps.counts[\"a\"].value: int32 expected" },
        { "test.Maps", "{ items = { [1] = { count = {} } } }", "test.Maps.items[1].value.count: int32 (a number or a string of digits) expected, got table" },
        { "test.Tree", "{ next = { next = { label = false } } }", "test.Tree.next.next.label: string expected, got boolean" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_of_the_wrong_kind_names_its_place(string type, string table, string expected)
    {
        // The raise mode is fixed when the state is created, so each mode needs a PbLua of its
        // own.
        foreach (var mode in new[] { LuaRaiseMode.Fastest, LuaRaiseMode.LuaWrapper })
        {
            using var lua = new PbLua(mode);
            // The table is pasted in as source, so Lua itself computes entries such as 2^63 and
            // 1/0 before pb.encode sees them.
            var message = lua.ErrorOf($"pb.encode('{type}', {table})");
            Assert.Contains(expected, message);
            // The error is raised at the script's call, as Lua's own errors are.
            Assert.StartsWith("test:1: pb.encode: ", message);
        }
    }

    [Fact]
    public void A_table_that_contains_itself_stops_at_the_nesting_limit()
    {
        // Following t.next would never end, so only the count of levels stops the encoder. The
        // second call makes the loop through a list instead, and its path shows the descent
        // through element 1 each time.
        using var lua = new PbLua();
        Assert.Contains("messages nest deeper than 100 levels (does a table contain itself?)",
            lua.ErrorOf("local t = { label = 'loop' } t.next = t pb.encode('test.Tree', t)"));
        Assert.Contains("test.Tree.children[1].children[1]", lua.ErrorOf("local t = {} t.children = { t } pb.encode('test.Tree', t)"));
    }

    /// <summary>
    /// A missing argument is reported as nil, like one passed as nil. Pb.defaults and pb.fields
    /// raise for an unknown type, whereas pb.type, pb.field and pb.enum return nil for one, as
    /// LookupTests checks. An enum is known by name but still refused as a message type.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "pb.encode('test.Nope', {})", "pb.encode: unknown message type 'test.Nope'" },
        { "pb.encode('test.Color', {})", "pb.encode: 'test.Color' is an enum, not a message type" },
        { "pb.encode(nil, {})", "pb.encode: bad argument #1 (message type name expected, got nil)" },
        { "pb.encode('test.Item')", "pb.encode: bad argument #2 (table expected, got nil)" },
        { "pb.decode('test.Item')", "pb.decode: bad argument #2 (string expected, got nil)" },
        { "pb.decode('test.Item', '', 5)", "pb.decode: bad argument #3 (table expected, got number)" },
        { "pb.defaults('test.Nope')", "pb.defaults: unknown message type 'test.Nope'" },
        { "pb.fields('test.Nope')", "pb.fields: unknown message type 'test.Nope'" },
        { "pb.option('fast')", "pb.option: unknown option 'fast'" },
        { "pb.field('test.Item', {})", "pb.field: bad argument #2 (field name or number expected, got table)" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_says_what_was_wrong(string code, string expected)
    {
        using var lua = new PbLua();
        // The same state is then used for a valid encode: 0x10 is the tag of count (2 * 8 + 0,
        // varint) and 3 its value.
        Assert.Contains(expected, lua.ErrorOf(code));
        // The state goes on working.
        Assert.Equal(new byte[] { 0x10, 3 }, lua.Encode("test.Item", "{ count = 3 }"));
    }

    [Fact]
    public void Without_a_schema_every_type_is_unknown()
    {
        // Only the loading of all.pb is skipped; pb itself is open. The hint in brackets tells a
        // script that forgot to load a schema from one that misspelt a name. Empty input is a
        // valid message, so the decode call can fail only on its type.
        using var lua = new PbLua(loadSchemas: false);
        Assert.Contains("pb.encode: unknown message type 'test.Item' (no schema is loaded)", lua.ErrorOf("pb.encode('test.Item', {})"));
        Assert.Contains("pb.decode: unknown message type 'test.Item' (no schema is loaded)", lua.ErrorOf("pb.decode('test.Item', '')"));
    }
}
