using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Testing.Layout;

/// <summary>
/// Reads a compiled assembly with its portable debug file, places every type in the source folder
/// its files sit in, and lists each place where a type of one folder names a type of a folder that
/// comes later in a given order. Everything a type can name is looked at: its base and interfaces,
/// attributes, fields, properties, events, signatures, generic constraints, locals, catch clauses
/// and every type, method and field token of every method body (lambdas, iterators and async
/// methods are nested types of their owner, so they count as the owner).
/// </summary>
internal sealed class FolderArrows
{
    private readonly Assembly m_assembly;
    private readonly string m_projectFolder;
    private readonly IReadOnlyList<string[]> m_order;
    private readonly Dictionary<Type, string> m_folderOfType = new();
    private readonly List<Arrow> m_findings = new();

    /// <summary>One place where a type of <see cref="Folder"/> names <see cref="Named"/>, of a folder later in the order.</summary>
    public sealed record Arrow(string Folder, string Type, string How, Type Named, string NamedFolder)
    {
        public override string ToString() => $"{Folder}: {Type} {How} {Named.FullName ?? Named.Name} ({NamedFolder})";
    }

    /// <param name="assembly">The assembly to read; its <c>.pdb</c> must sit beside it.</param>
    /// <param name="projectFolder">The project's folder in the tree, e.g. <c>src/Vuvuzod</c>.</param>
    /// <param name="order">
    /// The folders from the bottom up, as paths below the project folder; folders that share an
    /// entry may name each other, and a subfolder belongs to the nearest folder that is listed.
    /// </param>
    public FolderArrows(Assembly assembly, string projectFolder, IReadOnlyList<string[]> order)
    {
        m_assembly = assembly;
        m_projectFolder = projectFolder.Trim('/') + "/";
        m_order = order;
        PlaceTypes();
    }

    /// <summary>The folder each type of the assembly was placed in (compiler-made types without source excluded).</summary>
    public IReadOnlyDictionary<Type, string> FolderOfType => m_folderOfType;

    /// <summary>Types that could not be placed, or whose files sit in folders of different places in the order.</summary>
    public List<string> PlacementProblems { get; } = new();

    /// <summary>Tokens of method bodies that could not be read (each one is a reference the check could not see).</summary>
    public List<string> ReadProblems { get; } = new();

    /// <summary>Every reference against the order.</summary>
    public IReadOnlyList<Arrow> Violations()
    {
        m_findings.Clear();
        ReadProblems.Clear();
        foreach (var (type, folder) in m_folderOfType) Scan(type, folder);
        return m_findings.Distinct().OrderBy(a => a.ToString(), StringComparer.Ordinal).ToList();
    }

    /// <summary>The rank of a folder path below the project folder, or -1 when the order does not list it.</summary>
    public int RankOf(string folder) => Place(folder).Rank;

    // The nearest listed folder at or above a folder, with its rank; (-1, null) when none is listed.
    private (int Rank, string? Entry) Place(string folder)
    {
        int best = -1, bestLength = -1;
        string? bestEntry = null;
        for (int rank = 0; rank < m_order.Count; rank++)
            foreach (var entry in m_order[rank])
            {
                bool matches = folder == entry || folder.StartsWith(entry + "/", StringComparison.Ordinal) || entry.Length == 0;
                if (matches && entry.Length > bestLength) { best = rank; bestLength = entry.Length; bestEntry = entry; }
            }
        return (best, bestEntry);
    }

    // ---- placing types by their source files ----

