/*
 * Covers how descriptor sets enter and leave a Lua state: `pb.load` for strings, `pb.loadfile` for
 * files, and `pb.clear`. States start without schemas, so each test loads just what it needs
 * through `LoadFile` or `LoadString`. Many tests end by encoding `{ count = 3 }` as test.Item and
 * expecting the bytes 0x10 0x03, field 2 as a varint with value 3. That small probe shows that the
 * schema still works after a refused load, a clear or a replacement. A separate class at the end
 * checks `LuaProtobuf.Prepare` when run on several threads.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Stamped;
using Test;

namespace Quarl.Lua.Protobuf.Tests;

/// <summary>Loading descriptor sets from strings and files, linking them, replacing and clearing them.</summary>
public class SchemaTests : IDisposable
{
    private readonly PbLua _lua = new(loadSchemas: false);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The path is quoted into a Lua literal, and `assert` turns a nil or false result into an
    /// error, so a failed load stops the test here.
    /// </summary>
    private void LoadFile(string file) => _lua.Run($"assert(pb.loadfile({PbLua.Quote(PbLua.Schema(file))}))");

    /// <summary>
    /// The bytes travel through the Lua global `set`, so the module receives them as an ordinary
    /// Lua string.
    /// </summary>
    private void LoadString(byte[] set)
    {
        _lua.State.SetGlobal("set", set);
        Assert.True(_lua.Eval<bool>("pb.load(set)"));
    }

    [Fact]
    public void A_set_loads_from_a_Lua_string_as_from_a_file()
    {
        LoadString(File.ReadAllBytes(PbLua.Schema("scalars.pb")));
        Assert.Equal(new byte[] { 0x10, 3 }, _lua.Encode("test.Item", "{ count = 3 }"));
    }

    [Fact]
    public void Sets_load_one_after_another_and_imports_may_come_first_or_from_the_library()
    {
        // stamped.proto imports scalars.proto and the library's timestamp.proto; this set carries neither.
        var missing = _lua.ErrorOf($"pb.loadfile({PbLua.Quote(PbLua.Schema("stamped.noimports.pb"))})");
        // This refusal must leave nothing half loaded, since the same set is loaded again below
        // once its import is there.
        Assert.Contains("'stamped.proto' imports 'scalars.proto', which is not loaded", missing);
        // scalars.proto must go first because stamped.proto imports it. No set supplies
        // timestamp.proto, so the `at` field works only if that import is resolved from the
        // library.
        LoadFile("scalars.noimports.pb");
        LoadFile("stamped.noimports.pb");
        var e = new Event { At = new Google.Protobuf.WellKnownTypes.Timestamp { Seconds = 1700000000, Nanos = 5 }, Item = new Item { Name = "n" }, Color = Test.Color.Green };
        Assert.Equal(e.ToByteArray(), _lua.Encode("stamped.Event", "{ at = { seconds = 1700000000, nanos = 5 }, item = { name = 'n' }, color = 'GREEN' }"));
        Assert.Equal("""{at={nanos=5,seconds=1700000000},color="GREEN",item={name="n"}}""", _lua.Decode("stamped.Event", e));
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected error. The Item row is 0x0A
    /// 0x01 0x78: as a set, that is one file of one byte, and 0x78 opens a varint field whose value
    /// is missing. Its row expects just the "pb.load: " prefix.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSets => new()
    {
        { "garbage", [0xFF, 0xFF, 0xFF], "pb.load: the data is not a serialized FileDescriptorSet" },
        { "empty", [], "pb.load: the descriptor set holds no files" },
        { "a message, not a set", new Item { Name = "x" }.ToByteArray(), "pb.load: " },
        { "a file without a name", new FileDescriptorSet { File = { new FileDescriptorProto() } }.ToByteArray(), "pb.load: a file of the descriptor set has no name" },
        { "a type naming a type that is not there", new FileDescriptorSet { File = { new FileDescriptorProto
            {
                // The leading dot makes the type name absolute. The set parses well, so this row
                // fails at linking and not earlier.
                Name = "broken.proto", Package = "broken", Syntax = "proto3",
                MessageType = { new DescriptorProto { Name = "M", Field = { new FieldDescriptorProto { Name = "x", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".broken.Nowhere" } } } },
            } } }.ToByteArray(), "pb.load: the schema does not link: " },
        { "a default that is no number", new FileDescriptorSet { File = { new FileDescriptorProto
            {
                // Descriptors carry defaults as text, so "many" gets through parsing and is
                // refused when the text is read as an int32.
                Name = "bad_default.proto", Package = "bad", Syntax = "proto2",
                MessageType = { new DescriptorProto { Name = "M", Field = { new FieldDescriptorProto { Name = "x", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int32, DefaultValue = "many" } } } },
            } } }.ToByteArray(), "pb.load: the default of bad.M.x does not read as int32: 'many' is not an integer" },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void A_set_that_does_not_parse_or_link_is_refused_and_the_loaded_schema_stays(string what, byte[] set, string expected)
    {
        // A good schema goes in first, so that the checks after the refused load can show it is
        // still in use.
        LoadFile("scalars.pb");
        _lua.State.SetGlobal("set", set);
        Assert.Contains(expected, _lua.ErrorOf("pb.load(set)"));
        Assert.True(_lua.Eval<bool>("pb.type('test.Item') ~= nil"), what);
        Assert.Equal(new byte[] { 0x10, 3 }, _lua.Encode("test.Item", "{ count = 3 }"));
    }

    [Fact]
    public void A_second_file_declaring_a_loaded_type_is_refused()
    {
        LoadFile("scalars.pb");
        // The file name differs from scalars.proto but the full type name is again test.Item,
        // which makes this a clash. With the same file name it would be a replacement, as in the
        // next test.
        var clash = new FileDescriptorSet { File = { new FileDescriptorProto { Name = "other.proto", Package = "test", Syntax = "proto3", MessageType = { new DescriptorProto { Name = "Item" } } } } };
        _lua.State.SetGlobal("set", clash.ToByteArray());
        Assert.Contains("pb.load: 'test.Item' is declared by both 'scalars.proto' and 'other.proto'", _lua.ErrorOf("pb.load(set)"));
        Assert.Equal(new byte[] { 0x10, 3 }, _lua.Encode("test.Item", "{ count = 3 }"));
    }

    [Fact]
    public void Loading_a_file_of_the_same_name_again_replaces_it()
    {
        LoadFile("scalars.pb");
        var newer = new FileDescriptorSet { File = { new FileDescriptorProto
        {
            Name = "scalars.proto", Package = "test", Syntax = "proto3",
            MessageType = { new DescriptorProto { Name = "Item", Field = { new FieldDescriptorProto { Name = "title", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.String } } } },
        } } };
        LoadString(newer.ToByteArray());
        // Field 1 is now called `title`, and field 2, the count, is unknown to the new schema and
        // is skipped.
        Assert.Equal("{title=\"boat\"}", _lua.Decode("test.Item", new Item { Name = "boat", Count = 3 }));
        // Replacement works on the whole file: test.Lists came from the old scalars.proto, the new
        // one does not declare it, and so it is gone.
        Assert.Null(_lua.Eval<object?>("pb.type('test.Lists')"));
    }

    [Fact]
    public void Clearing_drops_everything_or_one_type_that_nothing_else_uses()
    {
        LoadFile("all.pb");
        // The pattern accepts whichever field is reported as the user of test.Item, so the test
        // does not depend on the search order.
        Assert.Matches(@"pb\.clear: test\.Item is used by the field [\w.]+; clear that type first", _lua.ErrorOf("pb.clear('test.Item')"));
        // Type names are accepted with or without the leading dot. The second clear of the same
        // type, below, returns false and raises no error.
        Assert.True(_lua.Eval<bool>("pb.clear('.test.Tree')"));
        Assert.Null(_lua.Eval<object?>("pb.type('test.Tree')"));
        Assert.Contains("unknown message type 'test.Tree'", _lua.ErrorOf("pb.encode('test.Tree', {})"));
        Assert.False(_lua.Eval<bool>("pb.clear('test.Tree')"));
        Assert.Equal(new byte[] { 0x10, 3 }, _lua.Encode("test.Item", "{ count = 3 }"));
        // A type with nested types goes with them.
        Assert.True(_lua.Eval<bool>("pb.clear('test.Maps')"));
        Assert.Null(_lua.Eval<object?>("pb.type('test.Maps.CountsEntry')"));
        _lua.Run("pb.clear()");
        Assert.Contains("(no schema is loaded)", _lua.ErrorOf("pb.encode('test.Item', {})"));
        // `pb.types()` returns an iterator; calling it once by hand gives nil at the start when no
        // type is left.
        Assert.Null(_lua.Eval<object?>("pb.types()(nil, nil)"));
    }

    [Fact]
    public void A_missing_or_unreadable_file_says_which()
    {
        var path = Path.Combine(PbLua.SchemaFolder, "nowhere.pb");
        Assert.Contains($"pb.loadfile: cannot open '{path}': no such file", _lua.ErrorOf($"pb.loadfile({PbLua.Quote(path)})"));
        Assert.Contains($"pb.loadfile: cannot read '{PbLua.SchemaFolder}': it is a folder", _lua.ErrorOf($"pb.loadfile({PbLua.Quote(PbLua.SchemaFolder)})"));
    }

    [Fact]
    public void Each_state_has_its_own_schemas_and_options()
    {
        using var other = new PbLua();
        LoadFile("legacy.pb");
        // The option is set on the other state only. `_lua` must still give "HIGH" below and not
        // the enum's number.
        other.Run("pb.option('enum_as_value')");
        Assert.Null(_lua.Eval<object?>("pb.type('test.Item')"));
        Assert.Equal(".test.Item", other.Eval<string>("pb.type('test.Item')"));
        // Field 1, length 1, the letter "a". These bytes are valid for both legacy.Settings and
        // test.Item, which each have a string `name` as field 1. `level` is absent, so its value
        // comes from the defaults.
        _lua.State.SetGlobal("input", new byte[] { 0x0A, 0x01, 0x61 });
        Assert.Equal("HIGH", _lua.Eval<string>("pb.decode('legacy.Settings', input).level"));
        Assert.Equal("{name=\"a\"}", other.Decode("test.Item", new byte[] { 0x0A, 0x01, 0x61 }));
    }
}

/// <summary>Paying the descriptor machinery's first cost ahead, on another thread.</summary>
public class SchemaPrepareTests
{
    [Fact]
    public void Preparing_on_other_threads_leaves_no_schema_behind_and_a_state_loads_its_own_after_it()
    {
        // Four calls may overlap, so this also exercises `Prepare` being entered from several
        // threads at once.
        Parallel.For(0, 4, _ => LuaProtobuf.Prepare());
        using var lua = new PbLua(loadSchemas: false);
        // `tostring` turns a missing type into the text "nil", which can be compared as a string.
        Assert.Equal("nil", lua.Eval<string>("tostring(pb.type('.quarl.prepare.Probe'))"));
        lua.State.SetGlobal("set", File.ReadAllBytes(PbLua.Schema("scalars.pb")));
        Assert.True(lua.Eval<bool>("pb.load(set)"));
        Assert.Equal(new byte[] { 0x10, 3 }, lua.Encode("test.Item", "{ count = 3 }"));
    }
}
