using System.Numerics;
using Quarl;
using Quarl.Characters.Models;
using StbImageWriteSharp;

namespace ContentGen;

/// <summary>
/// A character model at rest drawn into a still picture on the CPU: its drawables, evaluated by the runtime
/// with every parameter at its default, rasterised triangle by triangle in draw order (nearest texels, straight
/// alpha over), masked drawables only where their maskers cover. The still-sprite variant of a standing.
/// </summary>
public static class StillSprite
{
    /// <summary>The PNG, its pivot (the model's origin, its feet, in 0..1 of the picture) and its pixels per unit.</summary>
    public sealed record Result(byte[] Png, int Width, int Height, Vector2 Pivot, float PixelsPerUnit);

    /// <summary>Draws the model at <paramref name="pixelsPerModelPixel"/> picture pixels per model-file pixel. A world must run.</summary>
    public static Result Draw(ModelData data, float pixelsPerModelPixel)
    {
        var model = CharacterModel.Create(data, data.Name + " still");
        model.UpdateNow();
        float ppu = data.PixelsPerUnit * pixelsPerModelPixel;
        var drawables = model.Drawables;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var d in drawables)
        {
            var b = d.LocalBounds;
            minX = MathF.Min(minX, b.Min.X); minY = MathF.Min(minY, b.Min.Y);
            maxX = MathF.Max(maxX, b.Max.X); maxY = MathF.Max(maxY, b.Max.Y);
        }
        const int margin = 2;
        int w = (int)MathF.Ceiling((maxX - minX) * ppu) + margin * 2, h = (int)MathF.Ceiling((maxY - minY) * ppu) + margin * 2;
        var picture = new Vector4[w * h];
        // Pixel centre (px, py), rows from the bottom, to model space.
        Vector2 ToModel(int px, int py) => new(minX + (px + 0.5f - margin) / ppu, minY + (py + 0.5f - margin) / ppu);

        var coverage = new Dictionary<int, bool[]>();
        bool[] Coverage(ModelDrawable d)
        {
            if (coverage.TryGetValue(d.Index, out var c)) return c;
            c = new bool[w * h];
            // A masker clips by what it draws, not by its mesh: its texture's alpha decides.
            var tex = data.Textures[d.Info!.Texture];
            Raster(d, w, h, ToModel, (i, uv) => { if (Sample(tex, uv).A > 127) c[i] = true; });
            return coverage[d.Index] = c;
        }

        foreach (int index in data.RenderOrder)
        {
            var d = drawables[index];
            var info = d.Info!;
            float opacity = d.RenderOpacity;
            if (opacity <= 0f) continue;
            var texture = data.Textures[info.Texture];
            var masks = d.Masks.Select(Coverage).ToArray();
            Raster(d, w, h, ToModel, (i, uv) =>
            {
                if (masks.Length > 0)
                {
                    bool inside = masks.Any(m => m[i]);
                    if (inside == info.InvertMask) return;
                }
                var t = Sample(texture, uv);
                float a = t.A / 255f * opacity;
                if (a <= 0f) return;
                var dst = picture[i];
                float outA = a + dst.W * (1f - a);
                var rgb = (new Vector3(t.R, t.G, t.B) / 255f * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
                picture[i] = new Vector4(rgb, outA);
            });
        }
        EngineObject.DestroyImmediate(model.SceneObject);

        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = picture[y * w + x];
                int o = ((h - 1 - y) * w + x) * 4;   // PNG rows go from the top
                bytes[o] = (byte)MathF.Round(p.X * 255f);
                bytes[o + 1] = (byte)MathF.Round(p.Y * 255f);
                bytes[o + 2] = (byte)MathF.Round(p.Z * 255f);
                bytes[o + 3] = (byte)MathF.Round(p.W * 255f);
            }
        using var s = new MemoryStream();
        new ImageWriter().WritePng(bytes, w, h, ColorComponents.RedGreenBlueAlpha, s);
        var pivot = new Vector2((0f - minX) * ppu + margin, (0f - minY) * ppu + margin) / new Vector2(w, h);
        return new Result(s.ToArray(), w, h, pivot, ppu);
    }

    /// <summary>The nearest texel (texture coordinates v up; the pixels' rows run from the top).</summary>
    private static Color32 Sample(Texture2D texture, Vector2 uv)
    {
        int tx = Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1);
        int ty = Math.Clamp((int)((1f - uv.Y) * texture.Height), 0, texture.Height - 1);
        return texture.GetPixel(tx, ty);
    }

    /// <summary>Calls <paramref name="plot"/> with (pixel index, texture coordinate) for every pixel centre inside one of the drawable's triangles.</summary>
    private static void Raster(ModelDrawable d, int w, int h, Func<int, int, Vector2> toModel, Action<int, Vector2> plot)
    {
        var info = d.Info!;
        var pos = d.VertexPositions;
        var uvs = info.Uvs;
        var tris = info.Triangles;
        var first = toModel(0, 0);
        float ppu = 1f / (toModel(1, 0).X - first.X);
        var seen = new bool[w * h];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            var a = new Vector2(pos[ia * 2], pos[ia * 2 + 1]);
            var b = new Vector2(pos[ib * 2], pos[ib * 2 + 1]);
            var c = new Vector2(pos[ic * 2], pos[ic * 2 + 1]);
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-12f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - first.X) * ppu)), x1 = Math.Min(w - 1, (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - first.X) * ppu));
            int y0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - first.Y) * ppu)), y1 = Math.Min(h - 1, (int)MathF.Ceiling((MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - first.Y) * ppu));
            var ua = new Vector2(uvs[ia * 2], uvs[ia * 2 + 1]);
            var ub = new Vector2(uvs[ib * 2], uvs[ib * 2 + 1]);
            var uc = new Vector2(uvs[ic * 2], uvs[ic * 2 + 1]);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = toModel(x, y);
                    float wa = Cross(b - p, c - p) / area, wb = Cross(c - p, a - p) / area, wc = 1f - wa - wb;
                    // A pixel centre on the edge two triangles share belongs to both, not to neither.
                    const float edge = -1e-4f;
                    if (wa < edge || wb < edge || wc < edge) continue;
                    int i = y * w + x;
                    if (seen[i]) continue;
                    seen[i] = true;
                    plot(i, ua * wa + ub * wb + uc * wc);
                }
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
