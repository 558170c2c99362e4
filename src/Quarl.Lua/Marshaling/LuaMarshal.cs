/*
 * Moves single values between C# and the Lua stack. Push picks a conversion from the static type
 * and falls back to PushObject, which looks at the run-time type and wraps what has no Lua form in
 * a userdata through PushUserdata. Read does the same in the other direction, falling back to
 * ToObject with a target type, which passes tables on to FromTable. C# objects stay in the state's
 * object store, and their userdata holds only a slot number, so pushing and reading go through
 * that shared store. CanConvert tests a value against a target without converting it, and a
 * mismatch in a read surfaces as a LuaConversionException.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quarl.Lua.Binding;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Marshaling;

/// <summary>
/// Conversions between C# values and Lua stack values. The generic forms are specialised by the JIT
/// for value types, so numbers, booleans and the vector types cross without boxing.
/// </summary>
public static unsafe partial class LuaMarshal
{
    // ---------------- push ----------------

    /// <summary>Pushes <paramref name="value"/>, choosing the conversion from its static type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, nint L, T value)
    {
        // For a value type the JIT settles these typeof tests while compiling, so only the
        // matching branch remains. Unsafe.As reinterprets the variable without boxing and is valid
        // only because the test has just shown both types to be the same; each new branch must
        // keep the two in agreement.
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref value)); return; }
        // Numbers cross as doubles, so a long beyond 2^53 may be rounded: 9007199254740993 arrives
        // as 9007199254740992.
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushnumber(L, Unsafe.As<T, ulong>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector2)) { PushVector2(s, L, Unsafe.As<T, Vector2>(ref value)); return; }
        if (typeof(T) == typeof(Vector3)) { PushVector3(s, L, Unsafe.As<T, Vector3>(ref value)); return; }
        if (typeof(T) == typeof(Vector4)) { PushVector4(s, L, Unsafe.As<T, Vector4>(ref value)); return; }
        if (typeof(T) == typeof(Quaternion)) { PushQuaternion(s, L, Unsafe.As<T, Quaternion>(ref value)); return; }
        if (typeof(T) == typeof(Color)) { PushColor(s, L, Unsafe.As<T, Color>(ref value)); return; }
        if (typeof(T) == typeof(Rect)) { PushRect(s, L, Unsafe.As<T, Rect>(ref value)); return; }
        // An enum type equals none of the types above, so it is boxed and PushObject pushes its
        // underlying number.
        if (typeof(T).IsEnum) { PushObject(s, L, value); return; }
        // Here the value itself is examined, not T, so a string passed as object still takes the
        // short way.
        if (!typeof(T).IsValueType)
        {
            if (value is null) { lua_pushnil(L); return; }
            if (value is string str) { LuaStack.PushString(L, str); return; }
            if (value is LuaRef r) { r.PushTo(s, L); return; }
        }
        // Other structs are boxed here. A nullable boxes to its content or to null, so an int? of
        // 5 is pushed as the number 5 and an empty one as nil.
        PushObject(s, L, value);
    }

    /// <summary>Pushes any value, choosing the conversion from its run-time type.</summary>
    public static void PushObject(LuaState s, nint L, object? value)
    {
        // Patterns match the exact boxed type, so a boxed enum does not match the int case and
        // reaches the Enum case further down.
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string str: LuaStack.PushString(L, str); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case uint ui: lua_pushnumber(L, ui); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case decimal dec: lua_pushnumber(L, (double)dec); return;
            // Lua has no character type, so a char becomes a string of one character, which the
            // char case of ToObject reads back.
            case char ch: LuaStack.PushString(L, ch.ToString()); return;
            case LuaRef r: r.PushTo(s, L); return;
            // Pushes the value the registry reference stands for, not the entry object.
            case RegistryEntry re: lua_rawgeti(L, LUA_REGISTRYINDEX, re.Reference); return;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); return;
            case Vector2 v2: PushVector2(s, L, v2); return;
            case Vector3 v3: PushVector3(s, L, v3); return;
            case Vector4 v4: PushVector4(s, L, v4); return;
            case Quaternion q: PushQuaternion(s, L, q); return;
            case Color c: PushColor(s, L, c); return;
            case Rect rc: PushRect(s, L, rc); return;
            // Works for any underlying integer type: DayOfWeek.Friday is pushed as 5.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case nint p: lua_pushlightuserdata(L, (void*)p); return;
            // A destroyed engine object looks like nil to Lua; a live one fails the guard and goes
            // on to PushUserdata.
            case EngineObject eo when eo.IsDestroyed: lua_pushnil(L); return;
        }
        PushUserdata(s, L, value);
    }

    /// <summary>
    /// Leaves one userdata on the stack. The object is kept in the state's store and the userdata
    /// carries only its slot, so Lua memory never holds a managed reference.
    /// </summary>
    internal static void PushUserdata(LuaState s, nint L, object value)
    {
        var type = value.GetType();
        // Value types are not tracked: each boxing makes a new object, so there is no identity to
        // find again.
        bool track = !type.IsValueType;
        // A tracked object that already has a slot reuses its userdata, so Lua sees the same
        // object as equal to itself and as the same table key.
        if (track && s.Objects.TryGetSlot(value, out int existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.CacheRef);
            lua_rawgeti(L, -1, existing);
            // A slot may exist while the cache holds no userdata for it; in that case both the
            // cache table and the value read are popped and a new userdata is made.
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                // Takes the cache table out from under the userdata, leaving just the result.
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        var binding = s.Binder.BindingForRuntimeType(type);
        // The block is exactly one header long, and Header relies on that size to recognise it.
        var header = (UserdataHeader*)lua_newuserdata(L, (nuint)sizeof(UserdataHeader));
        int slot = s.Objects.Add(value, track);
        // Lua does not clear the new block, so the fields are filled in before the metatable is
        // attached.
        header->Magic = UserdataHeader.MagicValue;
        header->Slot = slot;
        header->BindingId = binding.Id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        if (track)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.CacheRef);
            // The stack is now userdata, cache, userdata copy. Storing under the slot pops the
            // copy, and the pop after it removes the cache, so the userdata ends on top.
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    // ---------------- read ----------------

    /// <summary>The userdata header at <paramref name="idx"/> when it is one of ours, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static UserdataHeader* Header(nint L, int idx)
    {
        // Only full and light userdata give a pointer; a light one has no length.
        var p = (UserdataHeader*)lua_touserdata(L, idx);
        // The order of the tests matters: the length is checked before Magic is read, so a light
        // userdata's pointer is not followed and a shorter block is not read past its end. A
        // foreign userdata of equal length is turned away by the magic value.
        if (p == null || lua_objlen(L, idx) != (nuint)sizeof(UserdataHeader) || p->Magic != UserdataHeader.MagicValue) return null;
        return p;
    }

    /// <summary>The C# object of our userdata at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToUserObject(LuaState s, nint L, int idx)
    {
        var h = Header(L, idx);
        return h == null ? null : s.Objects.Get(h->Slot);
    }

    /// <summary>The value at <paramref name="idx"/> in its natural C# form.</summary>
    public static object? ToObject(LuaState s, nint L, int idx)
    {
        // With no target type to aim at, the Lua type alone decides the result.
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            // The result is a boxed double even for whole numbers, so unboxing it straight to int
            // fails.
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TSTRING: return LuaStack.ReadString(L, idx);
            // Each read makes a new handle, which the caller has to release; reading the same
            // table twice gives two.
            case LUA_TTABLE: return new LuaTable(s, s.RefValue(L, idx));
            case LUA_TFUNCTION: return new LuaFunction(s, s.RefValue(L, idx));
            case LUA_TTHREAD: return new LuaThread(s, s.RefValue(L, idx));
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, idx);
            case LUA_TUSERDATA:
                var h = Header(L, idx);
                if (h != null) return s.Objects.Get(h->Slot);
                // Without our header the userdata belongs to other native code, so only a handle
                // to it can be given.
                return new LuaUserdata(s, s.RefValue(L, idx));
        }
        return null;
    }

    /// <summary>Reads a typed value; a value that does not fit throws <see cref="LuaConversionException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaState s, nint L, int idx)
    {
        if (typeof(T) == typeof(double)) { double d = ReadNumber(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)ReadNumber(L, idx); return Unsafe.As<float, T>(ref f); }
        // The cast drops the fraction toward zero: 3.9 gives 3 and -3.9 gives -3.
        if (typeof(T) == typeof(int)) { int i = (int)ReadNumber(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = (long)ReadNumber(L, idx); return Unsafe.As<long, T>(ref l); }
        // Follows Lua truth: only nil, a missing value and false are false, so 0 and an empty
        // string read as true. ToObject with a bool target accepts real booleans only.
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(Vector2)) { var v = ReadVector2(s, L, idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = ReadVector3(s, L, idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = ReadVector4(s, L, idx); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = ReadQuaternion(s, L, idx); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = ReadColor(s, L, idx); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(Rect)) { var v = ReadRect(s, L, idx); return Unsafe.As<Rect, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)ReadStringArg(L, idx)!;
        // Remaining types, such as the smaller integers, enums and collections, go through the
        // boxed path and are unboxed by the cast.
        return (T)ToObject(s, L, idx, typeof(T))!;
    }

    /// <summary>Like <see cref="Read{T}"/>, but nil or no value gives T's default.</summary>
    public static T ReadOrDefault<T>(LuaState s, nint L, int idx)
    {
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this one comparison covers both. Without it, a nil
        // read as a number would throw.
        if (lua_type(L, idx) <= LUA_TNIL) return default!;
        return Read<T>(s, L, idx);
    }

    /// <summary>The number at <paramref name="idx"/> (numeric strings convert); anything else throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadNumber(nint L, int idx)
    {
        // lua_tonumber returns 0 both for a real zero and for something that is no number, so only
        // a 0 needs a second look. 7 returns at once, while "abc" gives 0 with type string and
        // goes on to CheckZeroNumber, which throws.
        double d = lua_tonumber(L, idx);
        if (d == 0 && lua_type(L, idx) != LUA_TNUMBER) CheckZeroNumber(L, idx);
        return d;
    }

    // Out of line: lua_isnumber takes the full native transition, and a method with such a call
    // inlined pays for setting up its transition frame on every call, cold path or not.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CheckZeroNumber(nint L, int idx)
    {
        // The text "0" passes here, since lua_isnumber accepts numeric strings; a boolean or a
        // table does not.
        if (lua_isnumber(L, idx) == 0) throw Mismatch(L, idx, "number");
    }

    private static string? ReadStringArg(nint L, int idx)
    {
        // Numbers are accepted as text, as Lua itself does, and nil becomes null; a boolean or
        // table throws instead of being formatted.
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaStack.ReadString(L, idx);
        if (t <= LUA_TNIL) return null;
        throw Mismatch(L, idx, "string");
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write throw themselves and the compiler
    /// knows that the path ends there.
    /// </summary>
    internal static LuaConversionException Mismatch(nint L, int idx, string expected) =>
        new($"argument #{idx}: {expected} expected, got {LuaStack.TypeName(L, idx)}");

    /// <summary>Converts the value at <paramref name="idx"/> to <paramref name="target"/>.</summary>
    public static object? ToObject(LuaState s, nint L, int idx, Type target)
    {
        if (target == typeof(object)) return ToObject(s, L, idx);
        int t = lua_type(L, idx);
        // A nullable target is replaced by its inner type once nil is dealt with: for int?, nil
        // gives null and 4 is converted as for int.
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            if (t <= LUA_TNIL) return null;
            target = underlying;
        }
        switch (t)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                // A value type cannot hold null, so nil is an error here; ReadOrDefault is the way
                // to get a default instead.
                if (target.IsValueType) throw Mismatch(L, idx, TypeLabel(target));
                return null;
            case LUA_TNUMBER:
            {
                double d = lua_tonumber(L, idx);
                // Must come before the type code is used, because GetTypeCode reports an enum's
                // underlying type and the result would be a plain integer. The fraction is dropped
                // first, so 2.9 becomes the member with value 2, and a number without a member is
                // accepted too.
                if (target.IsEnum) return Enum.ToObject(target, (long)d);
                var code = Type.GetTypeCode(target);
                switch (code)
                {
                    // Each cast boxes exactly the target type, since the caller's unboxing and the
                    // array and list setters need it.
                    case TypeCode.Double: return d;
                    case TypeCode.Single: return (float)d;
                    case TypeCode.Int32: return (int)d;
                    case TypeCode.Int64: return (long)d;
                    case TypeCode.UInt32: return (uint)d;
                    case TypeCode.Int16: return (short)d;
                    case TypeCode.UInt16: return (ushort)d;
                    case TypeCode.Byte: return (byte)d;
                    case TypeCode.SByte: return (sbyte)d;
                    case TypeCode.UInt64: return (ulong)d;
                    case TypeCode.Decimal: return (decimal)d;
                    case TypeCode.String: return LuaStack.ReadString(L, idx);
                }
                break;
            }
            case LUA_TBOOLEAN:
                if (target == typeof(bool)) return lua_toboolean(L, idx) != 0;
                break;
            case LUA_TSTRING:
                if (target == typeof(string)) return LuaStack.ReadString(L, idx);
                if (target == typeof(byte[])) return LuaStack.ReadBytes(L, idx);
                // Only text of a single UTF-16 unit fits a char; longer or empty text falls
                // through to the mismatch.
                if (target == typeof(char)) { var str = LuaStack.ReadString(L, idx)!; if (str.Length == 1) return str[0]; break; }
                // Names must match in case, and text that is a number is parsed as the enum's
                // value.
                if (target.IsEnum) { var str = LuaStack.ReadString(L, idx)!; if (Enum.TryParse(target, str, false, out var ev)) return ev; break; }
                // The IsNumeric test also guards ToObjectNumber, whose last arm treats whatever is
                // not listed as decimal. "3.5" for an int gives 3.
                if (IsNumeric(target) && lua_isnumber(L, idx) != 0) return ToObjectNumber(lua_tonumber(L, idx), target);
                break;
            case LUA_TTABLE:
                return FromTable(s, L, idx, target);
            case LUA_TFUNCTION:
                if (target == typeof(LuaFunction)) return new LuaFunction(s, s.RefValue(L, idx));
                // Delegate and MulticastDelegate themselves declare no signature to build a
                // wrapper for, so only concrete delegate types are accepted.
                if (typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate) && target != typeof(MulticastDelegate))
                    return DelegateFactory.Create(target, new LuaFunction(s, s.RefValue(L, idx)));
                break;
            case LUA_TUSERDATA:
            {
                var h = Header(L, idx);
                if (h != null)
                {
                    var o = s.Objects.Get(h->Slot);
                    // Our own object has to fit the target; otherwise the read fails, and it is
                    // not offered as a LuaUserdata handle.
                    if (o is not null && target.IsInstanceOfType(o)) return o;
                }
                else if (target.IsAssignableFrom(typeof(LuaUserdata))) return new LuaUserdata(s, s.RefValue(L, idx));
                break;
            }
            case LUA_TLIGHTUSERDATA:
                if (target == typeof(nint)) return (nint)lua_touserdata(L, idx);
                break;
            case LUA_TTHREAD:
                if (target.IsAssignableFrom(typeof(LuaThread))) return new LuaThread(s, s.RefValue(L, idx));
                break;
        }
        // Shared end of every case that left the switch without a result.
        throw Mismatch(L, idx, TypeLabel(target));
    }

    // Numeric text converts as the number it reads as: the same truncation as the number case above
    // (Convert.ChangeType would round half to even, so "3.5" and 3.5 gave different integers).
    private static object ToObjectNumber(double d, Type target) => Type.GetTypeCode(target) switch
    {
        TypeCode.Double => d,
        TypeCode.Single => (float)d,
        TypeCode.Int32 => (int)d,
        TypeCode.Int64 => (long)d,
        TypeCode.UInt32 => (uint)d,
        TypeCode.Int16 => (short)d,
        TypeCode.UInt16 => (ushort)d,
        TypeCode.Byte => (byte)d,
        TypeCode.SByte => (sbyte)d,
        TypeCode.UInt64 => (ulong)d,
        _ => (decimal)d,
    };

    internal static bool IsNumeric(Type t)
    {
        // Enums are excluded first, because their type code is that of the underlying integer and
        // would pass the list below.
        if (t.IsEnum) return false;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: case TypeCode.Single: case TypeCode.Int32: case TypeCode.Int64:
            case TypeCode.UInt32: case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Byte:
            case TypeCode.SByte: case TypeCode.UInt64: case TypeCode.Decimal:
                return true;
        }
        return false;
    }

    /// <summary>
    /// Cuts the arity mark off a generic name and labels the arguments recursively: Dictionary`2 of
    /// string and int reads Dictionary&lt;String,Int32&gt; in error messages.
    /// </summary>
    internal static string TypeLabel(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(TypeLabel)) + ">" : t.Name;

    /// <summary>
    /// Whether the value at <paramref name="idx"/> can convert to <paramref name="target"/>: the
    /// test that picks among overloads with the same argument count.
    /// </summary>
    public static bool CanConvert(LuaState s, nint L, int idx, Type target)
    {
        // Any value has a natural form, so an object parameter fits whatever is passed.
        if (target == typeof(object)) return true;
        int t = lua_type(L, idx);
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null) { if (t <= LUA_TNIL) return true; target = underlying; }
        // For text this is stricter than ToObject: "5" does not match an int parameter here,
        // though ToObject would convert it.
        switch (t)
        {
            case LUA_TNONE:
            case LUA_TNIL: return !target.IsValueType;
            // IsNumeric says no to enums, so they are let in separately; a number does not match
            // bool or string here.
            case LUA_TNUMBER: return IsNumeric(target) || target.IsEnum;
            case LUA_TBOOLEAN: return target == typeof(bool);
            // Only text that names a member (or reads as a number) is an enum: any other text belongs to
            // a string overload declared after the enum one.
            case LUA_TSTRING: return target == typeof(string) || target == typeof(byte[]) || (target.IsEnum && Enum.TryParse(target, LuaStack.ReadString(L, idx), false, out _));
            // An exact LuaTable target is answered at once; the helper looks into the table only
            // when a Type is wanted.
            case LUA_TTABLE: return target == typeof(LuaTable) || IsTableConvertible(s, L, idx, target);
            case LUA_TFUNCTION: return target == typeof(LuaFunction) || (typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate));
            case LUA_TUSERDATA:
            {
                var o = ToUserObject(s, L, idx);
                // One of our objects is judged by its run-time type, so a parameter of a base
                // class or interface matches as well; a foreign userdata matches only where its
                // handle type fits.
                return o is not null ? target.IsInstanceOfType(o) : target.IsAssignableFrom(typeof(LuaUserdata));
            }
            case LUA_TLIGHTUSERDATA: return target == typeof(nint);
            case LUA_TTHREAD: return target.IsAssignableFrom(typeof(LuaThread));
        }
        return false;
    }
}
