using System.Numerics;
using System.Text.Json;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Reads the script JSON format straight from UTF-8 into the model. Lenient by design: absent keys keep
/// constructor values, unknown keys are skipped, a value of the wrong kind (or an enumeration name that
/// names no member) leaves its field alone and the rest of the object is still read. Enumerations are
/// read by member name or number, flag sets as comma-joined names. One reader is kept per thread, with
/// its string table, nesting frames and list stores: batches of scripts are read on several worker
/// threads at once, and state shared between them would make every value a lock.
/// </summary>
internal sealed partial class ScriptJsonReader
{
    [ThreadStatic] private static ScriptJsonReader? t_reader;

    private readonly ShortStringCache m_strings = new();
    private bool m_busy;

    /// <summary>The root script, or null when the text does not parse or its root is not an object.</summary>
    public static ZNAScript? ReadScriptDocument(ReadOnlySpan<byte> utf8) => ScanScriptDocument(utf8) ?? ReadExactScriptDocument(utf8);

    /// <summary>
    /// The root script as the scan reads it (see <see cref="ScriptTokens"/>), or null where the scan
    /// gives the document up; it logs nothing.
    /// </summary>
    internal static ZNAScript? ScanScriptDocument(ReadOnlySpan<byte> utf8)
    {
        var reader = Enter(ref utf8);
        try
        {
            var r = new ScriptTokens(utf8, exact: false);
            r.Read();
            return reader.ReadScript(ref r);
        }
        catch (Exception e) when (e is ScriptTokens.Abandoned or JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
        finally
        {
            reader.m_busy = false;
        }
    }

    /// <summary>The root script as <see cref="Utf8JsonReader"/> reads it, with its messages.</summary>
    internal static ZNAScript? ReadExactScriptDocument(ReadOnlySpan<byte> utf8)
    {
        var reader = Enter(ref utf8);
        try
        {
            var r = new ScriptTokens(utf8, exact: true);
            if (!r.Read()) return null;
            if (r.TokenType != JsonTokenType.StartObject)
            {
                ZNLUtil.LogError(nameof(ZNAScript), "Script root is not a JSON object but " + r.TokenType);
                return null;
            }
            // The reader stops after the root object: whatever follows (zero padding) is never looked at.
            return reader.ReadScript(ref r);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            ZNLUtil.LogError(nameof(ZNAScript), "Can not parse script JSON: " + e.Message);
            return null;
        }
        finally
        {
            reader.m_busy = false;
        }
    }

    private static ScriptJsonReader Enter(ref ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var reader = t_reader ??= new ScriptJsonReader();
        // A read that starts inside another on the same thread (from a log listener, say) gets a reader of its own.
        if (reader.m_busy) reader = new ScriptJsonReader();
        reader.m_busy = true;
        return reader;
    }

    // ---- values -------------------------------------------------------------------------------

    private static void SkipValue(ref ScriptTokens r)
    {
        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
    }

    private static void SkipProperty(ref ScriptTokens r)
    {
        r.Read();
        SkipValue(ref r);
    }

    private static void Int(ref ScriptTokens r, ref int field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v)) field = v;
        else SkipValue(ref r);
    }

    private static void UInt(ref ScriptTokens r, ref uint field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && r.TryGetUInt32(out var v)) field = v;
        else SkipValue(ref r);
    }

    private static void Float(ref ScriptTokens r, ref float field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number && (TryShortDecimal(ref r, out var v) || r.TryGetSingle(out v)) && float.IsFinite(v)) field = v;
        else SkipValue(ref r);
    }

    private static readonly float[] s_powersOfTen = [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    // Most numbers of a script are short decimals (0, 1, 0.5, -12.25). When the digits fit in a
    // float's 24-bit significand and the fraction has at most ten digits, one float division of two
    // exact values is the correctly rounded result, the same as the general parser's.
    private static bool TryShortDecimal(ref ScriptTokens r, out float value)
    {
        value = 0;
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

    private static void Bool(ref ScriptTokens r, ref bool field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.True) field = true;
        else if (r.TokenType == JsonTokenType.False) field = false;
        else SkipValue(ref r);
    }

    private void String(ref ScriptTokens r, ref string? field)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.String) field = m_strings.GetString(ref r);
        else if (r.TokenType == JsonTokenType.Null) field = null;
        else SkipValue(ref r);
    }

    private static void Enum<T>(ref ScriptTokens r, ref T field) where T : struct, System.Enum
    {
        r.Read();
        if (r.TokenType == JsonTokenType.String)
        {
            if (!r.ValueIsEscaped)
            {
                if (Utf8Names<T>.TryParse(r.ValueSpan, out var v)) field = v;
            }
            else if (EnumNames<T>.TryParseName(JsonKey.Chars(ref r), out var v)) field = v;
        }
        else if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetInt32(out var n)) field = EnumNames<T>.FromInt(n);
        }
        else SkipValue(ref r);
    }

    private static void Flags<T>(ref ScriptTokens r, ref T field) where T : struct, System.Enum
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetInt32(out var n)) field = EnumNames<T>.FromInt(n);
        }
        else if (r.TokenType == JsonTokenType.String)
        {
            // The empty text, no flag set, is what nearly every section stores.
            if (r.ValueSpan.IsEmpty)
            {
                field = default;
                return;
            }
            if (r.ValueSpan.Length <= 256 && EnumNames<T>.TryParseFlags(JsonKey.Chars(ref r, 256), out var v)) field = v;
        }
        else SkipValue(ref r);
    }

    // The records that sit at fixed depths inside a section are read by plain calls. Each kind names its
    // reading method through a struct, so the generic readers below are compiled once per kind and call
    // it directly instead of through a delegate.
    private interface IRecord<T> where T : class
    {
        static abstract T Read(ScriptJsonReader reader, ref ScriptTokens r);
    }

    // For records that every owner makes in its constructor: a fresh record still holds its constructor
    // values, so it is filled where it is instead of being made twice.
    private interface IFilledRecord<T> where T : class, new()
    {
        static abstract T Fill(ScriptJsonReader reader, ref ScriptTokens r, T target);
    }

    private T? Obj<T, TRecord>(ref ScriptTokens r, T? current) where T : class where TRecord : struct, IRecord<T>
    {
        r.Read();
        if (r.TokenType == JsonTokenType.StartObject) return TRecord.Read(this, ref r);
        if (r.TokenType == JsonTokenType.Null) return null;
        SkipValue(ref r);
        return current;
    }

    private T? ObjInPlace<T, TRecord>(ref ScriptTokens r, T? current) where T : class, new() where TRecord : struct, IFilledRecord<T>
    {
        r.Read();
        if (r.TokenType == JsonTokenType.StartObject) return TRecord.Fill(this, ref r, current ?? new T());
        if (r.TokenType == JsonTokenType.Null) return null;
        SkipValue(ref r);
        return current;
    }

    private T?[]? ObjArray<T, TRecord>(ref ScriptTokens r, T?[]? current) where T : class where TRecord : struct, IRecord<T>
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            SkipValue(ref r);
            return current;
        }
        var items = new SmallList<T?>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.StartObject) items.Add(TRecord.Read(this, ref r));
            else
            {
                SkipValue(ref r);
                items.Add(null);
            }
        }
        return items.ToArray();
    }

    private string[]? StringArray(ref ScriptTokens r, string[]? current)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            SkipValue(ref r);
            return current;
        }
        var items = new SmallList<string>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.String) items.Add(m_strings.GetString(ref r)!);
            else
            {
                SkipValue(ref r);
                items.Add(null!);
            }
        }
        return items.ToArray();
    }

    private static int[]? IntArray(ref ScriptTokens r, int[]? current)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            SkipValue(ref r);
            return current;
        }
        var items = new SmallList<int>();
        var wrongKind = false;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v)) items.Add(v);
            else
            {
                SkipValue(ref r);
                wrongKind = true;
            }
        }
        // One element of the wrong kind makes the whole value of the wrong kind for an int array.
        return wrongKind ? current : items.ToArray();
    }

    /// <summary>
    /// The elements of one array value as they are read: the first four in place (most arrays of a
    /// script are that short), the rest in a growing array. The result is exactly as long as the value.
    /// </summary>
    private struct SmallList<T>
    {
        private T m_0, m_1, m_2, m_3;
        private T[]? m_more;
        private int m_count;

        public void Add(T item)
        {
            switch (m_count)
            {
                case 0: m_0 = item; break;
                case 1: m_1 = item; break;
                case 2: m_2 = item; break;
                case 3: m_3 = item; break;
                default:
                    var i = m_count - 4;
                    if (m_more is null) m_more = new T[8];
                    else if (i == m_more.Length) Array.Resize(ref m_more, m_more.Length * 2);
                    m_more[i] = item;
                    break;
            }
            m_count++;
        }

        public readonly T[] ToArray()
        {
            if (m_count == 0) return [];
            var result = new T[m_count];
            result[0] = m_0;
            if (m_count > 1) result[1] = m_1;
            if (m_count > 2) result[2] = m_2;
            if (m_count > 3) result[3] = m_3;
            if (m_count > 4) Array.Copy(m_more!, 0, result, 4, m_count - 4);
            return result;
        }
    }

    private enum ColorKey { r, g, b, a }
    private enum VectorKey { x, y, z }

    private static void ColorValue(ref ScriptTokens r, ref Color field)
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

    private static void Vector2Value(ref ScriptTokens r, ref Vector2 field)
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

    private static void Vector3Value(ref ScriptTokens r, ref Vector3 field)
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
