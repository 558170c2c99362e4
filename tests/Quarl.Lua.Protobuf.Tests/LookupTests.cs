/*
 * Checks what pb reports about the loaded schemas: types, fields, enum values, defaults and the
 * module table itself. Most tests run a return statement and compare the array of results, where
 * nil becomes null and numbers arrive as doubles. Iterators are drained inside a Lua function that
 * is called at once, because Eval takes a single expression, and their output is joined into one
 * string so that order is tested too.
 */
namespace Quarl.Lua.Protobuf.Tests;

/// <summary>Looking up types, fields, enum values and defaults from Lua.</summary>
public class LookupTests : IDisposable
{
    private readonly PbLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_type_is_found_with_or_without_the_leading_dot()
    {
        Assert.Equal(new object?[] { ".test.Item", "Item", "message" }, _lua.Run("return pb.type('test.Item')"));
        Assert.Equal(new object?[] { ".test.Color", "Color", "enum" }, _lua.Run("return pb.type('.test.Color')"));
        // A map field is stored as a list of entry messages whose type protobuf names after the
        // field, so counts gives CountsEntry. Pb reports it as "map" to set it apart from declared
        // messages.
        Assert.Equal(new object?[] { ".test.Maps.CountsEntry", "CountsEntry", "map" }, _lua.Run("return pb.type('test.Maps.CountsEntry')"));
        Assert.Equal(new object?[] { null }, _lua.Run("return pb.type('test.Nope')"));
    }

    [Fact]
    public void Types_are_walked_in_name_order()
    {
        var names = _lua.Eval<string>("(function() local n = {} for name, base, kind in pb.types() do n[#n + 1] = name .. ':' .. kind end return table.concat(n, ' ') end)()");
        // Only the two ends of the walk and one map entry are fixed, so a new type sorting between
        // them does not break the test.
        Assert.StartsWith(".google.protobuf.Timestamp:message .legacy.Level:enum .legacy.Settings:message .legacy.Settings.Extra:message .stamped.Event:message .test.Choice:message", names);
        Assert.Contains(".test.Maps.CountsEntry:map", names);
        Assert.EndsWith(".test.Tree:message", names);
    }

    [Fact]
    public void A_field_is_found_by_name_or_number_with_its_type_default_label_and_oneof()
    {
        // The six results are name, number, type, default, label and oneof. The default is nil for
        // lists, maps, message fields and the oneof member text, while the other scalar and enum
        // fields here give the schema's own default or the zero value.
        Assert.Equal(new object?[] { "count", 2.0, "int32", 0.0, "optional", null }, _lua.Run("return pb.field('test.Item', 'count')"));
        Assert.Equal(new object?[] { "level", 3.0, ".legacy.Level", "HIGH", "optional", null }, _lua.Run("return pb.field('legacy.Settings', 3)"));
        Assert.Equal(new object?[] { "name", 1.0, "string", "", "required", null }, _lua.Run("return pb.field('legacy.Settings', 'name')"));
        Assert.Equal(new object?[] { "text", 1.0, "string", null, "optional", "pick" }, _lua.Run("return pb.field('test.Choice', 'text')"));
        Assert.Equal(new object?[] { "packed_ints", 1.0, "int32", null, "packed", null }, _lua.Run("return pb.field('test.Lists', 1)"));
        Assert.Equal(new object?[] { "items", 4.0, ".test.Item", null, "repeated", null }, _lua.Run("return pb.field('test.Lists', 'items')"));
        Assert.Equal(new object?[] { "counts", 1.0, ".test.Maps.CountsEntry", null, "map", null }, _lua.Run("return pb.field('test.Maps', 'counts')"));
        Assert.Equal(new object?[] { "extra", 10.0, ".legacy.Settings.Extra", null, "optional", null }, _lua.Run("return pb.field('legacy.Settings', 'extra')"));
        Assert.Equal(new object?[] { null }, _lua.Run("return pb.field('test.Item', 'weight')"));
        Assert.Equal(new object?[] { null }, _lua.Run("return pb.field('test.Nope', 1)"));
    }

    [Fact]
    public void Fields_are_walked_in_number_order()
    {
        Assert.Equal("text:1:string number:2:int32 item:3:.test.Item maybe:4:int32 plain:5:int32",
            _lua.Eval<string>("(function() local n = {} for name, number, type in pb.fields('test.Choice') do n[#n + 1] = name .. ':' .. number .. ':' .. type end return table.concat(n, ' ') end)()"));
    }

    [Fact]
    public void Enum_values_are_found_both_ways()
    {
        // Lua cuts every call but the last in a return list to one value, so each lookup fills one
        // place: a name gives its number, a number its name, and an unknown value or type nil.
        Assert.Equal(new object?[] { 3.0, "GREEN", null, null, null }, _lua.Run("return pb.enum('test.Color', 'BLUE'), pb.enum('.test.Color', 2), pb.enum('test.Color', 9), pb.enum('test.Color', 'PINK'), pb.enum('test.Nope', 1)"));
    }

    [Fact]
    public void Defaults_come_as_a_fresh_table_each_time()
    {
        // Big is 2^53 + 1, which a double cannot hold, so it comes as a string. The bytes of magic
        // are dumped in decimal where not printable. The message field extra has no default and is
        // missing from the table.
        Assert.Equal("""{big="9007199254740993",greeting="hi there",level="HIGH",magic="\1\255ab\10",mask=31,name="",on=true,plain_level="LOW",ratio=-inf,volume=7}""",
            _lua.Dump("pb.defaults('legacy.Settings')"));
        _lua.Run("local d = pb.defaults('test.Item') d.count = 5");
        Assert.Equal("{count=0,name=\"\"}", _lua.Dump("pb.defaults('test.Item')"));
        // Empty input sets no field, so the 0 read here is the default, which must be unaffected
        // by the 5 written into an earlier defaults table.
        Assert.Equal(0.0, _lua.Eval<double>("pb.decode('test.Item', '').count"));
    }

    [Fact]
    public void The_module_is_what_require_gives_and_a_global()
    {
        Assert.True(_lua.Eval<bool>("require('pb') == pb and package.loaded.pb == pb"));
        // Pairs has no fixed order, so the names are sorted first. The list is exact: a function
        // added to pb or removed from it has to be changed here as well.
        Assert.Equal("clear decode defaults encode enum field fields load loadfile option type types",
            _lua.Eval<string>("(function() local n = {} for k in pairs(pb) do n[#n + 1] = k end table.sort(n) return table.concat(n, ' ') end)()"));
    }
}
