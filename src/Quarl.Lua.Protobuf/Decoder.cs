using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// Reads a message into Lua tables through the protobuf library's input stream, which checks tags,
/// lengths and limits: a nested message is read by handing a sink to the stream, so a length that runs
/// past its message or the input, a bad varint or an invalid tag ends the decode with the library's
/// message. What the decoder makes is bounded by the input: no table is sized from a length on the wire.
/// </summary>
internal sealed unsafe class Decoder
{
    /// <summary>How deep nested reads (messages, groups, map entries, packed runs) may go.</summary>
    public const int MaxDepth = 100;

    private readonly List<MessageSink> _messages = new();
    private readonly List<PackedSink> _packed = new();
    private readonly List<MapEntrySink> _entries = new();
    private nint L;
    private int _store;
    private PbOptions _options = null!;
    private byte* _data;
    private byte[] _buffer = [];

    /// <summary>
    /// Decodes <paramref name="length"/> bytes at <paramref name="data"/> (a Lua string on the stack) into the
    /// table at <paramref name="table"/>.
    /// </summary>
    public void Decode(nint l, int store, PbOptions options, MessagePlan plan, byte* data, int length, int table)
    {
        L = l;
        _store = store;
        _options = options;
        _data = data;
        // The stream reads from a managed array; string bytes are pushed from the Lua string itself.
        if (_buffer.Length < length) _buffer = new byte[Math.Max(length, Math.Min(2 * _buffer.Length, int.MaxValue / 2))];
        new ReadOnlySpan<byte>(data, length).CopyTo(_buffer);
        var input = new CodedInputStream(_buffer, 0, length);
        try
        {
            var sink = MessageAt(0);
            Begin(sink, plan, table, inGroup: false);
            ReadFields(sink, input);
            Finish(plan, table);
        }
        catch (PbPathError e)
        {
            throw new PbPathError(e.Describe() + " (at byte " + input.Position + " of " + length + ")", e);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbPathError(e.Message + " (at byte " + input.Position + " of " + length + ")", e);
        }
    }

    /// <summary>Lets go of a large input copy; call when the decoder goes back to its pool.</summary>
    public void Trim()
    {
        if (_buffer.Length > 1 << 20) _buffer = [];
    }

    private MessageSink MessageAt(int depth)
    {
        while (_messages.Count <= depth) _messages.Add(new MessageSink(this, _messages.Count));
        return _messages[depth];
    }

    private PackedSink PackedAt(int depth)
    {
        while (_packed.Count <= depth) _packed.Add(new PackedSink(this, _packed.Count));
        return _packed[depth];
    }

    private MapEntrySink EntryAt(int depth)
    {
        while (_entries.Count <= depth) _entries.Add(new MapEntrySink(this, _entries.Count));
        return _entries[depth];
    }

    // The table is on top of the stack; the slot above it holds the list or map being filled.
    private void Begin(MessageSink s, MessagePlan plan, int table, bool inGroup)
    {
        LuaStore.Check(L, 12);
        lua_settop(L, table);
        lua_pushnil(L);
        s.Begin(plan, table, inGroup);
    }

