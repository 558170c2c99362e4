/*
 * Feeds damaged, cut and oversized input to pb.decode and checks that the failure arrives as a Lua
 * error naming the type and, where known, the field. Some tests call pcall inside the script and
 * inspect its results; others use PbLua.DecodeError, which requires a LuaScriptException and
 * returns its text. The Google.Protobuf parser serves as the reference for which cut messages are
 * still readable. Later tests cover nesting depth, memory use and the state of the module after a
 * failure.
 */
using Google.Protobuf;
using Test;

namespace Quarl.Lua.Protobuf.Tests;

using Color = Test.Color;

/// <summary>Broken input: a Lua error with a clear message, never a crash, a hang or a large allocation.</summary>
public class DecodeErrorTests : IDisposable
{
    private readonly PbLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Stamps is filled because it is written last, which lets the test that drops the final byte
    /// expect the error at stamps[1].
    /// </summary>
    private static byte[] RichMessage()
    {
        var m = new Lists();
        m.PackedInts.Add([1, 300, -7]);
        m.Names.Add(["reed", "boat"]);
        m.Items.Add(new Item { Name = "x", Count = 5 });
        m.Ratios.Add([0.5]);
        m.Stamps.Add([4]);
        return m.ToByteArray();
    }

    [Fact]
    public void Every_cut_of_a_message_fails_cleanly_where_the_library_also_refuses()
    {
        var whole = RichMessage();
        // A cut between two fields or list entries leaves a shorter but valid message, so not
        // every cut must fail. The library's verdict on each one decides what pb has to do.
        for (int cut = 1; cut < whole.Length; cut++)
        {
            var part = whole[..cut];
            bool libraryReads;
            try { Lists.Parser.ParseFrom(part); libraryReads = true; }
            catch (InvalidProtocolBufferException) { libraryReads = false; }
            _lua.State.SetGlobal("input", part);
            // Pcall calls pb.decode directly, not from a line of the script, so the message starts
            // with "pb.decode: " and lacks the "test:1: " seen in the tests that use DecodeError.
            var r = _lua.Run("return pcall(pb.decode, 'test.Lists', input)");
            Assert.True(libraryReads == (bool)r[0]!, $"cut at {cut}: the library {(libraryReads ? "reads" : "refuses")} it, pb said {r[1]}");
            if (!libraryReads) Assert.StartsWith("pb.decode: test.Lists: ", (string)r[1]!);
        }
    }

    [Fact]
    public void A_cut_message_says_so_and_where()
    {
        var whole = RichMessage();
        var message = _lua.DecodeError("test.Lists", whole[..(whole.Length - 1)]);
        Assert.Matches(@"^test:1: pb\.decode: test\.Lists: stamps\[1\]: .*input ended unexpectedly.*\(at byte \d+ of \d+\)$", message);
    }

