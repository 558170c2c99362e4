using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// Every type of the loaded files, linked by the protobuf library and resolved into plans. A schema never
/// changes once built: loading or clearing builds a new one, so a call that is still using the old one
/// (a Lua finalizer may run pb.clear in the middle of a decode) keeps a whole schema.
/// </summary>
/// <remarks>
/// The plans name slots of a Lua table, the store, built beside the schema: slot 1 maps type names to
/// plans, then two tables per enum (name to number, number to name), two per message (its defaults and
/// the metatable over them), then the field and oneof names as Lua strings, so that a table access in
/// the encoder or decoder never makes a string.
/// </remarks>
internal sealed class Schema
{
    public const int TypesIndex = 1;

    public static readonly Schema Empty = new([], [], [], []);

    private readonly Dictionary<string, MessagePlan> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumPlan> _enums = new(StringComparer.Ordinal);

    private Schema(IReadOnlyList<FileDescriptorProto> files, MessagePlan[] messages, EnumPlan[] enums, string[] keys)
    {
        Files = files;
        Messages = messages;
        Enums = enums;
        Keys = keys;
        foreach (var m in messages) _messages[m.FullName] = m;
        foreach (var e in enums) _enums[e.FullName] = e;
        TypeNames = messages.Select(m => m.FullName).Concat(enums.Select(e => e.FullName)).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The files in the order they were linked (imports first).</summary>
    public IReadOnlyList<FileDescriptorProto> Files { get; }

    public MessagePlan[] Messages { get; }
    public EnumPlan[] Enums { get; }

    /// <summary>Field and oneof names; name i lives in store slot <see cref="KeyBase"/> + i.</summary>
    public string[] Keys { get; }

    public int KeyBase => 2 + 2 * Enums.Length + 2 * Messages.Length;

    /// <summary>Every type's full name, sorted (what pb.types walks).</summary>
    public string[] TypeNames { get; }

    public bool IsEmpty => Files.Count == 0;

    /// <summary>A message type by full name, with or without the leading dot.</summary>
    public MessagePlan? FindMessage(string name) => _messages.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);

    /// <summary>An enum type by full name, with or without the leading dot.</summary>
    public EnumPlan? FindEnum(string name) => _enums.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);

    /// <summary>Links <paramref name="files"/> (in import order) and plans every type.</summary>
    public static Schema Build(List<FileDescriptorProto> files)
    {
        if (files.Count == 0) return Empty;
        IReadOnlyList<FileDescriptor> linked;
        try { linked = FileDescriptor.BuildFromByteStrings(files.Select(f => f.ToByteString()).ToList()); }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException or InvalidOperationException)
        {
            throw new SchemaException("the schema does not link: " + e.Message, e);
        }

        var messageDescriptors = new List<MessageDescriptor>();
        var enumDescriptors = new List<EnumDescriptor>();
        foreach (var file in linked)
        {
            enumDescriptors.AddRange(file.EnumTypes);
            Collect(file.MessageTypes, messageDescriptors, enumDescriptors);
        }

        // Linking sees only a file's imports, so two unrelated files may declare one name; the module
        // has one name space.
        var declared = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, file) in messageDescriptors.Select(m => (m.FullName, m.File.Name)).Concat(enumDescriptors.Select(e => (e.FullName, e.File.Name))))
            if (!declared.TryAdd(name, file))
                throw new SchemaException($"'{name}' is declared by both '{declared[name]}' and '{file}'");

        var enums = new EnumPlan[enumDescriptors.Count];
        for (int i = 0; i < enums.Length; i++) enums[i] = new EnumPlan(enumDescriptors[i], 2 + 2 * i, 3 + 2 * i);
        int messageBase = 2 + 2 * enums.Length;
        var messages = new MessagePlan[messageDescriptors.Count];
        for (int i = 0; i < messages.Length; i++) messages[i] = new MessagePlan(messageDescriptors[i], messageBase + 2 * i, messageBase + 2 * i + 1);

        var messageByName = messages.ToDictionary(m => m.FullName, StringComparer.Ordinal);
        var enumByName = enums.ToDictionary(e => e.FullName, StringComparer.Ordinal);
        var keys = new List<string>();
        var keyIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        int keyBase = messageBase + 2 * messages.Length;
        int Key(string name)
        {
            if (!keyIndex.TryGetValue(name, out var k))
            {
                k = keyBase + keys.Count;
                keys.Add(name);
                keyIndex[name] = k;
            }
            return k;
        }

        foreach (var plan in messages)
        {
            var d = plan.Descriptor;
            var oneofs = d.Oneofs.Where(o => !o.IsSynthetic).Select((o, slot) => new OneofPlan(o.Name, slot, Key(o.Name))).ToArray();
            var fields = d.Fields.InFieldNumberOrder().Select(fd =>
            {
                var f = new FieldPlan(fd, Key(fd.Name));
                if (fd.FieldType is FieldType.Message or FieldType.Group) f.Message = messageByName[fd.MessageType.FullName];
                if (fd.FieldType == FieldType.Enum) f.Enum = enumByName[fd.EnumType.FullName];
                if (fd.RealContainingOneof is { } o) f.Oneof = oneofs.First(p => p.Name == o.Name);
                return f;
            }).ToArray();
            foreach (var o in oneofs) o.Members = fields.Where(f => f.Oneof == o).ToArray();
            plan.Oneofs = oneofs;
            plan.SetFields(fields);
        }

        foreach (var plan in messages)
        {
            foreach (var f in plan.Fields)
            {
                if (f.IsMap)
                {
                    f.MapKey = f.Message!.FindByNumber(1) ?? throw new SchemaException("the map entry " + f.Message.FullName + " has no key field");
                    f.MapValue = f.Message.FindByNumber(2) ?? throw new SchemaException("the map entry " + f.Message.FullName + " has no value field");
                }
                // Members of a real oneof read nil when unset, so a script can tell which one is set.
                if (f.IsRepeated || f.IsMessage || f.Oneof is not null) continue;
                f.HasDefault = true;
                var proto = f.Descriptor.ToProto();
                try { f.Default = proto.HasDefaultValue ? DefaultValues.Parse(f, proto.DefaultValue) : DefaultValues.Zero(f); }
                catch (FormatException e)
                {
                    throw new SchemaException($"the default of {plan.FullName}.{f.Name} does not read as {FieldPlan.ScalarName(f.Type)}: {e.Message}", e);
                }
            }
            plan.Classify();
        }
        return new Schema(files, messages, enums, keys.ToArray());
    }

    private static void Collect(IEnumerable<MessageDescriptor> types, List<MessageDescriptor> messages, List<EnumDescriptor> enums)
    {
        foreach (var m in types)
        {
            messages.Add(m);
            enums.AddRange(m.EnumTypes);
            Collect(m.NestedTypes, messages, enums);
        }
    }
}
