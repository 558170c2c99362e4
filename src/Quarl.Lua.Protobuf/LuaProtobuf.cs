using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// The protocol-buffers module for Lua: schemas come from serialized descriptor sets (what
/// <c>protoc --descriptor_set_out</c> writes), messages are encoded from and decoded into plain Lua tables.
/// </summary>
public static class LuaProtobuf
{
    /// <summary>The name scripts require it by.</summary>
    public const string ModuleName = "pb";

    /// <summary>
    /// Opens the module in <paramref name="state"/>: the table goes into <c>package.loaded["pb"]</c> and the
    /// global <c>pb</c>. Each state has its own schemas and options.
    /// </summary>
    public static void Open(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        new PbModule(state).Install();
    }

    /// <summary>
    /// Pays on the calling thread, any thread, what the first schema loaded in a process pays once: the
    /// protobuf library's own descriptors and the linking code (some 50 ms, where a small schema then
    /// links in a fraction of a millisecond). For a moment the program waits anyway; nothing is kept.
    /// </summary>
    public static void Prepare()
    {
        var probe = new DescriptorProto { Name = "Probe" };
        probe.Field.Add(new FieldDescriptorProto { Name = "name", Number = 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        probe.Field.Add(new FieldDescriptorProto { Name = "kind", Number = 2, Type = FieldDescriptorProto.Types.Type.Enum, TypeName = ".quarl.prepare.Kind", Label = FieldDescriptorProto.Types.Label.Optional });
        probe.Field.Add(new FieldDescriptorProto { Name = "items", Number = 3, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".quarl.prepare.Probe", Label = FieldDescriptorProto.Types.Label.Repeated });
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 });
        var file = new FileDescriptorProto { Name = "quarl/prepare.proto", Package = "quarl.prepare", Syntax = "proto3" };
        file.MessageType.Add(probe);
        file.EnumType.Add(kind);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        Schema.Build(SchemaFiles.Merge([], SchemaFiles.Parse(set.ToByteArray())));
    }
}
