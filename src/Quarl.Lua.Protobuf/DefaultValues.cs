/*
 * Gives a field's default as a boxed value, either from its type alone (Zero) or from the schema's
 * text (Parse). Both widen: 32-bit integers come back as long or ulong, float as double, strings
 * as UTF-8 bytes and enums as an int, so callers meet few runtime types. Parse sends integers
 * through ParseSigned or ParseUnsigned, which share ParseMagnitude for the digits and then apply
 * the range of the field's type. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Quarl.Lua.Protobuf;

/// <summary>
/// The default of a singular field: the zero of its type, or what the schema's default_value text says
/// (numbers as written in the .proto file, bytes C-escaped, enums by value name).
/// </summary>
internal static class DefaultValues
{
    /// <summary>
    /// An enum's zero is its first declared number, which need not be 0. Messages and groups throw,
    /// so callers must sort them out beforehand.
    /// </summary>
    public static object Zero(FieldPlan f) => f.Type switch
    {
        FieldType.Double or FieldType.Float => 0.0,
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 or FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => 0L,
        FieldType.UInt64 or FieldType.Fixed64 or FieldType.UInt32 or FieldType.Fixed32 => 0UL,
        FieldType.Bool => false,
        FieldType.String or FieldType.Bytes => Array.Empty<byte>(),
        FieldType.Enum => f.Enum!.FirstNumber,
        _ => throw new InvalidOperationException("messages have no default"),
    };

    /// <summary>Parses the schema's text for the field's type; a FormatException says what is wrong.</summary>
    public static object Parse(FieldPlan f, string text) => f.Type switch
    {
        FieldType.Double or FieldType.Float => ParseFloat(text),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => ParseSigned(text, long.MinValue, long.MaxValue),
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => ParseSigned(text, int.MinValue, int.MaxValue),
        FieldType.UInt64 or FieldType.Fixed64 => ParseUnsigned(text, ulong.MaxValue),
        FieldType.UInt32 or FieldType.Fixed32 => ParseUnsigned(text, uint.MaxValue),
        FieldType.Bool => text switch { "true" => true, "false" => false, _ => throw new FormatException("'" + text + "' is not a bool") },
        FieldType.String => Encoding.UTF8.GetBytes(text),
        FieldType.Bytes => Unescape(text),
        FieldType.Enum => f.Enum!.ByName.TryGetValue(text, out var n) ? n : throw new FormatException("'" + text + "' is no value of " + f.Enum.FullName),
        _ => throw new FormatException("messages have no default"),
    };

    /// <summary>
    /// The three words are matched before TryParse sees the text; the invariant culture keeps '.'
    /// as the decimal point whatever the machine's locale.
    /// </summary>
    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw new FormatException("'" + text + "' is not a number"),
    };

    private static long ParseSigned(string text, long min, long max)
    {
        bool negative = text.StartsWith('-');
        // The sign comes off before the base is chosen, so "-0x10" gives -16 and "-010" gives -8,
        // while "--5" fails as no integer.
        var magnitude = ParseMagnitude(negative ? text[1..] : text);
        if (negative)
        {
            // The first test limits the magnitude to 2^63. The second compares in decimal, which
            // holds any ulong exactly: for an int field "-2147483648" passes and "-2147483649" is
            // rejected.
            if (magnitude > (ulong)long.MaxValue + 1 || -(decimal)magnitude < min) throw new FormatException("'" + text + "' is out of range");
            // 2^63 has no positive long to negate, so long.MinValue is returned directly.
            return magnitude == (ulong)long.MaxValue + 1 ? long.MinValue : -(long)magnitude;
        }
        if (magnitude > (ulong)max) throw new FormatException("'" + text + "' is out of range");
        return (long)magnitude;
    }

    private static ulong ParseUnsigned(string text, ulong max)
    {
        // ParseMagnitude accepts no sign, so even "-0" is rejected for an unsigned field.
        var v = ParseMagnitude(text);
        return v <= max ? v : throw new FormatException("'" + text + "' is out of range");
    }

    // Decimal, hexadecimal "0x..." or octal "0...", as a .proto file may write them.
    private static ulong ParseMagnitude(string text)
    {
        bool ok;
        ulong v;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            ok = ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out v);
        else if (text.Length > 1 && text[0] == '0')
        {
            // A lone "0" skips this branch and is read as decimal. "017" runs 1, then 1 * 8 + 7 =
            // 15.
            v = 0;
            ok = true;
            foreach (var c in text.AsSpan(1))
            {
                // Once v exceeds ulong.MaxValue >> 3, shifting by 3 would push set bits out of the
                // top, so overflow is caught before the shift. The digits 8 and 9 fail here too.
                if (c is < '0' or > '7' || v > ulong.MaxValue >> 3) { ok = false; break; }
                v = v << 3 | (uint)(c - '0');
            }
        }
        else ok = ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        // Empty text, a bare "0x" and decimal overflow also end here, since TryParse returns false
        // for them.
        return ok ? v : throw new FormatException("'" + text + "' is not an integer");
    }

    /// <summary>Undoes the C escapes protoc writes for bytes defaults (\n, \\, \", octal \NNN, hex \xHH).</summary>
    public static byte[] Unescape(string text)
    {
        // An escape takes at least two characters and yields one byte, so the text's length is
        // enough capacity.
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\')
            {
                // Characters 0x80 to 0xFF become one byte each; they are not UTF-8 encoded.
                if (c > 0xFF) throw new FormatException("a bytes default holds a character beyond one byte");
                bytes.Add((byte)c);
                continue;
            }
            if (++i >= text.Length) throw new FormatException("a bytes default ends in a backslash");
            c = text[i];
            switch (c)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case '\\' or '\'' or '"' or '?': bytes.Add((byte)c); break;
                case 'x' or 'X':
                {
                    int v = 0, n = 0;
                    // i stays on the last digit taken, because the for loop steps past it. Two
                    // digits at most are read: "\x414" gives the byte 0x41 and then the character
                    // '4'.
                    while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16); n++; }
                    if (n == 0) throw new FormatException("\\x without digits in a bytes default");
                    bytes.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    // The first digit is already in c, hence n = 1. "\101" runs 1, 8, 65.
                    int v = c - '0', n = 1;
                    while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7') { v = v * 8 + (text[++i] - '0'); n++; }
                    // Three octal digits reach 511, so "\400" (256) has to be refused before the
                    // cast cuts it to 0.
                    if (v > 0xFF) throw new FormatException("an octal escape beyond one byte in a bytes default");
                    bytes.Add((byte)v);
                    break;
                }
                default: throw new FormatException("unknown escape \\" + c + " in a bytes default");
            }
        }
        return bytes.ToArray();
    }
}
