/*
 * Times protobuf and JSON encoding and decoding of one record inside a single Lua state. Setup
 * loads the schema, runs a script that leaves the record and both encoded forms in Lua globals,
 * and compiles four Lua loops over those globals. Each benchmark only calls its cached loop, so
 * the crossing from C# to Lua is paid once per N messages.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quarl.Lua;
using Quarl.Lua.Protobuf;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Benchmarks.Lua;

/// <summary>
/// The "pb" module encoding and decoding a record of 20 fields with a list of 100 nested entries, from
/// and to Lua tables, beside lua-cjson doing the same with the same data as JSON, in one state.
/// Lua-side loops run <see cref="N"/> messages per invocation so the figures are per message.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MedianColumn]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtobufBenchmarks
{
    /// <summary>
    /// Used both in the generated Lua loops and as OperationsPerInvoke, which keeps the division
    /// per message right when it changes.
    /// </summary>
    public const int N = 100;

    /// <summary>
    /// Leaves data, cjson, bytes and json as globals because the loops look them up by name; only
    /// entries is local. Entry 3, for example, is id 3, name "entry 3", x 1.5, y -0.75, active
    /// false. The closing assert decodes both forms and stops the setup unless each returns 100
    /// entries.
    /// </summary>
    private const string Data = """
        local entries = {}
        for i = 1, 100 do
          entries[i] = { id = i, name = "entry " .. i, x = i * 0.5, y = -i * 0.25, active = i % 2 == 0 }
        end
        data = {
          id = 42, name = "reed boat", title = "Chapter 1 - The Ferry", level = 7, score = 1234.5, ratio = 0.75,
          active = true, visible = false, created = 1700000000, updated = 1700000123, kind = "STORY",
          color = "#3A7D44", x = 1.5, y = -2.25, z = 100.125, count = 300, flags = 5, note = "a short note",
          tag = "river", owner = "mira", entries = entries,
        }
        cjson = require("cjson")
        bytes = pb.encode("bench.Record", data)
        json = cjson.encode(data)
        assert(#pb.decode("bench.Record", bytes).entries == 100 and #cjson.decode(json).entries == 100)
        """;

    private LuaState _lua = null!;
    private LuaFunction _pbEncode = null!, _pbDecode = null!, _jsonEncode = null!, _jsonDecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        // Has to come before the Data script, whose require("cjson") searches the module paths.
        _lua.AddNativeModulePath(LuaState.SystemModuleFolder);
        LuaProtobuf.Open(_lua);
        _lua.SetGlobal("schema", Schema().ToByteArray());
        // The types must be loaded before Data runs, since it encodes by the name bench.Record.
        // The assert turns a failed load into an error here.
        _lua.DoString("assert(pb.load(schema))");
        _lua.DoString(Data);
        _pbEncode = Loop("pb.encode('bench.Record', data)");
        _pbDecode = Loop("pb.decode('bench.Record', bytes)");
        _jsonEncode = Loop("cjson.encode(data)");
        _jsonDecode = Loop("cjson.decode(json)");
        // The sizes go beside the times in the figures.
        Console.WriteLine($"// message sizes: protobuf {_lua.DoString<int>("return #bytes")} bytes, JSON {_lua.DoString<int>("return #json")} bytes");
    }

    /// <summary>
    /// Pastes the expression into Lua source, giving for example "return function() for i = 1, 100
    /// do local r = cjson.encode(data) end end". Each result is dropped at the end of its pass, and
    /// memory Lua allocates for it is not in MemoryDiagnoser's managed figures.
    /// </summary>
    private LuaFunction Loop(string body) =>
        _lua.DoString<LuaFunction>($"return function() for i = 1, {N} do local r = {body} end end");

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>
    /// Encode and decode each have a baseline of their own, which works because the class groups
    /// results by category.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public void JsonEncode() => _jsonEncode.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public void PbEncode() => _pbEncode.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public void JsonDecode() => _jsonDecode.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public void PbDecode() => _pbDecode.Call();

    /// <summary>
    /// Builds the descriptor set in code, so no .proto file or protoc run is needed.
    /// </summary>
    private static FileDescriptorSet Schema()
    {
        static FieldDescriptorProto F(string name, int number, Type type, string? typeName = null, Label label = Label.Optional)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
            // Generated protobuf setters throw on null, so the type name is set for enum and
            // message fields only.
            if (typeName is not null) f.TypeName = typeName;
            return f;
        }
        var record = new DescriptorProto { Name = "Record" };
        // Field names must match the keys of the Lua table in Data. Numbers 1 to 15 take a
        // one-byte tag on the wire and 16 to 21 take two, so renumbering changes the message size.
        // The leading dot marks a fully qualified type name.
        record.Field.Add([
            F("id", 1, Type.Int32), F("name", 2, Type.String), F("title", 3, Type.String), F("level", 4, Type.Int32),
            F("score", 5, Type.Double), F("ratio", 6, Type.Float), F("active", 7, Type.Bool), F("visible", 8, Type.Bool),
            F("created", 9, Type.Int64), F("updated", 10, Type.Int64), F("kind", 11, Type.Enum, ".bench.Kind"),
            F("color", 12, Type.String), F("x", 13, Type.Double), F("y", 14, Type.Double), F("z", 15, Type.Double),
            F("count", 16, Type.Uint32), F("flags", 17, Type.Int32), F("note", 18, Type.String), F("tag", 19, Type.String),
            F("owner", 20, Type.String), F("entries", 21, Type.Message, ".bench.Entry", Label.Repeated),
        ]);
        var entry = new DescriptorProto { Name = "Entry" };
        entry.Field.Add([F("id", 1, Type.Int32), F("name", 2, Type.String), F("x", 3, Type.Double), F("y", 4, Type.Double), F("active", 5, Type.Bool)]);
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // proto3 requires the first enum value to be zero. Data refers to STORY by its name.
        kind.Value.Add([new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "STORY", Number = 1 }]);
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add([record, entry]);
        file.EnumType.Add(kind);
        return new FileDescriptorSet { File = { file } };
    }
}