    [Fact]
    public void Random_damage_gives_a_table_or_a_pb_error_and_nothing_else()
    {
        var whole = RichMessage();
        // The fixed seed gives the same sequence of damage on every run, so the round number in a
        // failure message leads back to the same bytes.
        var random = new Random(31);
        for (int round = 0; round < 2000; round++)
        {
            var bytes = (byte[])whole.Clone();
            // The upper bound is exclusive, so one to three bytes are overwritten. A new byte may
            // equal the old one or the damage may still be readable, so success is accepted as
            // well as an error.
            for (int hits = random.Next(1, 4); hits > 0; hits--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            _lua.State.SetGlobal("input", bytes);
            // The third result is true on success without evaluating e:find, which matters because
            // e is then a table and not a string.
            var r = _lua.Run("local ok, e = pcall(pb.decode, 'test.Lists', input) return ok, type(e), ok or e:find('^pb%.decode: ') ~= nil");
            Assert.True(r[0] is true ? r[1] is "table" : r[2] is true, $"round {round}: {r[1]}");
        }
    }

    /// <summary>
    /// Each row holds a type, the input and words the error must contain; where only the type or
    /// field is given, the rest of the text is left open. Raw tags are the field number times 8
    /// plus the wire type: 0x0E is field 1 with type 6, 0x3F field 7 with type 7, 0x1B the start of
    /// a group in field 3. The length FF FF FF FF 07 is 2147483647. The packed run ends in 0x96,
    /// whose high bit announces another byte that never comes.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        // a varint where a string belongs
        { "test.Item", Wire.Of(o => { o.Tag(1, WireFormat.WireType.Varint); o.WriteInt32(5); }),
            "test.Item: name: wire type 0 (varint) where string (length-delimited) belongs" },
        // a string where a message list's element belongs is a message; a fixed32 where int32 belongs is not
        { "test.Item", Wire.Of(o => { o.Tag(2, WireFormat.WireType.Fixed32); o.WriteFixed32(5); }),
            "test.Item: count: wire type 5 (32-bit) where int32 (varint) belongs" },
        // a repeated string cannot arrive "packed"
        { "test.Lists", Wire.Of(o => { o.Tag(4, WireFormat.WireType.Varint); o.WriteInt32(1); }),
            "test.Lists: items: wire type 0 (varint) where message (length-delimited) belongs" },
        // map entries are messages
        { "test.Maps", Wire.Of(o => { o.Tag(1, WireFormat.WireType.Fixed64); o.WriteFixed64(1); }),
            "test.Maps: counts: wire type 1 (64-bit) where message (length-delimited) belongs" },
        // the wire types 6 and 7 do not exist
        { "test.Item", [0x0E, 0x00], "test.Item: name: wire type 6 (invalid) where string (length-delimited) belongs" },
        { "test.Item", [0x3F, 0x00], "test.Item: " },
        // field number 0
        { "test.Item", [0x00, 0x01], "invalid tag" },
        // an end-group tag with no group
        { "test.Item", [0x0C], "test.Item: an end-group tag (field 1) with no group open" },
        // a group that never ends
        { "test.Item", [0x1B, 0x08, 0x01], "test.Item: " },
        // a length longer than the input
        { "test.Item", [0x0A, 0x05, 0x61], "test.Item: name: " },
        // a length of 2 GiB declared in a few bytes
        { "test.Item", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x61], "test.Item: name: " },
        // a nested message that runs past its parent
        { "test.Lists", Wire.Of(o => o.Bytes(4, [0x0A, 0x09, 0x61])), "test.Lists: items[1].name: " },
        // a varint of more than ten bytes
        { "test.Item", [0x10, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], "malformed varint" },
        // a packed run cut inside a value
        { "test.Lists", [0x0A, 0x02, 0x96], "test.Lists: packed_ints" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_input_is_named(string type, byte[] bytes, string expected)
    {
        var message = _lua.DecodeError(type, bytes);
        Assert.StartsWith("test:1: pb.decode: ", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused_before_the_stack_grows()
    {
        // 5,000 levels of "next", and a group inside groups 100,000 times.
        var bytes = Array.Empty<byte>();
        // Each pass wraps the bytes so far as field 3 of a new message, building from the inside
        // out. A stack overflow cannot be caught in .NET and would end the whole test run, so the
        // depth has to be refused by counting levels.
        for (int i = 0; i < 5000; i++) bytes = Wire.Of(o => o.Bytes(3, bytes));
        Assert.Contains("messages nest deeper than 100 levels", _lua.DecodeError("test.Tree", bytes));
        var groups = Enumerable.Repeat((byte)0x1B, 100_000).ToArray();
        Assert.StartsWith("test:1: pb.decode: test.Item: ", _lua.DecodeError("test.Item", groups));
    }

    [Fact]
    public void A_claimed_length_does_not_make_the_decoder_allocate()
    {
        var bytes = Wire.Of(o =>
        {
            o.Tag(1, WireFormat.WireType.LengthDelimited);
            o.WriteLength(int.MaxValue);
            o.WriteRawTag(1, 2, 3);
        });
        // The first decode runs before the measurement, so one-time costs such as JIT compilation
        // are not counted. The counter covers this thread only, and ten refusals must stay below
        // 1048576 bytes, although the input claims a length of 2147483647.
        _lua.DecodeError("test.Lists", bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) _lua.DecodeError("test.Lists", bytes);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "ten decodes of 7 bytes allocated more than 1 MiB");
    }

    [Fact]
    public void A_failed_decode_leaves_a_given_table_partly_filled_and_the_module_working()
    {
        // 0x10 is the tag of count with no value after it, so decoding fails only once name has
        // been stored in the table.
        _lua.State.SetGlobal("input", Wire.Concat(new Item { Name = "kept" }.ToByteArray(), [0x10]));
        // Both t and ok are globals, so they outlive this chunk and the next Run can read them.
        _lua.Run("t = {} ok = pcall(pb.decode, 'test.Item', input, t)");
        Assert.Equal(new object?[] { false, "kept" }, _lua.Run("return ok, t.name"));
        Assert.Equal("{count=1,name=\"a\"}", _lua.Decode("test.Item", new Item { Name = "a", Count = 1 }));
        Assert.Equal("{color=\"RED\"}", _lua.Decode("test.Scalars", new Scalars { Color = Color.Red }));
    }

    [Fact]
    public void Decoding_into_a_given_table_merges_into_it()
    {
        _lua.State.SetGlobal("input", new Item { Count = 4 }.ToByteArray());
        // The input holds only count, so name keeps its old value instead of being reset to a
        // default, and keep, which is no field of Item, is left alone.
        Assert.Equal("{count=4,keep=true,name=\"old\"}", _lua.Dump("pb.decode('test.Item', input, { name = 'old', keep = true })"));
    }
}
