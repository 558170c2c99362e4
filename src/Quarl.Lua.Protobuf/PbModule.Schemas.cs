/*
 * Changes which schema is in use, and the options that shape values. Loading and clearing both
 * work out a new set of files, build a complete `Schema` from it and pass that to `Install`, which
 * swaps schema and store together. Whatever fails before the swap leaves the previous schema
 * working, and a `SchemaException` reaches Lua as a `PbError` naming the function. `Option` keeps
 * the schema and rewrites only the stored defaults when their form changes.
 */
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Protobuf;

// Loading and clearing schemas, and the options.
internal sealed unsafe partial class PbModule
{
    /// <summary>The largest descriptor set file pb.loadfile reads.</summary>
    public const long MaxSchemaFileBytes = 64L << 20;

    // pb.load(data) -> true
    private int Load(LuaState s, nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
            throw new PbError($"pb.load: bad argument #1 (string expected, got {LuaStack.TypeName(L, 1)})");
        nuint length;
        // The span points into Lua's own memory, so the string has to stay at index 1 until
        // `LoadSet` has finished with it.
        byte* data = lua_tolstring(L, 1, &length);
        LoadSet(L, new ReadOnlySpan<byte>(data, checked((int)length)), "pb.load");
        lua_pushboolean(L, 1);
        return 1;
    }

    // pb.loadfile(path) -> true
    private int LoadFile(LuaState s, nint L)
    {
        var path = ArgString(L, 1, "pb.loadfile", "file name");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new PbError($"pb.loadfile: cannot read '{path}': it is a folder");
            if (!info.Exists) throw new PbError($"pb.loadfile: cannot open '{path}': no such file");
            // The size is checked before reading, so an oversized file is never brought into
            // memory; a file of exactly 67108864 bytes still passes.
            if (info.Length > MaxSchemaFileBytes) throw new PbError($"pb.loadfile: '{path}' is {info.Length} bytes, more than a descriptor set may be ({MaxSchemaFileBytes})");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PbError($"pb.loadfile: cannot read '{path}': {e.Message}", e);
        }
        LoadSet(L, bytes, "pb.loadfile: " + path);
        lua_pushboolean(L, 1);
        return 1;
    }

    // A set that does not parse or link changes nothing: the schema loaded before stays in use.
    private void LoadSet(nint L, ReadOnlySpan<byte> data, string function)
    {
        try
        {
            var added = SchemaFiles.Parse(data);
            // The new files are merged with those already loaded, so repeated loads add up, and
            // the whole schema is built again from the result.
            Install(L, Schema.Build(SchemaFiles.Merge(_schema.Files, added)));
        }
        catch (SchemaException e) { throw new PbError(function + ": " + e.Message, e); }
    }

    // pb.clear() drops every schema; pb.clear(type) drops one type -> whether it was loaded.
    private int Clear(LuaState s, nint L)
    {
        if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
        {
            Install(L, Schema.Empty);
            lua_pushboolean(L, 1);
            return 1;
        }
        var name = ArgString(L, 1, "pb.clear", "type name");
        string? full = _schema.FindMessage(name)?.FullName ?? _schema.FindEnum(name)?.FullName;
        if (full is null)
        {
            lua_pushboolean(L, 0);
            return 1;
        }
        // The added dot limits the prefix match to nested types: clearing a.B also covers a.B.C
        // but not a.Bc.
        bool Inside(string n) => n == full || n.StartsWith(full + ".", StringComparison.Ordinal);
        foreach (var m in _schema.Messages)
        {
            // Fields inside the cleared type may refer to it, since they go away with it. A
            // reference from any other message stops the call before anything has changed.
            if (Inside(m.FullName)) continue;
            foreach (var f in m.Fields)
            {
                string? target = f.Message?.FullName ?? f.Enum?.FullName;
                if (target is not null && Inside(target))
                    throw new PbError($"pb.clear: {full} is used by the field {m.FullName}.{f.Name}; clear that type first");
            }
        }
        var files = SchemaFiles.Without(_schema.Files, full) ?? throw new PbError("pb.clear: no loaded file declares " + full);
        try { Install(L, Schema.Build(files)); }
        catch (SchemaException e) { throw new PbError("pb.clear: " + e.Message, e); }
        lua_pushboolean(L, 1);
        return 1;
    }

    // pb.option(name)
    private int Option(LuaState s, nint L)
    {
        var name = ArgString(L, 1, "pb.option", "option name");
        bool enumAsName = _options.EnumAsName, int64AsString = _options.Int64AsString;
        if (!_options.Set(name))
            throw new PbError($"pb.option: unknown option '{name}' (the options are {string.Join(", ", PbOptions.Names)})");
        // Defaults already handed out through metatables follow the new form.
        if (_storeRef > 0 && (enumAsName != _options.EnumAsName || int64AsString != _options.Int64AsString))
        {
            int store = PushStore(L);
            LuaStore.RefreshDefaults(L, store, _schema, _options);
        }
        return 0;
    }
}
