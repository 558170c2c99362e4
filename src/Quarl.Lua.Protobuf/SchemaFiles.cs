using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// The file list behind a schema: what was loaded, a newer file replacing one of the same name, put in
/// the order imports need, with the well-known files of the protobuf library added when a file imports
/// one that was not loaded (protoc writes imports only with --include_imports).
/// </summary>
internal static class SchemaFiles
{
    private static readonly Dictionary<string, FileDescriptor> s_wellKnown = new[]
    {
        AnyReflection.Descriptor, ApiReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor, StructReflection.Descriptor,
        TimestampReflection.Descriptor, TypeReflection.Descriptor, WrappersReflection.Descriptor, DescriptorReflection.Descriptor,
    }.ToDictionary(d => d.Name, StringComparer.Ordinal);

    /// <summary>Parses a serialized FileDescriptorSet.</summary>
    public static IReadOnlyList<FileDescriptorProto> Parse(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(data); }
        catch (InvalidProtocolBufferException e)
        {
            throw new SchemaException("the data is not a serialized FileDescriptorSet (" + e.Message + ")", e);
        }
        if (set.File.Count == 0) throw new SchemaException("the descriptor set holds no files (is it a FileDescriptorSet, as protoc --descriptor_set_out writes?)");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in set.File)
        {
            if (string.IsNullOrEmpty(f.Name)) throw new SchemaException("a file of the descriptor set has no name");
            if (!seen.Add(f.Name)) throw new SchemaException("the descriptor set holds '" + f.Name + "' twice");
        }
        return set.File;
    }

    /// <summary>The loaded files with <paramref name="added"/> in, each after the files it imports.</summary>
    public static List<FileDescriptorProto> Merge(IReadOnlyList<FileDescriptorProto> loaded, IEnumerable<FileDescriptorProto> added)
    {
        var byName = new Dictionary<string, FileDescriptorProto>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var f in loaded.Concat(added))
        {
            if (!byName.ContainsKey(f.Name)) names.Add(f.Name);
            byName[f.Name] = f;
        }
        var ordered = new List<FileDescriptorProto>(byName.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: being visited, true: done
        foreach (var name in names) Visit(name, null);
        return ordered;

        void Visit(string name, string? importer)
        {
            if (state.TryGetValue(name, out var done))
            {
                if (!done) throw new SchemaException("the imports of '" + name + "' form a cycle");
                return;
            }
            if (!byName.TryGetValue(name, out var file))
            {
                if (!s_wellKnown.TryGetValue(name, out var known))
                    throw new SchemaException("'" + importer + "' imports '" + name + "', which is not loaded (load it first, or build the set with protoc --include_imports)");
                file = FileDescriptorProto.Parser.ParseFrom(known.SerializedData);
                byName[name] = file;
            }
            state[name] = false;
            foreach (var dependency in file.Dependency) Visit(dependency, name);
            state[name] = true;
            ordered.Add(file);
        }
    }

    /// <summary>
    /// The files with the message or enum <paramref name="fullName"/> taken out (copies; the given files
    /// stay as they are). Null when no loaded file declares it.
    /// </summary>
    public static List<FileDescriptorProto>? Without(IReadOnlyList<FileDescriptorProto> files, string fullName)
    {
        for (int i = 0; i < files.Count; i++)
        {
            var copy = files[i].Clone();
            string prefix = copy.Package.Length == 0 ? "" : copy.Package + ".";
            if (!fullName.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (!Remove(copy.MessageType, copy.EnumType, fullName[prefix.Length..])) continue;
            var result = files.ToList();
            result[i] = copy;
            return result;
        }
        return null;
    }

    private static bool Remove(IList<DescriptorProto> messages, IList<EnumDescriptorProto> enums, string relative)
    {
        int dot = relative.IndexOf('.');
        if (dot < 0)
        {
            for (int i = 0; i < messages.Count; i++)
                if (messages[i].Name == relative) { messages.RemoveAt(i); return true; }
            for (int i = 0; i < enums.Count; i++)
                if (enums[i].Name == relative) { enums.RemoveAt(i); return true; }
            return false;
        }
        var outer = messages.FirstOrDefault(m => m.Name == relative[..dot]);
        return outer is not null && Remove(outer.NestedType, outer.EnumType, relative[(dot + 1)..]);
    }
}
