/*
 * Converts colours between text and channel values. TryParse looks up a name or widens the hex
 * forms to one packed RRGGBBAA number, which FromHex splits into a Color; AppendRgbHex goes the
 * other way, for rich text tags. Nothing here changes after start-up, and calls do not depend on
 * one another.
 */
using System.Globalization;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>Reads an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
public static class HtmlColorParser
{
    /// <summary>
    /// Names match in any letter case. Note that "green" is the darker 008000, while full green is
    /// "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0, 1),
        ["cyan"] = new Color(0, 1, 1, 1),
        ["blue"] = new Color(0, 0, 1, 1),
        ["darkblue"] = FromHex(0x0000A0FF),
        ["lightblue"] = FromHex(0xADD8E6FF),
        ["purple"] = FromHex(0x800080FF),
        ["yellow"] = new Color(1, 1, 0, 1),
        ["lime"] = new Color(0, 1, 0, 1),
        ["fuchsia"] = new Color(1, 0, 1, 1),
        ["magenta"] = new Color(1, 0, 1, 1),
        ["white"] = new Color(1, 1, 1, 1),
        ["silver"] = FromHex(0xC0C0C0FF),
        ["grey"] = FromHex(0x808080FF),
        ["gray"] = FromHex(0x808080FF),
        ["black"] = new Color(0, 0, 0, 1),
        ["orange"] = FromHex(0xFFA500FF),
        ["brown"] = FromHex(0xA52A2AFF),
        ["maroon"] = FromHex(0x800000FF),
        ["green"] = FromHex(0x008000FF),
        ["olive"] = FromHex(0x808000FF),
        ["navy"] = FromHex(0x000080FF),
        ["teal"] = FromHex(0x008080FF),
        ["aqua"] = new Color(0, 1, 1, 1),
    };

    /// <summary>
    /// Takes the bytes from high to low as red, green, blue and alpha: 0xFFA500FF gives 255, 165,
    /// 0, 255.
    /// </summary>
    private static Color FromHex(uint rgba) =>
        new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba).ToColor();

    /// <summary>
    /// False for null, empty, an unknown name, a wrong digit count or a non-hex character; the
    /// colour is then left at its default.
    /// </summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return s_names.TryGetValue(text, out color);
        var hex = text.AsSpan(1);
        Span<char> digits = stackalloc char[8];
        int count;
        switch (hex.Length)
        {
            case 3:
            case 4:
                // Doubles each digit, so "#F80" reads as FF8800 and "#F808" as FF880088.
                for (var i = 0; i < hex.Length; i++) { digits[2 * i] = hex[i]; digits[2 * i + 1] = hex[i]; }
                count = hex.Length * 2;
                break;
            case 6:
            case 8:
                hex.CopyTo(digits);
                count = hex.Length;
                break;
            default:
                return false;
        }
        // This style accepts hex digits alone, so signs, spaces and a "0x" prefix fail.
        if (!uint.TryParse(digits[..count], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they are moved up one byte and made opaque: FF8800 becomes
        // FF8800FF.
        if (count == 6) v = (v << 8) | 0xFF;
        color = FromHex(v);
        return true;
    }

    /// <summary>Six upper-case hex digits RRGGBB, each channel times 255, rounded and held within 0..255.</summary>
    public static void AppendRgbHex(System.Text.StringBuilder sb, Color c)
    {
        AppendByte(sb, c.R);
        AppendByte(sb, c.G);
        AppendByte(sb, c.B);
    }

    private static void AppendByte(System.Text.StringBuilder sb, float v)
    {
        var b = (int)MathF.Round(v * 255f, MidpointRounding.ToEven);
        // Keeps both digit lookups in range for channels outside 0 to 1: 1.2 gives 306, held at
        // 255 and written "FF". A channel of 0.5 gives 127.5, which rounds to the even 128, "80".
        b = Math.Clamp(b, 0, 255);
        const string digits = "0123456789ABCDEF";
        sb.Append(digits[b >> 4]).Append(digits[b & 15]);
    }
}