    private void PlaceTypes()
    {
        string pdbPath = Path.ChangeExtension(m_assembly.Location, ".pdb");
        using var peStream = File.OpenRead(m_assembly.Location);
        using var pe = new PEReader(peStream);
        var metadata = pe.GetMetadataReader();
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var pdb = pdbProvider.GetMetadataReader();

        var typeDefinitionDocuments = new Guid("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
        var foldersByToken = new Dictionary<int, HashSet<string>>();

        foreach (var typeHandle in metadata.TypeDefinitions)
        {
            var folders = new HashSet<string>();
            var typeDef = metadata.GetTypeDefinition(typeHandle);
            foreach (var methodHandle in typeDef.GetMethods())
            {
                var info = pdb.GetMethodDebugInformation(methodHandle);
                if (!info.Document.IsNil) AddFolder(folders, FolderOf(pdb, info.Document));
                else if (!info.SequencePointsBlob.IsNil)
                    foreach (var point in info.GetSequencePoints()) AddFolder(folders, FolderOf(pdb, point.Document));
            }
            foreach (var cdiHandle in pdb.GetCustomDebugInformation(typeHandle))
            {
                var cdi = pdb.GetCustomDebugInformation(cdiHandle);
                if (pdb.GetGuid(cdi.Kind) != typeDefinitionDocuments) continue;
                var blob = pdb.GetBlobReader(cdi.Value);
                while (blob.RemainingBytes > 0)
                    AddFolder(folders, FolderOf(pdb, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())));
            }
            foldersByToken[MetadataTokens.GetToken(typeHandle)] = folders;
        }

        foreach (var type in m_assembly.GetTypes())
        {
            var folders = SourceFolders(type, foldersByToken);
            if (folders.Count == 0)
            {
                if (!IsCompilerMade(type)) PlacementProblems.Add($"{type.FullName}: no source file found");
                continue;
            }
            var unlisted = folders.Where(f => RankOf(f) < 0).ToList();
            if (unlisted.Count > 0)
            {
                PlacementProblems.Add($"{type.FullName}: folder '{unlisted[0]}' has no place in the order");
                continue;
            }
            // Partial files may sit in subfolders of one listed folder, never in two listed folders (not
            // even two of the same place: the folder says what a type is about).
            if (folders.Select(f => Place(f).Entry).Distinct().Count() > 1)
            {
                PlacementProblems.Add($"{type.FullName}: files in more than one listed folder ({string.Join(", ", folders.Order())})");
                continue;
            }
            m_folderOfType[type] = folders.Order(StringComparer.Ordinal).First();
        }
    }

