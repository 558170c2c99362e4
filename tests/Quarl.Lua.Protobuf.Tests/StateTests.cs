/*
 * Runs the `pb` module where control flow in the Lua state is unusual: inside coroutines, in
 * finalizers that interrupt another call, and after an encode that failed halfway. Tests whose
 * result could depend on how errors are raised run once for each of the two `LuaRaiseMode` values.
 * Each test creates its own `PbLua`, since the mode is chosen at construction.
 */
using Google.Protobuf;
using Test;

namespace Quarl.Lua.Protobuf.Tests;

/// <summary>The module inside the Lua state's machinery: coroutines, finalizers, both ways of raising.</summary>
public class StateTests
{
    [Theory]
    [InlineData(LuaRaiseMode.Fastest)]
    [InlineData(LuaRaiseMode.LuaWrapper)]
    public void Calls_and_errors_work_inside_coroutines(LuaRaiseMode mode)
    {
        using var lua = new PbLua(mode);
        // The first resume decodes and yields the name; the second runs into the broken input.
        // '\255' has its continuation bit set with no byte after it, so it is a cut-off varint.
        // The error ends the coroutine and comes back from `resume` as false plus a message, whose
        // "test:4:" is the script line of the failing call.
        var r = lua.Run("""
            local co = coroutine.create(function(bytes)
              local t = pb.decode('test.Item', bytes)
              coroutine.yield(t.name)
              local broken = pb.decode('test.Item', '\255')
              return broken
            end)
            local ok1, name = coroutine.resume(co, pb.encode('test.Item', { name = 'in a coroutine' }))
            local ok2, err = coroutine.resume(co)
            return ok1, name, ok2, err
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("in a coroutine", r[1]);
        Assert.Equal(false, r[2]);
        Assert.StartsWith("test:4: pb.decode: test.Item: ", (string)r[3]!);
    }

    [Theory]
    [InlineData(LuaRaiseMode.Fastest)]
    [InlineData(LuaRaiseMode.LuaWrapper)]
    public void Decode_errors_read_the_same_in_both_ways_of_raising(LuaRaiseMode mode)
    {
        using var lua = new PbLua(mode);
        // The byte 0x08 is field 1 with wire type 0, while `name` is a string. Both modes must
        // give the same text, including the position in the script.
        Assert.Equal("test:1: pb.decode: test.Item: name: wire type 0 (varint) where string (length-delimited) belongs (at byte 1 of 2)",
            lua.DecodeError("test.Item", [0x08, 0x01]));
        Assert.Equal("test:1: pb.load: the descriptor set holds no files (is it a FileDescriptorSet, as protoc --descriptor_set_out writes?)",
            lua.ErrorOf("pb.load('')"));
    }

    [Fact]
    public void Finalizers_that_use_the_module_in_the_middle_of_a_call_do_not_disturb_it()
    {
        using var lua = new PbLua();
        // Each `garbage()` call leaves a dead proxy whose `__gc` decodes and encodes. The low
        // pause and high step multiplier keep the collector busy, so finalizers can run while the
        // large list is being processed. If a nested call overwrote state the outer call still
        // needs, the asserts in the loop would fail.
        var hits = lua.Eval<double>("""
            (function()
              local hits = 0
              local small = pb.encode('test.Item', { name = 'x', count = 1 })
              local function garbage()
                local p = newproxy(true)
                getmetatable(p).__gc = function()
                  if pb.decode('test.Item', small).name == 'x' then hits = hits + 1 end
                  pb.encode('test.Lists', { names = { 'a' }, items = { { name = 'b' } } })
                end
              end
              local items = {}
              for i = 1, 2000 do items[i] = { name = 'n' .. i, count = i } end
              local big = pb.encode('test.Lists', { items = items })
              collectgarbage('setpause', 50)
              collectgarbage('setstepmul', 1000)
              for round = 1, 20 do
                for i = 1, 50 do garbage() end
                local t = pb.decode('test.Lists', big)
                assert(#t.items == 2000 and t.items[2000].name == 'n2000', 'decoded wrong in round ' .. round)
                assert(pb.encode('test.Lists', t) == big, 'encoded wrong in round ' .. round)
              end
              collectgarbage()
              return hits
            end)()
            """);
        // 20 rounds of 50 proxies make 1000. The last full collection picks up the remaining ones,
        // and a hit counts only if the nested decode returned the right name.
        Assert.Equal(1000, hits);
    }

    [Fact]
    public void Encoding_after_a_failed_encode_writes_clean_bytes()
    {
        using var lua = new PbLua();
        // The encoder fails at the second item's `count`, after `names` and the first item were
        // accepted. `pcall` swallows the error, and the next encode must carry nothing over from
        // this one.
        lua.Run("pcall(pb.encode, 'test.Lists', { names = { 'first', 'second' }, items = { { name = 'ok' }, { count = 'bad' } } })");
        var m = new Lists { Names = { "n" }, Items = { new Item { Name = "i" } } };
        Assert.Equal(m.ToByteArray(), lua.Encode("test.Lists", "{ names = { 'n' }, items = { { name = 'i' } } }"));
    }
}