    private static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth) throw new PbPathError("messages nest deeper than " + MaxDepth + " levels");
    }

    // The fields of one message, until its end (or, for a group, its end-group tag).
    internal void ReadFields(MessageSink s, CodedInputStream input)
    {
        var plan = s.Plan;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var wire = WireFormat.GetTagWireType(tag);
            if (wire == WireFormat.WireType.EndGroup)
            {
                if (s.InGroup) return;
                throw new PbPathError("an end-group tag (field " + WireFormat.GetTagFieldNumber(tag) + ") with no group open");
            }
            var f = plan.FindByNumber(WireFormat.GetTagFieldNumber(tag));
            if (f is null)
            {
                input.SkipLastField();
                continue;
            }
            try { ReadField(s, f, wire, input); }
            catch (PbPathError e) { throw e.Prepend("." + f.Name); }
            catch (InvalidProtocolBufferException e) { throw new PbPathError(e.Message, e).Prepend("." + f.Name); }
            lua_settop(L, s.Table + 1);
        }
    }

    private void ReadField(MessageSink s, FieldPlan f, WireFormat.WireType wire, CodedInputStream input)
    {
        int t = s.Table;
        if (f.IsMap)
        {
            CheckWire(f, wire, WireFormat.WireType.LengthDelimited);
            Container(s, f);
            ReadMapEntry(f, s.Slot, input, s.Depth);
            return;
        }
        if (f.IsRepeated)
        {
            Container(s, f);
            if (wire == WireFormat.WireType.LengthDelimited && f.CanArrivePacked)
            {
                CheckDepth(s.Depth + 1);
                var run = PackedAt(s.Depth + 1);
                run.Begin(f, s);
                input.ReadMessage(run);
                return;
            }
            CheckWire(f, wire, f.WireType);
            int index = s.Count + 1;
            try
            {
                if (f.IsMessage)
                {
                    lua_createtable(L, 0, f.Message!.Fields.Length);
                    ReadNested(f, lua_gettop(L), input, s.Depth);
                }
                else PushScalar(f, input);
            }
            catch (PbPathError e) { throw e.Prepend("[" + index + "]"); }
            catch (InvalidProtocolBufferException e) { throw new PbPathError(e.Message, e).Prepend("[" + index + "]"); }
            lua_rawseti(L, s.Slot, index);
            s.Count = index;
            return;
        }
        CheckWire(f, wire, f.WireType);
        lua_rawgeti(L, _store, f.KeyIndex);
        if (f.IsMessage)
        {
            // A message field that arrives twice is merged, as protobuf parsers do.
            lua_pushvalue(L, -1);
            lua_rawget(L, t);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, f.Message!.Fields.Length);
            }
            ReadNested(f, lua_gettop(L), input, s.Depth);
        }
        else PushScalar(f, input);
        lua_rawset(L, t);
        if (f.Oneof is { } o) MarkOneof(t, f, o);
    }

    // A message or group into the table at `table` (on top of the stack when called, and when done).
    private void ReadNested(FieldPlan f, int table, CodedInputStream input, int depth)
    {
        CheckDepth(depth + 1);
        var child = MessageAt(depth + 1);
        bool group = f.Type == FieldType.Group;
        Begin(child, f.Message!, table, group);
        if (group) input.ReadGroup(child);
        else input.ReadMessage(child);
        lua_settop(L, table);
        Finish(f.Message!, table);
    }

    private void ReadMapEntry(FieldPlan f, int map, CodedInputStream input, int depth)
    {
        CheckDepth(depth + 1);
        int k = lua_gettop(L) + 1;
        LuaValues.PushDefault(L, _store, DefaultOf(f.MapKey!), _options);
        lua_pushnil(L);
        var entry = EntryAt(depth + 1);
        entry.Begin(f, k);
        input.ReadMessage(entry);
        lua_settop(L, k + 1);
        if (lua_type(L, k + 1) == LUA_TNIL)
        {
            lua_settop(L, k);
            var value = f.MapValue!;
            if (value.IsMessage)
            {
                lua_createtable(L, 0, 0);
                Finish(value.Message!, k + 1);
            }
            else LuaValues.PushDefault(L, _store, DefaultOf(value), _options);
        }
        lua_rawset(L, map);
    }

    // Map keys and values are never oneof members, so their plans always carry a default; this only guards.
    private static FieldPlan DefaultOf(FieldPlan f) => f.HasDefault ? f : throw new PbPathError("the map entry field " + f.Name + " has no default");

    internal void ReadEntryFields(MapEntrySink e, CodedInputStream input)
    {
        var map = e.Field;
        int k = e.KeySlot, v = k + 1;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var wire = WireFormat.GetTagWireType(tag);
            int number = WireFormat.GetTagFieldNumber(tag);
            if (wire == WireFormat.WireType.EndGroup) throw new PbPathError("an end-group tag (field " + number + ") with no group open");
            if (number == 1)
            {
                var key = map.MapKey!;
                CheckWire(key, wire, key.WireType);
                PushScalar(key, input);
                lua_replace(L, k);
            }
            else if (number == 2)
            {
                var value = map.MapValue!;
                CheckWire(value, wire, value.WireType);
                if (value.IsMessage)
                {
                    if (lua_type(L, v) != LUA_TTABLE)
                    {
                        lua_createtable(L, 0, value.Message!.Fields.Length);
                        lua_replace(L, v);
                    }
                    lua_pushvalue(L, v);
                    try { ReadNested(value, lua_gettop(L), input, e.Depth); }
                    catch (PbPathError x) { throw x.Prepend(".value"); }
                }
                else
                {
                    PushScalar(value, input);
                    lua_replace(L, v);
                }
            }
            else input.SkipLastField();
            lua_settop(L, v);
        }
    }

    internal void ReadPackedRun(PackedSink p, CodedInputStream input)
    {
        var s = p.Owner;
        var f = p.Field;
        int slot = s.Slot;
        int index = s.Count;
        while (!input.IsAtEnd)
        {
            index++;
            try { PushScalar(f, input); }
            catch (InvalidProtocolBufferException e) { throw new PbPathError(e.Message, e).Prepend("[" + index + "]"); }
            lua_rawseti(L, slot, index);
            s.Count = index;
        }
        // Reading the tag after the run both checks that the run ended at its length (not at a cut-off
        // input) and clears the stream's last tag, which the end of a nested read expects to be zero.
        input.ReadTag();
    }

    // The list or map of field f of the message in s, in s's slot. Consecutive elements of one list
    // (the usual case) find it there without a table lookup.
    private void Container(MessageSink s, FieldPlan f)
    {
        if (s.Current == f) return;
        lua_rawgeti(L, _store, f.KeyIndex);
        lua_rawget(L, s.Table);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            lua_rawgeti(L, _store, f.KeyIndex);
            lua_pushvalue(L, -2);
            lua_rawset(L, s.Table);
        }
        lua_replace(L, s.Slot);
        s.Current = f;
        s.Count = f.IsMap ? 0 : (int)lua_objlen(L, s.Slot);
    }

    // Setting one member of a oneof clears the others and names the member under the oneof's name.
    private void MarkOneof(int t, FieldPlan f, OneofPlan o)
    {
        foreach (var m in o.Members)
        {
            if (m == f) continue;
            lua_rawgeti(L, _store, m.KeyIndex);
            lua_pushnil(L);
            lua_rawset(L, t);
        }
        lua_rawgeti(L, _store, o.KeyIndex);
        lua_rawgeti(L, _store, f.KeyIndex);
        lua_rawset(L, t);
    }

    private void PushScalar(FieldPlan f, CodedInputStream input)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); return;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); return;
            case FieldType.Int32: lua_pushnumber(L, input.ReadInt32()); return;
            case FieldType.SInt32: lua_pushnumber(L, input.ReadSInt32()); return;
            case FieldType.SFixed32: lua_pushnumber(L, input.ReadSFixed32()); return;
            case FieldType.UInt32: lua_pushnumber(L, input.ReadUInt32()); return;
            case FieldType.Fixed32: lua_pushnumber(L, input.ReadFixed32()); return;
            case FieldType.Int64: LuaValues.PushInt64(L, input.ReadInt64(), _options.Int64AsString); return;
            case FieldType.SInt64: LuaValues.PushInt64(L, input.ReadSInt64(), _options.Int64AsString); return;
            case FieldType.SFixed64: LuaValues.PushInt64(L, input.ReadSFixed64(), _options.Int64AsString); return;
            case FieldType.UInt64: LuaValues.PushUInt64(L, input.ReadUInt64(), _options.Int64AsString); return;
            case FieldType.Fixed64: LuaValues.PushUInt64(L, input.ReadFixed64(), _options.Int64AsString); return;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); return;
            case FieldType.Enum: LuaValues.PushEnum(L, _store, f.Enum!, input.ReadEnum(), _options.EnumAsName); return;
            case FieldType.String or FieldType.Bytes: PushLengthDelimited(input); return;
            default: throw new PbPathError("a " + FieldPlan.ScalarName(f.Type) + " field cannot be read as a single value");
        }
    }

    // The library skips the field (checking its length against the input and the enclosing message);
    // the bytes are then pushed straight from the Lua string, after the length's varint.
    private void PushLengthDelimited(CodedInputStream input)
    {
        int start = (int)input.Position;
        input.SkipLastField();
        int end = (int)input.Position;
        int p = start;
        while ((_data[p++] & 0x80) != 0) { }
        lua_pushlstring(L, _data + p, (nuint)(end - p));
    }

    private static void CheckWire(FieldPlan f, WireFormat.WireType got, WireFormat.WireType expected)
    {
        if (got != expected)
            throw new PbPathError("wire type " + (int)got + " (" + FieldPlan.WireName(got) + ") where " + FieldPlan.ScalarName(f.Type) +
                                  " (" + FieldPlan.WireName(expected) + ") belongs");
    }

    /// <summary>Completes a decoded table: defaults as the options say, then the required fields.</summary>
    private void Finish(MessagePlan plan, int t)
    {
        switch (_options.Defaults)
        {
            case DefaultsMode.Metatable when plan.Defaulted.Length > 0:
                if (lua_getmetatable(L, t) == 0)
                {
                    lua_rawgeti(L, _store, plan.MetaIndex);
                    lua_setmetatable(L, t);
                }
                else lua_settop(L, -2);
                break;
            case DefaultsMode.Values:
                foreach (var f in plan.Defaulted)
                {
                    if (!IsMissing(f, t)) continue;
                    lua_rawgeti(L, _store, f.KeyIndex);
                    LuaValues.PushDefault(L, _store, f, _options);
                    lua_rawset(L, t);
                }
                foreach (var f in plan.Containers)
                {
                    if (!IsMissing(f, t)) continue;
                    lua_rawgeti(L, _store, f.KeyIndex);
                    lua_createtable(L, 0, 0);
                    lua_rawset(L, t);
                }
                break;
        }
        foreach (var f in plan.Required)
            if (IsMissing(f, t)) throw new PbPathError("the required field is missing").Prepend("." + f.Name);
    }

    private bool IsMissing(FieldPlan f, int t)
    {
        lua_rawgeti(L, _store, f.KeyIndex);
        lua_rawget(L, t);
        bool missing = lua_type(L, -1) == LUA_TNIL;
        lua_settop(L, -2);
        return missing;
    }
}
