/*
 * Compares pb.encode and pb.decode with the Google.Protobuf classes for lists, maps and nested
 * messages. Encoding tests pass a Lua table as source text and parse or compare the resulting
 * bytes. Decoding tests take a serialised message, or bytes put together with Wire, and compare
 * the text that PbLua.Decode dumps, where keys are sorted so that table order plays no part. xUnit
 * creates the class anew for each test, so every test has its own Lua state, which Dispose closes.
 */
using Google.Protobuf;
using Test;

namespace Quarl.Lua.Protobuf.Tests;

using Color = Test.Color;

/// <summary>Lists (packed and not), maps and nested messages, checked against the protobuf library.</summary>
public class ContainerTests : IDisposable
{
    private readonly PbLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Must hold the same values as SampleListsLua, since the encode test compares the two. It
    /// covers edge values on purpose: zero, an empty string, text outside ASCII, an empty item, the
    /// largest integers and an enum number (9) without a name.
    /// </summary>
    private static Lists SampleLists()
    {
        var m = new Lists();
        m.PackedInts.Add([1, -2, 300, int.MaxValue]);
        m.PlainInts.Add([5, 0, -5]);
        m.Names.Add(["reed", "", "ферма"]);
        m.Items.Add(new Item { Name = "boat", Count = 2 });
        m.Items.Add(new Item());
        m.Colors.Add([Color.Red, Color.Blue, (Color)9]);
        m.Ratios.Add([0.25, -1e300]);
        m.Deltas.Add([-1, long.MaxValue]);
        m.Flags.Add([true, false, true]);
        m.Stamps.Add([1, uint.MaxValue]);
        return m;
    }

    /// <summary>
    /// An enum element may be given by name or by number: 3 is Blue, and 9 has no name. The largest
    /// int64 is written as a string because Lua numbers here are doubles, which would round
    /// 9223372036854775807 to 2^63.
    /// </summary>
    private const string SampleListsLua = """
        { packed_ints = { 1, -2, 300, 2147483647 }, plain_ints = { 5, 0, -5 }, names = { 'reed', '', 'ферма' },
          items = { { name = 'boat', count = 2 }, {} }, colors = { 'RED', 3, 9 }, ratios = { 0.25, -1e300 },
          deltas = { -1, '9223372036854775807' }, flags = { true, false, true }, stamps = { 1, 4294967295 } }
        """;

    [Fact]
    public void Lists_encode_as_the_library_writes_them_packed_where_the_schema_says()
    {
        var bytes = _lua.Encode("test.Lists", SampleListsLua);
        Assert.Equal(SampleLists(), Lists.Parser.ParseFrom(bytes));
        // Stricter than the comparison of parsed messages above: a parser accepts fields in any
        // order and lists packed or not, while equal bytes also fix the order and the packing.
        Assert.Equal(SampleLists().ToByteArray(), bytes);
        // Field 1 is packed: one length-delimited run; field 2 is not: a varint tag per element.
        Assert.Equal(new byte[] { 0x0A, 2, 1, 2 }, _lua.Encode("test.Lists", "{ packed_ints = { 1, 2 } }"));
        // A tag is the field number times 8 plus the wire type: 0x0A above is 1 * 8 + 2
        // (length-delimited), 0x10 is 2 * 8 + 0 (varint).
        Assert.Equal(new byte[] { 0x10, 1, 0x10, 2 }, _lua.Encode("test.Lists", "{ plain_ints = { 1, 2 } }"));
    }

    [Fact]
    public void Lists_decode_in_order_with_their_element_types()
    {
        // The dump writes bytes outside printable ASCII in decimal, so the first Cyrillic letter,
        // 0xD1 0x84 in UTF-8, appears as \209\132. In deltas the small value is a number and the
        // largest int64 a string, which keeps all its digits. The enum value 9 stays a number
        // because it has no name.
        Assert.Equal("""{colors={"RED","BLUE",9},deltas={-1,"9223372036854775807"},flags={true,false,true},items={{count=2,name="boat"},{}},names={"reed","","\209\132\208\181\209\128\208\188\208\176"},packed_ints={1,-2,300,2147483647},plain_ints={5,0,-5},ratios={0.25,-1.0000000000000001e+300},stamps={1,4294967295}}""",
            _lua.Decode("test.Lists", SampleLists()));
    }

