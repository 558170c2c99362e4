using System.Numerics;
using System.Text.Json;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Reads the script JSON format straight from UTF-8 into the model. Lenient by design: absent keys keep
/// constructor values, unknown keys are skipped, a value of the wrong kind (or an enumeration name that
/// names no member) leaves its field alone and the rest of the object is still read. Enumerations are
/// read by member name or number, flag sets as comma-joined names. Temporary array lists come from the
/// lock-guarded list pools, since batches of scripts are read on several worker threads at once.
/// </summary>
internal static partial class ScriptJsonReader
{
    // Temporary lists for the arrays being read, per thread: batches of scripts are read on several
    // worker threads at once, and a store shared between them would make every array a lock.
    private static class ScratchLists<T>
    {
        [ThreadStatic] private static Stack<List<T>>? t_free;

        public static List<T> Get() => t_free is { Count: > 0 } free ? free.Pop() : new List<T>();

        public static void Return(List<T> list)
        {
            list.Clear();
            (t_free ??= new Stack<List<T>>()).Push(list);
        }
    }

    internal delegate T ObjectReader<out T>(ref Utf8JsonReader r);

    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Embedded scripts nest six levels deep each and the format sets no limit: the reader keeps
        // the nesting on the heap, so any depth that fits in memory is read.
        MaxDepth = int.MaxValue,
    };

    /// <summary>The root script, or null when the text does not parse or its root is not an object.</summary>
    public static ZNAScript? ReadScriptDocument(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try
        {
            var r = new Utf8JsonReader(utf8, s_options);
            if (!r.Read()) return null;
            if (r.TokenType != JsonTokenType.StartObject)
            {
                ZNLUtil.LogError(nameof(ZNAScript), "Script root is not a JSON object but " + r.TokenType);
                return null;
            }
            // The reader stops after the root object: whatever follows (zero padding) is never looked at.
            return ReadScript(ref r);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            ZNLUtil.LogError(nameof(ZNAScript), "Can not parse script JSON: " + e.Message);
            return null;
        }
    }

    // ---- values -------------------------------------------------------------------------------

    private static void SkipValue(ref Utf8JsonReader r)
    {
        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
    }

    private static void SkipProperty(ref Utf8JsonReader r)
    {
        r.Read();
        SkipValue(ref r);
    }

    private static void Int(ref Utf8JsonReader r, ref int field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v)) field = v;
        else SkipValue(ref r);
    }

    private static void UInt(ref Utf8JsonReader r, ref uint field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetUInt32(out var v)) field = v;
        else SkipValue(ref r);
    }

    private static void Float(ref Utf8JsonReader r, ref float field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && (TryShortDecimal(ref r, out var v) || r.TryGetSingle(out v)) && float.IsFinite(v)) field = v;
        else SkipValue(ref r);
    }

    private static readonly float[] s_powersOfTen = [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    // Most numbers of a script are short decimals (0, 1, 0.5, -12.25). When the digits fit in a
    // float's 24-bit significand and the fraction has at most ten digits, one float division of two
    // exact values is the correctly rounded result, the same as the general parser's.
    private static bool TryShortDecimal(ref Utf8JsonReader r, out float value)
    {
        value = 0;
        if (r.HasValueSequence) return false;
        var text = r.ValueSpan;
        int i = 0;
        bool negative = text.Length > 0 && text[0] == (byte)'-';
        if (negative) i++;
        uint digits = 0;
        int fraction = -1;
        for (; i < text.Length; i++)
        {
            uint d = (uint)(text[i] - '0');
            if (d <= 9)
            {
                digits = digits * 10 + d;
                if (digits > 1u << 24) return false;
                if (fraction >= 0 && ++fraction > 10) return false;
            }
            else if (text[i] == (byte)'.' && fraction < 0) fraction = 0;
            else return false;
        }
        value = fraction > 0 ? digits / s_powersOfTen[fraction] : digits;
        if (negative) value = -value;
        return true;
    }

    private static void Bool(ref Utf8JsonReader r, ref bool field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.True) field = true;
        else if (r.TokenType == JsonTokenType.False) field = false;
        else SkipValue(ref r);
    }

    private static void String(ref Utf8JsonReader r, ref string? field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.String) field = ShortStringCache.GetString(ref r);
        else if (r.TokenType == JsonTokenType.Null) field = null;
        else SkipValue(ref r);
    }

    private static void Enum<T>(ref Utf8JsonReader r, ref T field) where T : struct, System.Enum
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetInt32(out var n)) field = EnumNames<T>.FromInt(n);
        }
        else if (r.TokenType == JsonTokenType.String)
        {
            if (EnumNames<T>.TryParseName(JsonKey.Chars(ref r), out var v)) field = v;
        }
        else SkipValue(ref r);
    }

    private static void Flags<T>(ref Utf8JsonReader r, ref T field) where T : struct, System.Enum
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetInt32(out var n)) field = EnumNames<T>.FromInt(n);
        }
        else if (r.TokenType == JsonTokenType.String)
        {
            var length = r.HasValueSequence ? r.ValueSequence.Length : r.ValueSpan.Length;
            if (length <= 256 && EnumNames<T>.TryParseFlags(JsonKey.Chars(ref r, 256), out var v)) field = v;
        }
        else SkipValue(ref r);
    }

    private static T? Obj<T>(ref Utf8JsonReader r, ObjectReader<T> read, T? current) where T : class
    {
        r.Read();
        if (r.TokenType == JsonTokenType.StartObject) return read(ref r);
        if (r.TokenType == JsonTokenType.Null) return null;
        SkipValue(ref r);
        return current;
    }

    internal delegate T ObjectFiller<T>(ref Utf8JsonReader r, T target);

    // For records that every owner makes in its constructor: a fresh record still holds its constructor
    // values, so it is filled where it is instead of being made twice.
    private static T? ObjInPlace<T>(ref Utf8JsonReader r, ObjectFiller<T> fill, T? current) where T : class, new()
    {
        r.Read();
        if (r.TokenType == JsonTokenType.StartObject) return fill(ref r, current ?? new T());
        if (r.TokenType == JsonTokenType.Null) return null;
        SkipValue(ref r);
        return current;
    }

    private static T?[]? ObjArray<T>(ref Utf8JsonReader r, ObjectReader<T> read, T?[]? current) where T : class
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            SkipValue(ref r);
            return current;
        }
        var list = ScratchLists<T?>.Get();
        try
        {
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType == JsonTokenType.StartObject) list.Add(read(ref r));
                else
                {
                    SkipValue(ref r);
                    list.Add(null);
                }
            }
            return list.ToArray();
        }
        finally
        {
            ScratchLists<T?>.Return(list);
        }
    }

    private static string[]? StringArray(ref Utf8JsonReader r, string[]? current)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            SkipValue(ref r);
            return current;
        }
        var list = ScratchLists<string>.Get();
        try
        {
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType == JsonTokenType.String) list.Add(ShortStringCache.GetString(ref r)!);
                else
                {
                    SkipValue(ref r);
                    list.Add(null!);
                }
            }
            return list.ToArray();
        }
        finally
        {
            ScratchLists<string>.Return(list);
        }
    }

    private static int[]? IntArray(ref Utf8JsonReader r, int[]? current)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            SkipValue(ref r);
            return current;
        }
        var list = ScratchLists<int>.Get();
        try
        {
            var wrongKind = false;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v)) list.Add(v);
                else
                {
                    SkipValue(ref r);
                    wrongKind = true;
                }
            }
            // One element of the wrong kind makes the whole value of the wrong kind for an int array.
            return wrongKind ? current : list.ToArray();
        }
        finally
        {
            ScratchLists<int>.Return(list);
        }
    }

    private enum ColorKey { r, g, b, a }
    private enum VectorKey { x, y, z }

    private static void ColorValue(ref Utf8JsonReader r, ref Color field)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            SkipValue(ref r);
            return;
        }
        var c = field;
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((ColorKey)KeyTable<ColorKey>.Find(ref r, ref nextKey))
            {
                case ColorKey.r: Float(ref r, ref c.R); break;
                case ColorKey.g: Float(ref r, ref c.G); break;
                case ColorKey.b: Float(ref r, ref c.B); break;
                case ColorKey.a: Float(ref r, ref c.A); break;
                default: SkipProperty(ref r); break;
            }
        }
        field = c;
    }

    private static void Vector2Value(ref Utf8JsonReader r, ref Vector2 field)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            SkipValue(ref r);
            return;
        }
        var v = field;
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((VectorKey)KeyTable<VectorKey>.Find(ref r, ref nextKey))
            {
                case VectorKey.x: Float(ref r, ref v.X); break;
                case VectorKey.y: Float(ref r, ref v.Y); break;
                default: SkipProperty(ref r); break;
            }
        }
        field = v;
    }

    private static void Vector3Value(ref Utf8JsonReader r, ref Vector3 field)
    {
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            SkipValue(ref r);
            return;
        }
        var v = field;
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((VectorKey)KeyTable<VectorKey>.Find(ref r, ref nextKey))
            {
                case VectorKey.x: Float(ref r, ref v.X); break;
                case VectorKey.y: Float(ref r, ref v.Y); break;
                case VectorKey.z: Float(ref r, ref v.Z); break;
                default: SkipProperty(ref r); break;
            }
        }
        field = v;
    }
}
