/*
 * Turns a Lua table into protobuf wire bytes by walking the fields of a MessagePlan, not the keys
 * of the table, so unknown keys are ignored. Encode starts WriteMessage at depth 0; that fetches
 * each field's value and hands it to WriteMap, WriteList or WriteSingular, which end in
 * WriteScalar or recurse into WriteMessage. Finished scratch bytes must be copied into the parent
 * before their level is used again. Values sit at absolute Lua stack indexes, and each step cuts
 * the stack back before the next. A PbPathError gathers its path as it unwinds, the innermost part
 * first.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// Writes a Lua table as a message of a planned type through the protobuf library's output stream. A
/// nested message is written into the scratch buffer of its depth first, since its length goes in front
/// of it; the buffers stay with the encoder for the next call. Tables are read with raw access only, so
/// no Lua code runs while a message is written.
/// </summary>
internal sealed unsafe class Encoder
{
    /// <summary>How deep messages may nest; a table that contains itself stops here.</summary>
    public const int MaxDepth = 100;

    // Buffers bigger than this are not kept for the next call.
    private const int KeptCapacity = 1 << 20;

    /// <summary>
    /// Out has a buffer of its own in front of Bytes, so Bytes is complete only after a flush; End
    /// and WriteRaw both flush for that reason.
    /// </summary>
    private sealed class Level
    {
        public readonly MemoryStream Bytes = new();
        public readonly CodedOutputStream Out;
        /// <summary>
        /// Which member of each oneof the message now being written at this depth has set, indexed
        /// by the oneof's slot.
        /// </summary>
        public FieldPlan?[] Oneofs = new FieldPlan?[4];

        public Level() => Out = new CodedOutputStream(Bytes, leaveOpen: true);

        public void Begin() => Bytes.SetLength(0);

        /// <summary>
        /// The span is a view of the stream's own array and holds only until this level is written
        /// again.
        /// </summary>
        public ReadOnlySpan<byte> End()
        {
            Out.Flush();
            return Bytes.GetBuffer().AsSpan(0, (int)Bytes.Length);
        }

        public void WriteRaw(ReadOnlySpan<byte> bytes)
        {
            // Tags and lengths still waiting in Out must reach the stream before the raw bytes
            // that follow them.
            Out.Flush();
            Bytes.Write(bytes);
        }
    }

    private readonly List<Level> _levels = new();
    /// <summary>
    /// Encode sets L and _store for the whole recursion, so one encoder can serve only one call at
    /// a time.
    /// </summary>
    private nint L;
    private int _store;

    /// <summary>
    /// Adds levels on demand. The depth check in WriteMessage bounds the list: a map at depth 99
    /// uses level 100 for its entry and 101 for a message value.
    /// </summary>
    private Level LevelAt(int depth)
    {
        while (_levels.Count <= depth) _levels.Add(new Level());
        return _levels[depth];
    }

    /// <summary>Encodes the table at <paramref name="table"/> and pushes the message as a Lua string.</summary>
    public void Encode(nint l, int store, MessagePlan plan, int table)
    {
        // Both store and table must be absolute stack indexes, since they are used again after
        // further pushes.
        L = l;
        _store = store;
        var top = LevelAt(0);
        top.Begin();
        WriteMessage(plan, table, top, 0);
        var bytes = top.End();
        // Lua copies the bytes into its own string, so the buffer is free for the next call.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Lets go of buffers a large message grew; call when the encoder goes back to its pool.</summary>
    public void Trim()
    {
        // A stream's capacity cannot be set below its length, so the length goes to 0 first.
        foreach (var level in _levels)
            if (level.Bytes.Capacity > KeptCapacity) { level.Bytes.SetLength(0); level.Bytes.Capacity = 0; }
    }

    private void WriteMessage(MessagePlan plan, int t, Level w, int depth)
    {
        // The top message has depth 0, so 100 nested messages pass. A message held in a map uses
        // up two depths, one for the entry and one for itself.
        if (depth >= MaxDepth) throw new PbPathError("messages nest deeper than " + MaxDepth + " levels (does a table contain itself?)");
        LuaStore.Check(L, 8);
        // Taken by depth and not from w, because a group shares its parent's w but needs its own
        // oneof record.
        var state = LevelAt(depth);
        if (state.Oneofs.Length < plan.Oneofs.Length) state.Oneofs = new FieldPlan?[plan.Oneofs.Length];
        var oneofs = state.Oneofs;
        // An earlier message at the same depth left its fields here; without clearing, they would
        // look like a clash in this one.
        Array.Clear(oneofs, 0, plan.Oneofs.Length);
        int baseTop = lua_gettop(L);
        foreach (var f in plan.Fields)
        {
            // The field's name is already a Lua string in the store. lua_rawget replaces that key
            // with the value, which therefore sits at baseTop + 1.
            lua_rawgeti(L, _store, f.KeyIndex);
            lua_rawget(L, t);
            int v = baseTop + 1;
            if (lua_type(L, v) == LUA_TNIL)
            {
                lua_settop(L, baseTop);
                if (f.IsRequired) throw new PbPathError("the required field is missing").Prepend("." + f.Name);
                continue;
            }
            if (f.Oneof is { } o)
            {
                // Any value but nil counts as set, so two members clash even when one holds 0 or
                // false.
                if (oneofs[o.Slot] is { } other)
                    throw new PbPathError("'" + other.Name + "' and '" + f.Name + "' are both set, but they belong to the oneof '" + o.Name + "'");
                oneofs[o.Slot] = f;
            }
            try
            {
                // Map fields are repeated fields too, so IsMap has to be tested first.
                if (f.IsMap) WriteMap(f, v, w, depth);
                else if (f.IsRepeated) WriteList(f, v, w, depth);
                else WriteSingular(f, v, w, depth, omitDefault: !f.HasPresence);
            }
            catch (PbPathError e) { throw e.Prepend("." + f.Name); }
            lua_settop(L, baseTop);
        }
    }

    // One value with its tag. Messages go through the scratch level below w's depth.
    private void WriteSingular(FieldPlan f, int v, Level w, int depth, bool omitDefault)
    {
        if (f.Type == FieldType.Message)
        {
            RequireTable(v);
            var child = LevelAt(depth + 1);
            child.Begin();
            WriteMessage(f.Message!, v, child, depth + 1);
            // The length is known only now. An empty table still gets a tag and length 0, which
            // keeps a present but empty message apart from a missing one.
            var bytes = child.End();
            w.Out.WriteTag(f.LengthTag);
            w.Out.WriteLength(bytes.Length);
            w.WriteRaw(bytes);
            return;
        }
        if (f.Type == FieldType.Group)
        {
            // A group has no length; its end tag closes it, so the fields go straight into w. The
            // depth still rises, for the nesting limit and the oneof record.
            RequireTable(v);
            w.Out.WriteTag(f.Tag);
            WriteMessage(f.Message!, v, w, depth + 1);
            w.Out.WriteTag(f.EndGroupTag);
            return;
        }
        WriteScalar(f, v, w, tagged: true, omitDefault);
    }

    private void WriteList(FieldPlan f, int v, Level w, int depth)
    {
        RequireTable(v);
        int n = (int)lua_objlen(L, v);
        // An empty list leaves no trace on the wire, packed or not.
        if (n == 0) return;
        if (f.IsPacked)
        {
            // Borrowing the next level is possible because packed elements are scalars and need no
            // scratch level themselves. The int32 list {1, 300} becomes the run 01 AC 02, written
            // after one tag and the length 3.
            var run = LevelAt(depth + 1);
            run.Begin();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                try { WriteScalar(f, v + 1, run, tagged: false, omitDefault: false); }
                catch (PbPathError e) { throw e.Prepend("[" + i + "]"); }
                lua_settop(L, v);
            }
            var bytes = run.End();
            w.Out.WriteTag(f.LengthTag);
            w.Out.WriteLength(bytes.Length);
            w.WriteRaw(bytes);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            try
            {
                // The length of a Lua table with gaps may count past a nil, so the check is made
                // per element.
                if (lua_type(L, v + 1) == LUA_TNIL) throw new PbPathError("a list has a hole (nil) here");
                // Zeros must be written here; leaving one out would shift the elements after it.
                WriteSingular(f, v + 1, w, depth, omitDefault: false);
            }
            catch (PbPathError e) { throw e.Prepend("[" + i + "]"); }
            lua_settop(L, v);
        }
    }

    private void WriteMap(FieldPlan f, int v, Level w, int depth)
    {
        RequireTable(v);
        var keyField = f.MapKey!;
        var valueField = f.MapValue!;
        // Each pair is written as a small message with its own key and value tags. A message value
        // takes its scratch from the level below this one.
        var entry = LevelAt(depth + 1);
        // A nil key starts the traversal. Pairs come in lua_next's order, so equal tables may
        // encode to different bytes.
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int k = v + 1, val = v + 2;
            entry.Begin();
            try
            {
                // Key and value are written even when zero or empty. An error in the value of key
                // "a" in field f reads .f["a"].value.
                WriteScalar(keyField, k, entry, tagged: true, omitDefault: false);
                try { WriteSingular(valueField, val, entry, depth + 1, omitDefault: false); }
                catch (PbPathError e) { throw e.Prepend(".value"); }
            }
            catch (PbPathError e) { throw e.Prepend("[" + KeyText(k) + "]"); }
            var bytes = entry.End();
            w.Out.WriteTag(f.LengthTag);
            w.Out.WriteLength(bytes.Length);
            w.WriteRaw(bytes);
            // Drops the value but leaves the key, which lua_next takes to find the next pair.
            lua_settop(L, k);
        }
    }

    /// <summary>
    /// The value is read and converted before its tag is written, so a default can be left out
    /// whole. Packed elements pass tagged: false, as the run carries one tag for them all.
    /// </summary>
    private void WriteScalar(FieldPlan f, int v, Level w, bool tagged, bool omitDefault)
    {
        var o = w.Out;
        switch (f.Type)
        {
            case FieldType.Double:
            {
                double d = LuaValues.Number(L, v);
                if (omitDefault && d == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                o.WriteDouble(d);
                return;
            }
            case FieldType.Float:
            {
                // Narrowing comes before the zero test, so 1e-50 turns into 0 and is left out of a
                // field without presence.
                float d = (float)LuaValues.Number(L, v);
                if (omitDefault && d == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                o.WriteFloat(d);
                return;
            }
            case FieldType.Bool:
            {
                bool b = LuaValues.Bool(L, v);
                if (omitDefault && !b) return;
                if (tagged) o.WriteTag(f.Tag);
                o.WriteBool(b);
                return;
            }
            case FieldType.String or FieldType.Bytes:
            {
                var bytes = LuaValues.Bytes(L, v);
                if (omitDefault && bytes.Length == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                o.WriteLength(bytes.Length);
                w.WriteRaw(bytes);
                return;
            }
            case FieldType.Enum:
            {
                int n = LuaValues.Enum(L, v, _store, f.Enum!);
                // The test is against 0, not the enum's first declared number.
                if (omitDefault && n == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                o.WriteEnum(n);
                return;
            }
            case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32:
            {
                int n = (int)LuaValues.Signed(L, v, int.MinValue, int.MaxValue, FieldPlan.ScalarName(f.Type));
                if (omitDefault && n == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                // The three types share a range but not a form: -1 takes ten bytes as int32, one
                // as sint32 and four as sfixed32.
                if (f.Type == FieldType.Int32) o.WriteInt32(n);
                else if (f.Type == FieldType.SInt32) o.WriteSInt32(n);
                else o.WriteSFixed32(n);
                return;
            }
            case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64:
            {
                long n = LuaValues.Signed(L, v, long.MinValue, long.MaxValue, FieldPlan.ScalarName(f.Type));
                if (omitDefault && n == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                if (f.Type == FieldType.Int64) o.WriteInt64(n);
                else if (f.Type == FieldType.SInt64) o.WriteSInt64(n);
                else o.WriteSFixed64(n);
                return;
            }
            case FieldType.UInt32 or FieldType.Fixed32:
            {
                uint n = (uint)LuaValues.Unsigned(L, v, uint.MaxValue, FieldPlan.ScalarName(f.Type));
                if (omitDefault && n == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                if (f.Type == FieldType.UInt32) o.WriteUInt32(n);
                else o.WriteFixed32(n);
                return;
            }
            case FieldType.UInt64 or FieldType.Fixed64:
            {
                ulong n = LuaValues.Unsigned(L, v, ulong.MaxValue, FieldPlan.ScalarName(f.Type));
                if (omitDefault && n == 0) return;
                if (tagged) o.WriteTag(f.Tag);
                if (f.Type == FieldType.UInt64) o.WriteUInt64(n);
                else o.WriteFixed64(n);
                return;
            }
            default: throw new PbPathError("a " + FieldPlan.ScalarName(f.Type) + " field cannot be written as a single value");
        }
    }

    private void RequireTable(int v)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw LuaValues.Expected("table", L, v);
    }

    // A map key as an error message shows it, read without converting the key in place (lua_next needs it intact).
    private string KeyText(int k) => lua_type(L, k) switch
    {
        LUA_TSTRING => "\"" + System.Text.Encoding.UTF8.GetString(LuaValues.Bytes(L, k)) + "\"",
        LUA_TNUMBER => lua_tonumber(L, k).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        LUA_TBOOLEAN => lua_toboolean(L, k) != 0 ? "true" : "false",
        _ => Marshaling.LuaStack.TypeName(L, k),
    };
}