    [Fact]
    public void A_list_is_read_packed_or_not_whatever_the_schema_prefers_and_runs_are_appended()
    {
        // packed_ints (packed) sent one by one, plain_ints (not packed) sent as runs, interleaved with names.
        var bytes = Wire.Of(o =>
        {
            o.Tag(1, WireFormat.WireType.Varint); o.WriteInt32(7);
            o.Bytes(2, Wire.Of(p => { p.WriteInt32(1); p.WriteInt32(2); }));
            o.Bytes(3, "x"u8.ToArray());
            o.Tag(1, WireFormat.WireType.Varint); o.WriteInt32(8);
            o.Bytes(2, Wire.Of(p => p.WriteInt32(3)));
            o.Bytes(1, Wire.Of(p => { p.WriteInt32(9); p.WriteInt32(10); }));
        });
        Assert.Equal(new[] { 7, 8, 9, 10 }, Lists.Parser.ParseFrom(bytes).PackedInts);
        // Elements are appended in order of arrival, whatever their form: 7 and 8 come singly and
        // 9, 10 as a run, while plain_ints gets 1, 2 from its first run and 3 from its second.
        Assert.Equal("""{names={"x"},packed_ints={7,8,9,10},plain_ints={1,2,3}}""", _lua.Decode("test.Lists", bytes));
    }

    [Fact]
    public void A_message_field_sent_twice_is_merged_and_a_scalar_sent_twice_keeps_the_last()
    {
        // Serialised messages joined end to end read as one message, so these four parts act as
        // repeated fields. Item gets its name from the first part and its count from the second,
        // while plain goes from 1 to 2. Plain lies outside the oneof, so pick still names item.
        var bytes = Wire.Concat(
            new Choice { Item = new Item { Name = "a" } }.ToByteArray(),
            new Choice { Item = new Item { Count = 4 } }.ToByteArray(),
            new Choice { Plain = 1 }.ToByteArray(),
            new Choice { Plain = 2 }.ToByteArray());
        Assert.Equal(Choice.Parser.ParseFrom(bytes).Item, new Item { Name = "a", Count = 4 });
        Assert.Equal("""{item={count=4,name="a"},pick="item",plain=2}""", _lua.Decode("test.Choice", bytes));
    }

    [Fact]
    public void Maps_of_every_key_kind_encode_for_the_library()
    {
        var bytes = _lua.Encode("test.Maps", """
            { counts = { reed = 3, boat = -1 }, items = { [5] = { name = 'five' }, ['9223372036854775807'] = { count = 1 } },
              flags = { [true] = 'yes', [false] = 'no' }, colors = { [0] = 'GREEN', [4294967295] = 1 } }
            """);
        // The maps are compared after parsing and not as bytes, because Lua's pairs gives no fixed
        // order of keys. An int64 key may be a number or a string of digits, and an enum value a
        // name or a number (1 is Red).
        var m = Maps.Parser.ParseFrom(bytes);
        Assert.Equal(new Dictionary<string, int> { ["reed"] = 3, ["boat"] = -1 }, m.Counts);
        Assert.Equal(new Item { Name = "five" }, m.Items[5]);
        Assert.Equal(new Item { Count = 1 }, m.Items[long.MaxValue]);
        Assert.Equal("yes", m.Flags[true]);
        Assert.Equal("no", m.Flags[false]);
        Assert.Equal(Color.Green, m.Colors[0]);
        Assert.Equal(Color.Red, m.Colors[uint.MaxValue]);
    }

