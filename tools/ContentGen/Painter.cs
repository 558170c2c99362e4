using StbImageWriteSharp;

namespace ContentGen;

/// <summary>A straight (not premultiplied) RGBA colour with components in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Rgba(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The same colour a shade darker: the outline of a fill.</summary>
    public Rgba Darker(float amount = 0.28f) => new(R * (1 - amount), G * (1 - amount), B * (1 - amount), A);

    public Rgba Lighter(float amount) => new(R + (1 - R) * amount, G + (1 - G) * amount, B + (1 - B) * amount, A);

    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>
/// A small software painter: shapes given as signed distance functions (negative inside), filled with
/// a paint function and blended with anti-aliased edges. Everything is deterministic: same inputs, same bytes.
/// </summary>
public sealed class Painter
{
    private readonly float[] _px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints every pixel (x, y from the top-left, at the pixel's centre).</summary>
    public void Fill(Func<float, float, Rgba> paint) => Shape((_, _) => -1e6f, paint);

    /// <summary>Blends <paramref name="paint"/> where <paramref name="sdf"/> is inside, with a one-pixel soft edge.</summary>
    public void Shape(Func<float, float, float> sdf, Func<float, float, Rgba> paint, float softness = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = sdf(px, py);
                float coverage = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, paint(px, py), coverage);
            }
    }

    /// <summary>A band of <paramref name="width"/> pixels just inside the shape's edge.</summary>
    public void Outline(Func<float, float, float> sdf, float width, Rgba color) =>
        Shape((x, y) => { float d = sdf(x, y); return MathF.Max(d, -width - d); }, (_, _) => color);

    private void Blend(int x, int y, Rgba c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * coverage;
        float da = _px[i + 3];
        float outA = a + da * (1 - a);
        if (outA <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            _px[i + k] = (src * a + _px[i + k] * da * (1 - a)) / outA;
        }
        _px[i + 3] = outA;
    }

    /// <summary>Writes the picture as a PNG (8 bits a channel, straight alpha).</summary>
    public void SavePng(string path)
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>The pixel at (x, y) as 8-bit RGBA, for tests.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B8(_px[i]), B8(_px[i + 1]), B8(_px[i + 2]), B8(_px[i + 3]));
    }
}

/// <summary>Signed distance functions of the shapes the art uses, and smooth value noise.</summary>
public static class Shapes
{
    /// <summary>A rectangle with rounded corners centred at (cx, cy).</summary>
    public static Func<float, float, float> RoundRect(float cx, float cy, float halfW, float halfH, float radius) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - halfW + radius;
        float qy = MathF.Abs(y - cy) - halfH + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    };

    public static Func<float, float, float> Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A blade of reed: a thin curved stroke from its foot up to its tip, tapering.</summary>
    public static Func<float, float, float> Blade(float footX, float footY, float height, float bend, float width) => (x, y) =>
    {
        float t = Math.Clamp((footY - y) / height, 0f, 1f);
        float centre = footX + bend * t * t;
        float half = width * (1f - t) * 0.5f + 0.4f;
        float dx = MathF.Abs(x - centre) - half;
        float dy = MathF.Max(y - footY, footY - height - y);
        return MathF.Max(dx, dy);
    };

    public static Func<float, float, float> Union(params Func<float, float, float>[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var p in parts) d = MathF.Min(d, p(x, y));
        return d;
    };

    public static Func<float, float, float> Subtract(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>Smooth value noise in about -1..1, varying over <paramref name="scale"/> pixels; the seed picks the pattern.</summary>
    public static float Noise(float x, float y, float scale, int seed)
    {
        float fx = x / scale, fy = y / scale;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return (a + (b - a) * tx) + ((c + (d - c) * tx) - (a + (b - a) * tx)) * ty;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
