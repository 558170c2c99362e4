/*
 * Converts one JSON value into an object of a wanted .NET type. ReadValue picks the route by the
 * type's ValueKind and calls itself for array items, list items and data fields, while the other
 * readers handle single values and check their shape and range. Scene references are looked up in
 * _ids, so every object and component must have been created before values are read. Each nested
 * step extends the path, so that an error names the exact place in the file.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Quarl;

internal sealed partial class HierarchyReader
{
    /// <summary>
    /// The wanted type decides how the JSON is read, not the JSON itself: the number 1 becomes a
    /// float, a byte or an enum value depending on t.
    /// </summary>
    private object? ReadValue(JsonElement e, Type t, string path)
    {
        var kind = SerializedMembers.KindOf(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is settled before the kind is looked at, so strings, lists, data classes and
            // references all accept it. An int does not, and neither does an int inside an array.
            if (t.IsValueType) throw Fail(path, $"null is not a {t.Name}");
            return null;
        }
        switch (kind)
        {
            case ValueKind.Plain: return ReadPlain(e, t, path);
            case ValueKind.SceneReference: return ReadSceneReference(e, t, path);
            case ValueKind.Asset: return ReadAsset(e, t, path);
            case ValueKind.Array:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array");
                var et = t.GetElementType()!;
                // The array gets its length from the JSON, so the index below cannot run past its
                // end; an empty JSON array gives an empty array, not null.
                var arr = Array.CreateInstance(et, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadValue(item, et, $"{path}[{i}]"), i); i++; }
                return arr;
            }
            case ValueKind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array");
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var item in e.EnumerateArray()) { list.Add(ReadValue(item, et, $"{path}[{i}]")); i++; }
                return list;
            }
            case ValueKind.Data:
            {
                if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object for {t.Name}");
                // The instance is held as object, so a struct stays in one box while its fields
                // are set. Unboxing it inside the loop would write to a copy and lose the values.
                // Fields the file leaves out keep what the new instance started with.
                var box = Activator.CreateInstance(t)!;
                var members = SerializedMembers.Of(t);
                foreach (var p in e.EnumerateObject())
                {
                    // An unknown name is an error, so a misspelt field is reported instead of
                    // being dropped. If a name occurs twice, the later value is set last and wins.
                    var m = Find(members, p.Name) ?? throw Fail($"{path}.{p.Name}", $"{t.Name} has no saved field '{p.Name}'");
                    SetMember(m, box, ReadValue(p.Value, m.Type, $"{path}.{p.Name}"), $"{path}.{p.Name}");
                }
                return box;
            }
            default: throw Fail(path, $"values of type {t.Name} cannot be read");
        }
    }

    /// <summary>
    /// Accepts an id that does not name exactly the wanted type. With object 5 carrying component
    /// 6, a SceneObject field may say 6 and get object 5, and a field of that component's type may
    /// say 5 and get component 6.
    /// </summary>
    private object ReadSceneReference(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var idEl))
            throw Fail(path, "expected {\"ref\": id} or null");
        var key = IdKey(idEl, path + ".ref");
        if (!_ids.TryGetValue(key, out var target)) throw Fail(path + ".ref", $"bad reference: no object or component has id {key}");
        // The direct match comes first, so a field of a shared base type gets the very thing the
        // id names, before any step between object and component.
        if (t.IsInstanceOfType(target)) return target;
        if (t == typeof(SceneObject) && target is Component c) return c.SceneObject;
        // Works for components listed anywhere in the file, because all of them were added before
        // the first field is read.
        if (target is SceneObject so && typeof(Component).IsAssignableFrom(t))
            return so.GetComponent(t) ?? throw Fail(path + ".ref", $"bad reference: object {key} ('{so.Name}') has no {t.Name}");
        throw Fail(path + ".ref", $"bad reference: id {key} is a {target.GetType().Name}, not a {t.Name}");
    }

    private object ReadAsset(JsonElement e, Type t, string path)
    {
        // A field of a base type that scene objects and components share may name one of the file's own.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out _) && (t.IsAssignableFrom(typeof(Component)) || t.IsAssignableFrom(typeof(SceneObject))))
            return ReadSceneReference(e, t, path);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var refEl) || refEl.ValueKind != JsonValueKind.String)
            throw Fail(path, "expected {\"asset\": \"bundle|path\"} or null");
        string? sub = null;
        if (e.TryGetProperty("sub", out var subEl)) sub = ReadString(subEl, path + ".sub");
        var reference = refEl.GetString()!;
        // The resolver is only required once an asset reference turns up; a file without any can
        // be read with none set.
        if (_resolver is null) throw Fail(path, $"asset '{reference}' cannot be resolved: no asset resolver is set");
        object? asset;
        // Whatever the resolver throws is rethrown with the file and path, keeping the first
        // exception as the inner one.
        try { asset = _resolver.ResolveAsset(reference, sub, t); }
        catch (Exception ex) { throw new SceneFileException(_file, path, $"asset '{reference}' failed to load: {ex.Message}", ex); }
        // The type is tested here too, so a result of the wrong type fails at this path and not
        // later, when the member is set.
        if (asset is null || !t.IsInstanceOfType(asset))
            throw Fail(path, $"bad asset reference: '{reference}'{(sub is null ? "" : $" sub '{sub}'")} is not a loadable {t.Name}");
        return asset;
    }

    private object ReadPlain(JsonElement e, Type t, string path)
    {
        if (t == typeof(string)) return ReadString(e, path);
        if (t == typeof(bool)) return ReadBool(e, path);
        if (t == typeof(float)) return (float)ReadNumber(e, path);
        if (t == typeof(double)) return ReadNumber(e, path);
        // The integer casts from here on lose nothing, because ReadInteger has already refused
        // values outside the target's range.
        if (t == typeof(int)) return (int)ReadInteger(e, path, int.MinValue, int.MaxValue);
        if (t == typeof(long)) return ReadInteger(e, path, long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short)ReadInteger(e, path, short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return (byte)ReadInteger(e, path, byte.MinValue, byte.MaxValue);
        if (t == typeof(sbyte)) return (sbyte)ReadInteger(e, path, sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(ushort)) return (ushort)ReadInteger(e, path, ushort.MinValue, ushort.MaxValue);
        if (t == typeof(uint)) return (uint)ReadInteger(e, path, uint.MinValue, uint.MaxValue);
        if (t == typeof(ulong))
        {
            // Above long's range only an unsigned read holds the value the writer wrote.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var u)) return u;
            // Reached only when the unsigned read failed, so its use is to raise the fitting
            // error: -1 is reported as outside the range, 1.5 as not an integer.
            return (ulong)ReadInteger(e, path, 0, long.MaxValue);
        }
        if (t == typeof(char))
        {
            var s = ReadString(e, path);
            // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2
            // and is refused.
            return s.Length == 1 ? s[0] : throw Fail(path, "expected a one-character string");
        }
        if (t == typeof(decimal))
            return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) ? d : throw Fail(path, "expected a number");
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (t == typeof(Vector2)) { var f = ReadFloats(e, path, 2, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) return ReadVector3(e, path);
        if (t == typeof(Vector4)) { var f = ReadFloats(e, path, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            var f = ReadFloats(e, path, 3, 4);
            // Three numbers are angles for QMath.Euler, four are x, y, z, w. The four are kept as
            // written, without the unit length check that ReadTransform applies to rotations.
            return f.Length == 3 ? QMath.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Matrix4x4))
        {
            var f = ReadFloats(e, path, 16, 16);
            // The sixteen numbers run row by row: M11, M12, M13, M14, then M21 and so on.
            return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
        }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(e.GetString(), out var c) ? c : throw Fail(path, $"'{e.GetString()}' is not a colour");
            var f = ReadFloats(e, path, 3, 4);
            // A missing alpha means opaque. The numbers are not limited to 0..1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (t == typeof(Color32))
        {
            if (e.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(e.GetString(), out var c) ? c.ToColor32() : throw Fail(path, $"'{e.GetString()}' is not a colour");
            // The length is checked before the loop, which keeps the index inside the four bytes
            // below.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4)) throw Fail(path, "expected \"#RRGGBBAA\" or [r, g, b, a] in 0..255");
            // Alpha starts at 255, so [255, 128, 0] gives an opaque 255, 128, 0, 255.
            var b = new byte[4] { 0, 0, 0, 255 };
            int i = 0;
            foreach (var item in e.EnumerateArray()) { b[i] = (byte)ReadInteger(item, $"{path}[{i}]", 0, 255); i++; }
            return new Color32(b[0], b[1], b[2], b[3]);
        }
        if (t == typeof(Rect)) { var f = ReadFloats(e, path, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(LayerMask)) return ReadLayerMask(e, path);
        throw Fail(path, $"values of type {t.Name} cannot be read");
    }

    // A number (the bits) or a list of layer names.
    private LayerMask ReadLayerMask(JsonElement e, string path)
    {
        // Bits above 31 written unsigned (4294967295) mean the same as the signed form (-1).
        if (e.ValueKind == JsonValueKind.Number) return new LayerMask(unchecked((int)ReadInteger(e, path, int.MinValue, uint.MaxValue)));
        if (e.ValueKind != JsonValueKind.Array) throw Fail(path, "expected a layer mask: a number or a list of layer names");
        // Each item sets one bit, and numbers and names may be mixed: layers 0 and 3 give 1 | 8 =
        // 9. A repeated layer changes nothing, and an empty list gives the mask 0.
        int mask = 0, i = 0;
        foreach (var item in e.EnumerateArray())
        {
            mask |= 1 << ReadLayer(item, $"{path}[{i}]");
            i++;
        }
        return new LayerMask(mask);
    }

    /// <summary>A render layer: its number (0..31) or its name.</summary>
    private int ReadLayer(JsonElement e, string path)
    {
        // The upper limit follows RenderLayers.Count, and the result serves as a shift count in
        // ReadLayerMask.
        if (e.ValueKind == JsonValueKind.Number) return (int)ReadInteger(e, path, 0, RenderLayers.Count - 1);
        var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(path, "expected a layer number (0..31) or name");
        int layer = RenderLayers.NameToLayer(name);
        return layer >= 0 ? layer : throw Fail(path, $"no render layer is named \"{name}\"");
    }

    private object ReadEnum(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // TryParse also takes digits and comma lists, so the parsed value is checked again.
            // For a flags enum, "A, B" with values 1 and 2 gives 3 and passes though no member is
            // 3; for other enums the result must be a defined value. Case must match.
            if (Enum.TryParse(t, s, ignoreCase: false, out var v) && (Enum.IsDefined(t, v!) || t.IsDefined(typeof(FlagsAttribute), false)))
                return v!;
            throw Fail(path, $"'{s}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        // A number is taken as the underlying value, whether or not a member is named for it.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(t, n);
        throw Fail(path, $"expected a {t.Name} name");
    }

    private Vector3 ReadVector3(JsonElement e, string path)
    {
        var f = ReadFloats(e, path, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Callers index the result without checking, relying on at least min entries; where max is
    /// larger, they test Length to see whether the optional last number was given.
    /// </summary>
    private float[] ReadFloats(JsonElement e, string path, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(path, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        int len = e.GetArrayLength();
        if (len < min || len > max) throw Fail(path, min == max ? $"expected {min} numbers, found {len}" : $"expected {min} to {max} numbers, found {len}");
        var f = new float[len];
        int i = 0;
        foreach (var item in e.EnumerateArray()) { f[i] = (float)ReadNumber(item, $"{path}[{i}]"); i++; }
        return f;
    }

    private string ReadString(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(path, "expected a string");

    private bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, "expected true or false"),
    };

    private double ReadNumber(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(path, "expected a number");
        var d = e.GetDouble();
        // A literal too large for a double, such as 1e999, can be parsed as infinity; this turns
        // it into an error.
        return double.IsFinite(d) ? d : throw Fail(path, "number out of range");
    }

    /// <summary>
    /// Both limits are inclusive, and callers cast the result on the strength of them. Only plain
    /// integer notation passes: 1.0 and 1e3 are refused although their values are whole.
    /// </summary>
    private long ReadInteger(JsonElement e, string path, long min, long max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var n)) throw Fail(path, "expected an integer");
        if (n < min || n > max) throw Fail(path, $"{n.ToString(CultureInfo.InvariantCulture)} is outside {min}..{max}");
        return n;
    }
}