    [Fact]
    public void Maps_decode_into_keyed_tables()
    {
        var m = new Maps();
        m.Counts.Add("reed", 3);
        m.Items.Add(-1, new Item { Name = "minus" });
        // 2^60 would fit a double exactly, yet its key is expected as a string: the size of an
        // int64 decides its Lua form, not whether it would survive rounding. The key -1 stays a
        // number.
        m.Items.Add(1L << 60, new Item());
        m.Flags.Add(true, "yes");
        m.Colors.Add(7, Color.Blue);
        Assert.Equal("""{colors={[7]="BLUE"},counts={reed=3},flags={[true]="yes"},items={[-1]={name="minus"},["1152921504606846976"]={}}}""",
            _lua.Decode("test.Maps", m));
    }

    [Fact]
    public void A_map_entry_without_key_or_value_gets_their_defaults_and_a_repeated_key_keeps_the_last()
    {
        var bytes = Wire.Of(o =>
        {
            o.Bytes(1, []);                                                                  // counts: "" -> 0
            o.Bytes(2, Wire.Of(e => { e.Tag(1, WireFormat.WireType.Varint); e.WriteInt64(3); })); // items: 3 -> {}
            o.Bytes(1, Wire.Of(e => { e.Bytes(1, "k"u8.ToArray()); e.Tag(2, WireFormat.WireType.Varint); e.WriteInt32(1); }));
            // Field 9 is unknown in a map entry and has to be skipped without disturbing the key
            // and value before it.
            o.Bytes(1, Wire.Of(e => { e.Bytes(1, "k"u8.ToArray()); e.Tag(2, WireFormat.WireType.Varint); e.WriteInt32(2); e.Tag(9, WireFormat.WireType.Varint); e.WriteInt32(5); }));
        });
        var parsed = Maps.Parser.ParseFrom(bytes);
        Assert.Equal(2, parsed.Counts["k"]);
        Assert.Equal("""{counts={[""]=0,k=2},items={[3]={}}}""", _lua.Decode("test.Maps", bytes));
    }

    [Fact]
    public void Nested_messages_go_as_deep_as_the_limit_allows()
    {
        // 99 levels below the top are fine both ways.
        string lua = "local t = { label = 'leaf' } for i = 1, 99 do t = { label = 'n' .. i, next = t } end return pb.encode('test.Tree', t)";
        // The loop wraps the leaf 99 times, giving 100 messages with the top one, which is just
        // within the limit of 100 levels. The C# walk counts the steps between them, hence 99.
        var bytes = _lua.State.DoString<byte[]>(lua);
        var tree = Tree.Parser.ParseFrom(bytes);
        int depth = 0;
        for (var n = tree; n.Next is not null; n = n.Next) depth++;
        Assert.Equal(99, depth);
        _lua.State.SetGlobal("input", bytes);
        Assert.Equal("leaf", _lua.Eval<string>("(function() local t = pb.decode('test.Tree', input) while t.next do t = t.next end return t.label end)()"));
    }

    [Fact]
    public void Repeated_messages_of_a_recursive_type_round_trip()
    {
        var tree = new Tree { Label = "root" };
        tree.Children.Add(new Tree { Label = "a", Children = { new Tree { Label = "a1" } } });
        tree.Children.Add(new Tree { Label = "b", Next = new Tree { Label = "b-next" } });
        Assert.Equal("""{children={{children={{label="a1"}},label="a"},{label="b",next={label="b-next"}}},label="root"}""", _lua.Decode("test.Tree", tree));
        _lua.State.SetGlobal("input", tree.ToByteArray());
        // The decoded table goes straight into pb.encode, so equal bytes show that no label, child
        // or nested message was lost or reordered on the way through Lua.
        Assert.Equal(tree.ToByteArray(), _lua.Eval<byte[]>("pb.encode('test.Tree', pb.decode('test.Tree', input))"));
    }
}
