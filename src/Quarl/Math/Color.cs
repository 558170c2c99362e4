/*
 * Keeps colours in two forms, float channels for arithmetic and byte channels for compact storage,
 * and converts between them and hex text. Color works channel by channel without clamping, so sums
 * and products may leave 0..1 until ToColor32 clamps and rounds them. Hex text passes through
 * Color32 in both directions, which limits it to 256 steps a channel. The implicit conversions run
 * both ways, so assigning a Color to a Color32 drops precision without a cast.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarl;

/// <summary>A linear RGBA colour with float channels, usually in 0..1.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Sequential layout makes this order the memory order, so moving a field changes what code
    /// reading the raw floats sees.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = QMath.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6 with t = 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled as well; use WithAlpha on the result to keep the old one.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes before the cast, so 1.7 gives 255 and does not wrap. A half rounds to the
    /// even number: 0.5 is 127.5 and becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(QMath.Clamp01(v) * 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            // Doubles each digit, so "F80" becomes "FF8800". The inner call sees six characters
            // and cannot come back here.
            Span<char> wide = stackalloc char[6] { text[0], text[0], text[1], text[1], text[2], text[2] };
            return TryParseHex(wide, out color);
        }
        if (text.Length != 6 && text.Length != 8) return false;
        // The hex style accepts no sign, space or "0x", and eight digits just fill a uint, so the
        // value cannot overflow.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha as the lowest byte: FF8800 becomes FF8800FF, the same
        // layout as eight digits.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
        return true;
    }

    public readonly string ToHex(bool withAlpha = true)
    {
        // Writes no '#', which TryParseHex accepts. A channel of 0.5 comes out as "80".
        var c = ToColor32();
        return withAlpha ? $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}" : $"{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    /// <summary>
    /// Compares exactly, so colours that differ by a rounding error are unequal.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An RGBA colour with byte channels, the layout of pixels and vertex colours.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and ToColor32 rounds each result back to the byte it
    /// came from.
    /// </summary>
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static implicit operator Color(Color32 c) => c.ToColor();
    public static implicit operator Color32(Color c) => c.ToColor32();
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// The four bytes fill the int without overlap, so different colours have different hash codes.
    /// </summary>
    public override readonly int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
