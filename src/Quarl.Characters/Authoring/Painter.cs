using System.Numerics;

namespace Quarl.Characters.Authoring;

/// <summary>The colour of a picture at a point given in 0..1 of its rectangle (v up); null leaves it clear.</summary>
public delegate Color? Painter(Vector2 uv);

/// <summary>
/// Flat shapes with soft edges for generated characters: ellipses and rounded boxes with an outline one
/// shade darker, vertical gradients and a little deterministic noise. Combine them with <see cref="Over"/>.
/// </summary>
public static class Paint
{
    /// <summary>One colour everywhere.</summary>
    public static Painter Solid(Color color) => _ => color;

    /// <summary>An ellipse filling the rectangle, with an outline <paramref name="outline"/> (0..1 of the radius) in <paramref name="outlineColor"/>.</summary>
    public static Painter Ellipse(Color fill, Color? outlineColor = null, float outline = 0.08f, Color? bottomFill = null) => uv =>
    {
        var d = (uv - new Vector2(0.5f)) * 2f;
        float r = d.Length();
        if (r > 1f) return null;
        var body = bottomFill is { } b ? Color.Lerp(b, fill, uv.Y) : fill;
        var edge = outlineColor ?? Darker(body);
        var c = r > 1f - outline ? edge : body;
        return c.WithAlpha(c.A * Math.Clamp((1f - r) * 40f, 0f, 1f));
    };

    /// <summary>A box filling the rectangle with corners rounded by <paramref name="radius"/> (0..0.5 of the smaller side).</summary>
    public static Painter RoundedBox(Color fill, float radius = 0.2f, Color? outlineColor = null, float outline = 0.06f, Color? bottomFill = null) => uv =>
    {
        var p = new Vector2(MathF.Abs(uv.X - 0.5f), MathF.Abs(uv.Y - 0.5f));
        var q = p - new Vector2(0.5f - radius);
        float outside = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        if (outside > 0f) return null;
        var body = bottomFill is { } b ? Color.Lerp(b, fill, uv.Y) : fill;
        var c = outside > -outline ? outlineColor ?? Darker(body) : body;
        return c.WithAlpha(c.A * Math.Clamp(-outside * 80f, 0f, 1f));
    };

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Painter Gradient(Color bottom, Color top) => uv => Color.Lerp(bottom, top, uv.Y);

    /// <summary><paramref name="top"/> where it paints, else <paramref name="under"/>.</summary>
    public static Painter Over(this Painter top, Painter under) => uv =>
    {
        var t = top(uv);
        if (t is not { } c || c.A >= 1f) return t ?? under(uv);
        var u = under(uv);
        if (u is not { } d) return c;
        float a = c.A + d.A * (1f - c.A);
        if (a <= 0f) return null;
        return new Color((c.R * c.A + d.R * d.A * (1f - c.A)) / a, (c.G * c.A + d.G * d.A * (1f - c.A)) / a, (c.B * c.A + d.B * d.A * (1f - c.A)) / a, a);
    };

    /// <summary>The painter drawn in a part of the rectangle (given in 0..1), clear elsewhere.</summary>
    public static Painter Within(this Painter painter, Vector2 min, Vector2 max) => uv =>
    {
        if (uv.X < min.X || uv.Y < min.Y || uv.X > max.X || uv.Y > max.Y) return null;
        return painter((uv - min) / (max - min));
    };

    /// <summary>Brightness shaken by up to ±<paramref name="amount"/>, the same for the same point every time.</summary>
    public static Painter Noise(this Painter painter, float amount = 0.03f, int seed = 7) => uv =>
    {
        if (painter(uv) is not { } c) return null;
        uint h = (uint)(uv.X * 4099f) * 73856093u ^ (uint)(uv.Y * 4099f) * 19349663u ^ (uint)seed * 83492791u;
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        float n = ((h & 0xFFFF) / 65535f * 2f - 1f) * amount;
        return new Color(Math.Clamp(c.R + n, 0f, 1f), Math.Clamp(c.G + n, 0f, 1f), Math.Clamp(c.B + n, 0f, 1f), c.A);
    };

    /// <summary>The colour one shade darker, as outlines use.</summary>
    public static Color Darker(Color c, float by = 0.3f) => new(c.R * (1f - by), c.G * (1f - by), c.B * (1f - by), c.A);

    /// <summary>A colour from "RRGGBB" or "RRGGBBAA".</summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"\"{hex}\" is no colour", nameof(hex));
}
