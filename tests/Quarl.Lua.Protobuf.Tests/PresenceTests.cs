/*
 * Checks how the Lua `pb` module treats set, unset and defaulted fields, with the protobuf
 * library's generated classes as the reference. A typical test encodes a Lua table and parses the
 * bytes with the library, or serializes a library message and compares the decoded table as dumped
 * text. Dumps list keys in alphabetical order, so the expected strings do too. Where a test needs
 * several reads from one decoded table, it passes the bytes through the Lua global `input` and
 * keeps the table in the global `s`.
 */
using Google.Protobuf;
using Legacy;
using Test;

namespace Quarl.Lua.Protobuf.Tests;

using Settings = Legacy.Settings;

/// <summary>Oneofs, optional fields, defaults, required fields, groups and unknown fields.</summary>
public class PresenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so options set with `pb.option` and
    /// globals such as `s` do not reach the next test.
    /// </summary>
    private readonly PbLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_decoded_oneof_names_its_set_member_and_a_later_member_replaces_the_earlier()
    {
        Assert.Equal("""{pick="text",text="hi"}""", _lua.Decode("test.Choice", new Choice { Text = "hi" }));
        // Two serialized messages joined end to end parse as one merged message. Here the bytes
        // hold `text` and then `number`, so the decoder meets both members and has to drop the
        // first when the second arrives.
        var both = Wire.Concat(new Choice { Text = "hi" }.ToByteArray(), new Choice { Number = 3 }.ToByteArray());
        Assert.Equal(Choice.PickOneofCase.Number, Choice.Parser.ParseFrom(both).PickCase);
        Assert.Equal("{number=3,pick=\"number\"}", _lua.Decode("test.Choice", both));
    }

    [Fact]
    public void A_oneof_member_set_to_its_zero_is_still_written_and_unset_members_read_nil()
    {
        // A oneof member has presence, so its zero must reach the wire; otherwise the parsed case
        // would be None instead of Number.
        var m = Choice.Parser.ParseFrom(_lua.Encode("test.Choice", "{ number = 0 }"));
        Assert.Equal(Choice.PickOneofCase.Number, m.PickCase);
        _lua.State.SetGlobal("input", m.ToByteArray());
        Assert.Equal(new object?[] { 0.0, null, null }, _lua.Run("local t = pb.decode('test.Choice', input) return t.number, t.text, t.item"));
    }

    [Fact]
    public void Encoding_two_members_of_one_oneof_is_refused()
    {
        Assert.Contains("test.Choice: 'text' and 'number' are both set, but they belong to the oneof 'pick'",
            _lua.ErrorOf("pb.encode('test.Choice', { text = 'a', number = 1 })"));
    }

    [Fact]
    public void An_optional_proto3_field_keeps_its_zero_while_a_plain_one_drops_it()
    {
        var m = Choice.Parser.ParseFrom(_lua.Encode("test.Choice", "{ maybe = 0, plain = 0 }"));
        Assert.True(m.HasMaybe);
        // 0x20 is field 4 with wire type 0 (4 << 3 | 0), followed by the value 0. These two bytes
        // are the whole message, which shows that `plain` was left out.
        Assert.Equal(new byte[] { 0x20, 0 }, m.ToByteArray());
        Assert.Equal("{maybe=0}", _lua.Decode("test.Choice", m));
    }

    [Fact]
    public void Missing_fields_read_their_defaults_through_the_metatable_but_pairs_sees_only_what_came()
    {
        var bytes = new Settings { Name = "cfg" }.ToByteArray();
        _lua.State.SetGlobal("input", bytes);
        _lua.Run("s = pb.decode('legacy.Settings', input)");
        Assert.Equal("{name=\"cfg\"}", _lua.Dump("s"));
        // None of these fields is in the input, so each value comes from the metatable. `big` is
        // 2^53 + 1, which a double cannot hold, so it reads as a string of digits.
        Assert.Equal("""{7,"HIGH","\1\255ab\10",-inf,"9007199254740993",31,true,"hi there","LOW"}""",
            _lua.Dump("{ s.volume, s.level, s.magic, s.ratio, s.big, s.mask, s.on, s.greeting, s.plain_level }"));
        // Lists and groups get no default through the metatable, and `rawget` shows that reading
        // `s.volume` above did not store the 7 in the table.
        Assert.Equal(new object?[] { null, null, null }, _lua.Run("return s.nums, s.extra, rawget(s, 'volume')"));
        // The library reads the same defaults.
        var parsed = Settings.Parser.ParseFrom(bytes);
        Assert.Equal((7, Level.High, 31u, "hi there"), (parsed.Volume, parsed.Level, parsed.Mask, parsed.Greeting));
        Assert.Equal(new byte[] { 1, 255, (byte)'a', (byte)'b', 10 }, parsed.Magic.ToByteArray());
        Assert.Equal(9007199254740993L, parsed.Big);
    }

    [Fact]
    public void Proto3_defaults_are_the_zeros_and_the_first_enum_value()
    {
        // The input carries no fields, so all eight values dumped below are defaults.
        _lua.Run("s = pb.decode('test.Scalars', '')");
        Assert.Equal("""{0,0,0,0,"",false,"","COLOR_UNSPECIFIED"}""", _lua.Dump("{ s.d, s.i32, s.u64, s.sf64, s.s, s.b, s.by, s.color }"));
    }

    [Fact]
    public void Defaults_can_be_stored_into_the_tables_or_left_out()
    {
        var bytes = new Settings { Name = "cfg" }.ToByteArray();
        _lua.Run("pb.option('use_default_values')");
        // With this option the defaults are real entries that a dump can see, and the lists `nums`
        // and `loose` become empty tables. The group `extra` still stays out.
        Assert.Equal("""{big="9007199254740993",greeting="hi there",level="HIGH",loose={},magic="\1\255ab\10",mask=31,name="cfg",nums={},on=true,plain_level="LOW",ratio=-inf,volume=7}""",
            _lua.Decode("legacy.Settings", bytes));
        _lua.Run("pb.option('no_default_values')");
        _lua.State.SetGlobal("input", bytes);
        // Without defaults the table gets no metatable at all, so a missing `volume` is plain nil.
        Assert.Equal(new object?[] { "cfg", null, false }, _lua.Run("local s = pb.decode('legacy.Settings', input) return s.name, s.volume, getmetatable(s) ~= nil"));
    }

    [Fact]
    public void Switching_the_enum_or_integer_form_changes_the_defaults_of_tables_already_decoded()
    {
        _lua.State.SetGlobal("input", new Settings { Name = "cfg" }.ToByteArray());
        _lua.Run("s = pb.decode('legacy.Settings', input)");
        // The options change after `s` was decoded. `s.level` then reads 2 instead of "HIGH", so
        // defaults must be looked up when read and not fixed at decode time.
        _lua.Run("pb.option('enum_as_value') pb.option('int64_as_string')");
        Assert.Equal("{2,\"9007199254740993\"}", _lua.Dump("{ s.level, s.big }"));
        Assert.Equal("""{big="9007199254740993",greeting="hi there",level=2,magic="\1\255ab\10",mask=31,name="",on=true,plain_level=1,ratio=-inf,volume=7}""",
            _lua.Dump("pb.defaults('legacy.Settings')"));
    }

    [Fact]
    public void Required_fields_are_checked_both_ways()
    {
        Assert.Contains("pb.encode: legacy.Settings.name: the required field is missing", _lua.ErrorOf("pb.encode('legacy.Settings', { volume = 1 })"));
        // The bytes are 0x10 0x03: field 2 as a varint holding 3, with no `name` anywhere.
        var withoutName = Wire.Of(o => { o.Tag(2, WireFormat.WireType.Varint); o.WriteInt32(3); });
        Assert.Contains("pb.decode: legacy.Settings: name: the required field is missing", _lua.DecodeError("legacy.Settings", withoutName));
    }

    [Fact]
    public void Groups_travel_between_start_and_end_tags()
    {
        // A group's field takes the group's name in lower case.
        var m = new Settings { Name = "g", Extra = new Settings.Types.Extra { A = 5, Tags = { "x", "y" } } };
        m.Nums.Add([1, 2]);
        m.Loose.Add([3, 4]);
        // Comparing raw bytes, not parsed messages, also pins the field order, the group tags and
        // the layout of both lists to what the library writes.
        Assert.Equal(m.ToByteArray(), _lua.Encode("legacy.Settings", "{ name = 'g', extra = { a = 5, tags = { 'x', 'y' } }, nums = { 1, 2 }, loose = { 3, 4 } }"));
        Assert.Equal("""{extra={a=5,tags={"x","y"}},loose={3,4},name="g",nums={1,2}}""", _lua.Decode("legacy.Settings", m));
    }

    [Fact]
    public void Proto2_fields_with_presence_write_their_defaults_when_set()
    {
        // All three values are empty or zero, yet they must be written because these fields track
        // presence. `level` is not in the table and must stay unset.
        var m = Settings.Parser.ParseFrom(_lua.Encode("legacy.Settings", "{ name = '', volume = 0, on = false }"));
        Assert.True(m.HasName && m.HasVolume && m.HasOn);
        Assert.False(m.HasLevel);
    }

    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        var newer = new ItemV2 { Name = "boat", Count = 2, Weight = 1.5, Tags = { "a", "b" }, Inner = new Item { Name = "x" }, Code = 9, Small = 8, Packed = { 1, -1 }, Far = 7 };
        // Field 50 is an unknown group whose content is 0x08 0x01, field 1 as a varint. The
        // skipper has to run on to the matching end tag: if it dropped just the start tag, the
        // inner field would be taken for Item's own field 1, the string `name`, and decoding would
        // fail on the wire type.
        var group = Wire.Of(o =>
        {
            o.Tag(50, WireFormat.WireType.StartGroup);
            o.Tag(1, WireFormat.WireType.Varint); o.WriteInt32(1);
            o.Tag(50, WireFormat.WireType.EndGroup);
        });
        Assert.Equal("""{count=2,name="boat"}""", _lua.Decode("test.Item", Wire.Concat(newer.ToByteArray(), group)));
    }
}
