using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// The tokens of one script document as the script reader walks them, in one of two modes.
/// Scanning (the usual one) reads plain JSON, the form the writer and the authoring tools produce,
/// straight from the bytes: a scanner made for one forward walk of a whole document in memory
/// costs a fraction of the general reader's per token. It accepts only a part of what the general
/// reader accepts (no comments, no trailing commas) and gives the same tokens for it; on anything
/// else, and on anything that is not JSON at all, it gives up with <see cref="Abandoned"/> and the
/// document is read again from its start in exact mode, through <see cref="Utf8JsonReader"/> with
/// the format's options, whose result and messages are then the ones given. Where in doubt the scan
/// gives up, so a document it reads is read exactly as the general reader would.
/// </summary>
internal ref struct ScriptTokens
{
    /// <summary>The scan met something it leaves to the exact mode.</summary>
    public sealed class Abandoned : Exception;

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Embedded scripts nest six levels deep each and the format sets no limit: the reader keeps
        // the nesting on the heap, so any depth that fits in memory is read.
        MaxDepth = int.MaxValue,
    };

    // Where a string's plain run ends: its closing quote, an escape, a control character (not
    // allowed in JSON strings) or, until one is met, a byte beyond ASCII: a string holding one is
    // checked as UTF-8 once, at its end.
    private static readonly SearchValues<byte> s_stringStops = SearchValues.Create(StopBytes(withNonAscii: true));
    private static readonly SearchValues<byte> s_stringStopsAscii = SearchValues.Create(StopBytes(withNonAscii: false));

    private static byte[] StopBytes(bool withNonAscii)
    {
        var bytes = new List<byte> { (byte)'"', (byte)'\\' };
        for (var b = 0; b < 0x20; b++) bytes.Add((byte)b);
        if (withNonAscii) for (var b = 0x80; b <= 0xFF; b++) bytes.Add((byte)b);
        return [.. bytes];
    }

    private readonly ReadOnlySpan<byte> m_buffer;
    private readonly bool m_exact;
    private Utf8JsonReader m_reader;

    private JsonTokenType m_type;
    private ReadOnlySpan<byte> m_value;
    private bool m_escaped;

    // Scanning: the next byte to look at, where the current value starts and the open containers
    // (one bit each, set for an object; the first 64 in a word, deeper ones in an array).
    private int m_position;
    private int m_valueStart;
    private int m_depth;
    private ulong m_kinds;
    private ulong[]? m_deepKinds;

    public ScriptTokens(ReadOnlySpan<byte> utf8, bool exact)
    {
        m_buffer = utf8;
        m_exact = exact;
        m_reader = exact ? new Utf8JsonReader(utf8, Options) : default;
    }

    public readonly JsonTokenType TokenType => m_type;

    /// <summary>The raw bytes of the current name, string (without quotes) or number.</summary>
    public readonly ReadOnlySpan<byte> ValueSpan => m_value;

    public readonly bool ValueIsEscaped => m_escaped;

    public bool Read()
    {
        if (m_exact)
        {
            var more = m_reader.Read();
            Sync();
            return more;
        }
        return Scan();
    }

    /// <summary>From the start of an object or array, on to its end; any other token stays.</summary>
    public void Skip()
    {
        if (m_exact)
        {
            m_reader.Skip();
            Sync();
            return;
        }
        if (m_type is not (JsonTokenType.StartObject or JsonTokenType.StartArray)) return;
        var outer = m_depth - 1;
        do Scan();
        while (m_depth > outer);
    }

    private void Sync()
    {
        m_type = m_reader.TokenType;
        // The reader reads from one span, so its values are never split across segments.
        m_value = m_reader.ValueSpan;
        m_escaped = m_reader.ValueIsEscaped;
    }

    // ---- values -------------------------------------------------------------------------------
    // Scanned values that are not plain (escaped strings, numbers beyond short integers) are given to
    // a general reader over their token alone, which is a JSON document by itself: conversions are
    // then the general reader's own.

    public string? GetString()
    {
        if (m_exact) return m_reader.GetString();
        if (m_type == JsonTokenType.Null) return null;
        // The scan has checked that the bytes are UTF-8.
        if (!m_escaped) return Encoding.UTF8.GetString(m_value);
        var token = TokenReader();
        return token.GetString();
    }

    public int CopyString(scoped Span<byte> destination)
    {
        if (m_exact) return m_reader.CopyString(destination);
        var token = TokenReader();
        return token.CopyString(destination);
    }

    public int CopyString(scoped Span<char> destination)
    {
        if (m_exact) return m_reader.CopyString(destination);
        var token = TokenReader();
        return token.CopyString(destination);
    }

    public bool TryGetInt32(out int value)
    {
        if (m_exact) return m_reader.TryGetInt32(out value);
        var digits = m_value;
        var negative = digits[0] == (byte)'-';
        if (negative) digits = digits[1..];
        // Up to nine digits always fit; the scan has checked the number's form.
        if (digits.Length <= 9 && TryDigits(digits, out var n))
        {
            value = negative ? -(int)n : (int)n;
            return true;
        }
        var token = TokenReader();
        return token.TryGetInt32(out value);
    }

    public bool TryGetUInt32(out uint value)
    {
        if (m_exact) return m_reader.TryGetUInt32(out value);
        if (m_value.Length <= 9 && TryDigits(m_value, out value)) return true;
        var token = TokenReader();
        return token.TryGetUInt32(out value);
    }

    public bool TryGetSingle(out float value)
    {
        if (m_exact) return m_reader.TryGetSingle(out value);
        var token = TokenReader();
        return token.TryGetSingle(out value);
    }

    private static bool TryDigits(ReadOnlySpan<byte> digits, out uint value)
    {
        value = 0;
        foreach (var b in digits)
        {
            var d = (uint)(b - '0');
            if (d > 9) return false;
            value = value * 10 + d;
        }
        return !digits.IsEmpty;
    }

    private readonly Utf8JsonReader TokenReader()
    {
        var token = m_type is JsonTokenType.String or JsonTokenType.PropertyName
            ? m_buffer.Slice(m_valueStart - 1, m_value.Length + 2)
            : m_value;
        var r = new Utf8JsonReader(token);
        r.Read();
        return r;
    }

    // ---- scanning -----------------------------------------------------------------------------

    private static bool Abandon() => throw new Abandoned();
    private static int AbandonAt() => throw new Abandoned();

    private bool Scan()
    {
        var buffer = m_buffer;
        var i = SkipWhitespace(buffer, m_position);
        var c = buffer[i];
        switch (m_type)
        {
            case JsonTokenType.PropertyName:
                return ScanValue(buffer, i, c);
            case JsonTokenType.StartObject:
                if (c == (byte)'"') return ScanName(buffer, i);
                return c == (byte)'}' ? Close(i, JsonTokenType.EndObject) : Abandon();
            case JsonTokenType.StartArray:
                return c == (byte)']' ? Close(i, JsonTokenType.EndArray) : ScanValue(buffer, i, c);
            case JsonTokenType.None:
                // The document's root; anything but an object is left to the exact mode to report.
                return c == (byte)'{' ? Open(i, JsonTokenType.StartObject) : Abandon();
            default:
                // After a value: a comma and the next member or element, or the container's end.
                if (m_depth == 0) return Abandon();
                var inObject = InObject();
                if (c == (byte)',')
                {
                    i = SkipWhitespace(buffer, i + 1);
                    c = buffer[i];
                    if (!inObject) return ScanValue(buffer, i, c);
                    return c == (byte)'"' ? ScanName(buffer, i) : Abandon();
                }
                if (c == (byte)'}' && inObject) return Close(i, JsonTokenType.EndObject);
                if (c == (byte)']' && !inObject) return Close(i, JsonTokenType.EndArray);
                return Abandon();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SkipWhitespace(ReadOnlySpan<byte> buffer, int i)
    {
        while (true)
        {
            if ((uint)i >= (uint)buffer.Length) return AbandonAt();
            var c = buffer[i];
            if (c > (byte)' ') return i;
            if (c is not ((byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) return AbandonAt();
            i++;
        }
    }

    private bool ScanValue(ReadOnlySpan<byte> buffer, int i, byte c)
    {
        switch (c)
        {
            case (byte)'"':
                m_position = ScanString(buffer, i) + 1;
                m_type = JsonTokenType.String;
                return true;
            case (byte)'{':
                return Open(i, JsonTokenType.StartObject);
            case (byte)'[':
                return Open(i, JsonTokenType.StartArray);
            case (byte)'t':
                return Literal(buffer, i, "true"u8, JsonTokenType.True);
            case (byte)'f':
                return Literal(buffer, i, "false"u8, JsonTokenType.False);
            case (byte)'n':
                return Literal(buffer, i, "null"u8, JsonTokenType.Null);
            default:
                return c == (byte)'-' || (uint)(c - '0') <= 9 ? ScanNumber(buffer, i) : Abandon();
        }
    }

    private bool ScanName(ReadOnlySpan<byte> buffer, int i)
    {
        i = SkipWhitespace(buffer, ScanString(buffer, i) + 1);
        if (buffer[i] != (byte)':') return Abandon();
        m_position = i + 1;
        m_type = JsonTokenType.PropertyName;
        return true;
    }

    // The string starting at the quote at i: sets the value and gives the closing quote's index.
    private int ScanString(ReadOnlySpan<byte> buffer, int i)
    {
        var start = i + 1;
        var k = buffer[start..].IndexOfAny(s_stringStops);
        if (k >= 0 && buffer[start + k] == (byte)'"')
        {
            m_valueStart = start;
            m_value = buffer.Slice(start, k);
            m_escaped = false;
            return start + k;
        }
        return k < 0 ? AbandonAt() : ScanStringRest(buffer, start, start + k);
    }

    private int ScanStringRest(ReadOnlySpan<byte> buffer, int start, int j)
    {
        bool escaped = false, nonAscii = false;
        while (true)
        {
            var b = buffer[j];
            if (b == (byte)'"') break;
            if (b >= 0x80) nonAscii = true;
            else if (b == (byte)'\\')
            {
                escaped = true;
                j = SkipEscape(buffer, j + 1);
            }
            else Abandon();
            var k = buffer[j..].IndexOfAny(nonAscii ? s_stringStopsAscii : s_stringStops);
            if (k < 0) Abandon();
            j += k;
        }
        var content = buffer[start..j];
        if (nonAscii && !Utf8.IsValid(content)) Abandon();
        m_valueStart = start;
        m_value = content;
        m_escaped = escaped;
        return j;
    }

    // The escape whose letter is at j; gives the index after it. Escaped surrogates must come in
    // pairs: a lone one is left to the exact mode.
    private static int SkipEscape(ReadOnlySpan<byte> buffer, int j)
    {
        if ((uint)j >= (uint)buffer.Length) Abandon();
        switch (buffer[j])
        {
            case (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t':
                return j + 1;
            case (byte)'u':
                var unit = Hex4(buffer, j + 1);
                if (unit is < 0xD800 or > 0xDFFF) return j + 5;
                if (unit > 0xDBFF || j + 6 >= buffer.Length || buffer[j + 5] != (byte)'\\' || buffer[j + 6] != (byte)'u') Abandon();
                var low = Hex4(buffer, j + 7);
                if (low is < 0xDC00 or > 0xDFFF) Abandon();
                return j + 11;
            default:
                return AbandonAt();
        }
    }

    private static int Hex4(ReadOnlySpan<byte> buffer, int j)
    {
        if (j + 4 > buffer.Length) Abandon();
        var unit = 0;
        for (var n = 0; n < 4; n++)
        {
            var h = HexDigit(buffer[j + n]);
            if (h < 0) Abandon();
            unit = unit * 16 + h;
        }
        return unit;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    // -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)? ; what may follow is checked by the next scan.
    private bool ScanNumber(ReadOnlySpan<byte> buffer, int i)
    {
        var j = i;
        if (buffer[j] == (byte)'-') j++;
        if (j >= buffer.Length) Abandon();
        if (buffer[j] == (byte)'0') j++;
        else j = Digits(buffer, j);
        if (j < buffer.Length && buffer[j] == (byte)'.') j = Digits(buffer, j + 1);
        if (j < buffer.Length && (buffer[j] | 0x20) == (byte)'e')
        {
            j++;
            if (j < buffer.Length && buffer[j] is (byte)'+' or (byte)'-') j++;
            j = Digits(buffer, j);
        }
        m_value = buffer[i..j];
        m_escaped = false;
        m_type = JsonTokenType.Number;
        m_position = j;
        return true;
    }

    // One or more digits from j; gives the index after them.
    private static int Digits(ReadOnlySpan<byte> buffer, int j)
    {
        var first = j;
        while (j < buffer.Length && (uint)(buffer[j] - '0') <= 9) j++;
        return j > first ? j : AbandonAt();
    }

    private bool Literal(ReadOnlySpan<byte> buffer, int i, ReadOnlySpan<byte> literal, JsonTokenType type)
    {
        var text = buffer[i..];
        if (!text.StartsWith(literal)) return Abandon();
        m_value = text[..literal.Length];
        m_escaped = false;
        m_type = type;
        m_position = i + literal.Length;
        return true;
    }

    private bool Open(int i, JsonTokenType type)
    {
        var d = m_depth++;
        var isObject = type == JsonTokenType.StartObject;
        if (d < 64)
        {
            var bit = 1UL << d;
            m_kinds = isObject ? m_kinds | bit : m_kinds & ~bit;
        }
        else OpenDeep(d - 64, isObject);
        m_type = type;
        m_position = i + 1;
        return true;
    }

    private void OpenDeep(int d, bool isObject)
    {
        var word = d >> 6;
        if (m_deepKinds is null || word >= m_deepKinds.Length) Array.Resize(ref m_deepKinds, Math.Max(8, (word + 1) * 2));
        var bit = 1UL << (d & 63);
        m_deepKinds[word] = isObject ? m_deepKinds[word] | bit : m_deepKinds[word] & ~bit;
    }

    private readonly bool InObject()
    {
        var d = m_depth - 1;
        if (d < 64) return ((m_kinds >> d) & 1) != 0;
        d -= 64;
        return ((m_deepKinds![d >> 6] >> (d & 63)) & 1) != 0;
    }

    private bool Close(int i, JsonTokenType type)
    {
        m_depth--;
        m_type = type;
        m_position = i + 1;
        return true;
    }
}