    // A type's own files; a type without any (a nested closure, a partial holding only records) is
    // where its outermost owner's files and those of the owner's nested types are.
    private static HashSet<string> SourceFolders(Type type, Dictionary<int, HashSet<string>> foldersByToken)
    {
        if (foldersByToken.TryGetValue(type.MetadataToken, out var own) && own.Count > 0) return own;
        var top = type;
        while (top.DeclaringType is not null) top = top.DeclaringType;
        if (foldersByToken.TryGetValue(top.MetadataToken, out var topOwn) && topOwn.Count > 0) return topOwn;
        var all = new HashSet<string>();
        var pending = new Stack<Type>();
        pending.Push(top);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (foldersByToken.TryGetValue(t.MetadataToken, out var f)) all.UnionWith(f);
            foreach (var nested in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) pending.Push(nested);
        }
        return all;
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.Name.StartsWith('<')) return true;
        return false;
    }

    // Code a source generator writes at build time sits in the project's obj folder; the type it completes
    // is placed by its hand-written declaration.
    private static void AddFolder(HashSet<string> folders, string folder)
    {
        if (folder == "obj" || folder.StartsWith("obj/", StringComparison.Ordinal)) return;
        folders.Add(folder);
    }

    private string FolderOf(MetadataReader pdb, DocumentHandle handle)
    {
        string path = pdb.GetString(pdb.GetDocument(handle).Name).Replace('\\', '/');
        int at = path.LastIndexOf("/" + m_projectFolder, StringComparison.Ordinal);
        if (at < 0) return "?" + path;
        string below = path[(at + m_projectFolder.Length + 1)..];
        int slash = below.LastIndexOf('/');
        return slash < 0 ? "" : below[..slash];
    }

    // ---- what a type names ----

    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private void Scan(Type type, string folder)
    {
        int rank = RankOf(folder);
        string where = type.FullName ?? type.Name;
        void Note(Type? named, string how) => Check(rank, folder, where, named, how);

        Note(type.BaseType, "derives from");
        foreach (var i in type.GetInterfaces()) Note(i, "implements");
        NoteAttributes(type.GetCustomAttributesData(), Note);
        if (type.IsGenericTypeDefinition)
            foreach (var p in type.GetGenericArguments())
                foreach (var c in p.GetGenericParameterConstraints()) Note(c, "constrains a type parameter to");

        foreach (var f in type.GetFields(Declared))
        {
            Note(f.FieldType, $"has the field {f.Name} of");
            NoteAttributes(f.GetCustomAttributesData(), Note);
        }
        foreach (var p in type.GetProperties(Declared))
        {
            Note(p.PropertyType, $"has the property {p.Name} of");
            NoteAttributes(p.GetCustomAttributesData(), Note);
        }
        foreach (var e in type.GetEvents(Declared)) Note(e.EventHandlerType, $"has the event {e.Name} of");
        foreach (var m in type.GetMethods(Declared)) ScanMethod(m, Note);
        foreach (var c in type.GetConstructors(Declared)) ScanMethod(c, Note);
    }

    private void ScanMethod(MethodBase method, Action<Type?, string> note)
    {
        string name = method.Name;
        if (method is MethodInfo mi)
        {
            note(mi.ReturnType, $"returns from {name}");
            if (mi.IsGenericMethodDefinition)
                foreach (var p in mi.GetGenericArguments())
                    foreach (var c in p.GetGenericParameterConstraints()) note(c, $"constrains a type parameter of {name} to");
        }
        foreach (var p in method.GetParameters()) note(p.ParameterType, $"takes in {name}");
        NoteAttributes(method.GetCustomAttributesData(), note);

        var body = method.GetMethodBody();
        if (body is null) return;
        foreach (var local in body.LocalVariables) note(local.LocalType, $"has a local in {name} of");
        foreach (var clause in body.ExceptionHandlingClauses)
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause) note(clause.CatchType, $"catches in {name}");

        var il = body.GetILAsByteArray();
        if (il is null) return;
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (int token in MemberTokens(il))
        {
            MemberInfo? member;
            try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
            catch (Exception e) { ReadProblems.Add($"{method.DeclaringType}.{name}: token 0x{token:X8} could not be read ({e.GetType().Name})"); continue; }
            switch (member)
            {
                case Type t: note(t, $"uses in {name}"); break;
                case FieldInfo f:
                    note(f.DeclaringType, $"uses the field {f.Name} in {name} of");
                    note(f.FieldType, $"uses the field {f.Name} in {name} typed");
                    break;
                case MethodBase m:
                    note(m.DeclaringType, $"calls {m.Name} in {name} of");
                    if (m is MethodInfo called)
                    {
                        note(called.ReturnType, $"calls {m.Name} in {name} returning");
                        if (called.IsGenericMethod) foreach (var a in called.GetGenericArguments()) note(a, $"calls {m.Name} in {name} with");
                    }
                    foreach (var p in m.GetParameters()) note(p.ParameterType, $"calls {m.Name} in {name} passing");
                    break;
            }
        }
    }

    private static void NoteAttributes(IList<CustomAttributeData> attributes, Action<Type?, string> note)
    {
        foreach (var a in attributes)
        {
            note(a.AttributeType, "carries the attribute");
            foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
                if (arg.Value is Type named) note(named, "names in an attribute");
        }
    }

    private void Check(int rank, string folder, string where, Type? named, string how)
    {
        foreach (var t in Expand(named))
        {
            if (t.Assembly != m_assembly) continue;
            var owner = t;
            while (!m_folderOfType.ContainsKey(owner) && owner.DeclaringType is not null) owner = owner.DeclaringType;
            if (!m_folderOfType.TryGetValue(owner, out var namedFolder)) continue;
            int namedRank = RankOf(namedFolder);
            if (namedRank > rank) m_findings.Add(new Arrow(folder, where, how, t, namedFolder));
        }
    }

    private static IEnumerable<Type> Expand(Type? type)
    {
        if (type is null) yield break;
        var pending = new Stack<Type>();
        var seen = new HashSet<Type>();
        pending.Push(type);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (!seen.Add(t)) continue;
            if (t.HasElementType) { pending.Push(t.GetElementType()!); continue; }
            if (t.IsGenericParameter) continue;
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) pending.Push(a);
                pending.Push(t.GetGenericTypeDefinition());
                continue;
            }
            yield return t;
        }
    }

    // ---- tokens of a method body ----

    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static IEnumerable<int> MemberTokens(byte[] il)
    {
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[at++]));
            if (!s_opCodes.TryGetValue(value, out var op)) throw new InvalidDataException($"unknown opcode 0x{value:X4} at {at}");
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, at);
                    at += 4;
                    break;
                default: at += 4; break;
            }
        }
    }
}
