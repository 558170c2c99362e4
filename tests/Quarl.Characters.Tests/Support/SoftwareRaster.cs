using System.Numerics;

namespace Quarl.Characters.Tests.Support;

/// <summary>
/// Paints what a recording device saw into a picture on the CPU: each draw's triangles in order, textures
/// sampled at the nearest texel, blended over by alpha. Draws that clip through a mask texture are clipped
/// by the geometry of the draws that made that texture. Good enough to say which colour a pixel should be.
/// </summary>
internal static class SoftwareRaster
{
    public static Color[] Paint(IReadOnlyList<RenderCommand> commands, RenderTexture target, Color clear)
    {
        int w = target.Width, h = target.Height;
        var image = Enumerable.Repeat(clear, w * h).ToArray();
        // The triangles drawn into each mask texture, in model space, with the matrix that drew them.
        var maskShapes = new Dictionary<Texture, List<(Vector2[] Tri, Matrix4x4 Projection)>>();
        foreach (var c in commands.OfType<DrawCommand>())
        {
            if (c.Target is { } mt && !ReferenceEquals(mt, target))
            {
                if (!maskShapes.TryGetValue(mt, out var list)) maskShapes[mt] = list = new();
                for (int i = 0; i + 2 < c.Indices.Length; i += 3)
                    list.Add(([Pos(c, c.Indices[i]), Pos(c, c.Indices[i + 1]), Pos(c, c.Indices[i + 2])], c.Projection));
            }
        }
        foreach (var c in commands.OfType<DrawCommand>().Where(c => ReferenceEquals(c.Target, target)))
        {
            var pixels = c.PixelPositions();
            var world = c.WorldPositions();
            var tex = c.MainTexture as Texture2D;
            c.Properties.TryGetValue("_ClipMode", out var mode);
            c.Properties.TryGetValue("_ClipTexture", out var clipTex);
            c.Properties.TryGetValue("_ClipMatrix", out var clipMatrix);
            for (int t = 0; t + 2 < c.Indices.Length; t += 3)
            {
                int a = c.Indices[t], b = c.Indices[t + 1], d = c.Indices[t + 2];
                var pa = pixels[a]; var pb = pixels[b]; var pd = pixels[d];
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pd.X))));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pd.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pd.Y))));
                int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pd.Y))));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        if (!Barycentric(p, pa, pb, pd, out var bc)) continue;
                        var uv = c.Vertices[a].Uv0 * bc.X + c.Vertices[b].Uv0 * bc.Y + c.Vertices[d].Uv0 * bc.Z;
                        var texel = tex is null ? Color.White : Sample(tex, uv);
                        float alpha = c.Vertices[a].Color.A / 255f;
                        var colour = new Color(texel.R, texel.G, texel.B, texel.A * alpha);
                        if (mode.Vector.X > 0.5f && clipTex.Texture is { } ct && maskShapes.TryGetValue(ct, out var shapes))
                        {
                            var wp = world[a] * bc.X + world[b] * bc.Y + world[d] * bc.Z;
                            var m = Vector4.Transform(new Vector4(wp, 1), clipMatrix.Matrix);
                            bool inside = shapes.Any(s => InMask(new Vector2(m.X, m.Y), s.Tri, s.Projection));
                            if (inside == (mode.Vector.X > 1.5f)) continue;
                        }
                        ref var dst = ref image[y * w + x];
                        dst = new Color(dst.R + (colour.R - dst.R) * colour.A, dst.G + (colour.G - dst.G) * colour.A, dst.B + (colour.B - dst.B) * colour.A, 1f);
                    }
            }
        }
        return image;
    }

    private static Vector2 Pos(DrawCommand c, int i) => new(c.Vertices[i].Position.X, c.Vertices[i].Position.Y);

    // The mask texture's unit square is the projection's view box; a point of it is inside when a mask triangle covers it.
    private static bool InMask(Vector2 unit, Vector2[] tri, Matrix4x4 projection)
    {
        var clip = new Vector2(unit.X * 2 - 1, unit.Y * 2 - 1);
        Matrix4x4.Invert(projection, out var inv);
        var model = Vector4.Transform(new Vector4(clip, 0, 1), inv);
        return Barycentric(new Vector2(model.X, model.Y), tri[0], tri[1], tri[2], out _);
    }

    private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 w)
    {
        float den = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        w = default;
        if (MathF.Abs(den) < 1e-12f) return false;
        float l1 = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / den;
        float l2 = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / den;
        float l3 = 1 - l1 - l2;
        w = new Vector3(l1, l2, l3);
        return l1 >= 0 && l2 >= 0 && l3 >= 0;
    }

    private static Color Sample(Texture2D t, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)((1 - uv.Y) * t.Height), 0, t.Height - 1);
        return t.GetPixel(x, y).ToColor();
    }

    /// <summary>A picture of the colours, rows from the top, as the GPU's read-back gives them.</summary>
    public static Texture2D ToTexture(Color[] image, int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, h - 1 - y, image[y * w + x].ToColor32());
        return t;
    }
}
