using System.Numerics;

namespace Quarl.UI;

public partial class Image
{
    /// <summary>A stretch of one axis: positions in the rectangle and the texture coordinates they map to.</summary>
    private readonly record struct Segment(float Start, float End, float UvStart, float UvEnd, bool IsCentre);

    [ThreadStatic] private static List<Segment>? s_xSegments, s_ySegments;

    /// <summary>
    /// Splits one axis into the sprite's start border, centre and end border. Borders shrink together
    /// when the rectangle is too small for both; a tiled centre repeats the centre tile, cutting the last one.
    /// </summary>
    private void BuildSegments(List<Segment> into, float start, float length, float borderStart, float borderEnd,
        float uvMin, float uvInnerMin, float uvInnerMax, float uvMax, float tileLength, bool tiled)
    {
        into.Clear();
        float sum = borderStart + borderEnd;
        if (sum > length && sum > 0)
        {
            float k = length / sum;
            borderStart *= k;
            borderEnd *= k;
        }
        float innerStart = start + borderStart, innerEnd = start + length - borderEnd;
        if (borderStart > 0) into.Add(new Segment(start, innerStart, uvMin, uvInnerMin, false));
        if (innerEnd > innerStart)
        {
            if (!tiled || tileLength <= 0)
                into.Add(new Segment(innerStart, innerEnd, uvInnerMin, uvInnerMax, true));
            else
            {
                // Never more than a few thousand tiles: a tiny tile on a huge rectangle would make a runaway mesh.
                float tile = MathF.Max(tileLength, (innerEnd - innerStart) / 4096f);
                for (float p = innerStart; p < innerEnd - 1e-4f; p += tile)
                {
                    float e = MathF.Min(p + tile, innerEnd);
                    float frac = (e - p) / tile;
                    into.Add(new Segment(p, e, uvInnerMin, uvInnerMin + (uvInnerMax - uvInnerMin) * frac, true));
                }
            }
        }
        if (borderEnd > 0) into.Add(new Segment(innerEnd, start + length, uvInnerMax, uvMax, false));
    }

    private void GetSegments(Sprite sprite, Rect rect, bool tiled, out List<Segment> xs, out List<Segment> ys)
    {
        var tex = sprite.Texture!;
        var sr = sprite.Rect;
        var b = sprite.Border; // left, bottom, right, top in pixels
        float ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        float tw = tex.Width, th = tex.Height;
        xs = s_xSegments ??= new List<Segment>();
        ys = s_ySegments ??= new List<Segment>();
        float tileX = (sr.Width - b.X - b.Z) / ppu, tileY = (sr.Height - b.Y - b.W) / ppu;
        if (tiled) FitTiles(rect, b / ppu, ref tileX, ref tileY);
        BuildSegments(xs, rect.X, rect.Width, b.X / ppu, b.Z / ppu,
            sr.X / tw, (sr.X + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw, tileX, tiled);
        BuildSegments(ys, rect.Y, rect.Height, b.Y / ppu, b.W / ppu,
            sr.Y / th, (sr.Y + b.Y) / th, (sr.YMax - b.W) / th, sr.YMax / th, tileY, tiled);
    }

    /// <summary>The most quads a tiled image builds: its mesh must fit one draw (<see cref="UIDrawBatch.MaxVertices"/>).</summary>
    public const int MaxTiledQuads = UIDrawBatch.MaxVertices / 4;

    /// <summary>Grows both tile lengths alike until the grid of tiles and borders stays within <see cref="MaxTiledQuads"/>.</summary>
    private static void FitTiles(Rect rect, Vector4 border, ref float tileX, ref float tileY)
    {
        float innerX = MathF.Max(0, rect.Width - border.X - border.Z), innerY = MathF.Max(0, rect.Height - border.Y - border.W);
        for (int grow = 0; grow < 200; grow++)
        {
            // An axis without a centre tile is one stretch; each axis adds up to two border pieces.
            double nx = (tileX > 0 ? Math.Ceiling(innerX / tileX) : 1) + 2;
            double ny = (tileY > 0 ? Math.Ceiling(innerY / tileY) : 1) + 2;
            if (nx * ny <= MaxTiledQuads) return;
            tileX *= 1.25f;
            tileY *= 1.25f;
        }
    }

    private void BuildGrid(MeshBuilder mesh, Sprite sprite, Rect rect, bool tiled)
    {
        GetSegments(sprite, rect, tiled, out var xs, out var ys);
        var color = (Color32)Color;
        foreach (var y in ys)
            foreach (var x in xs)
            {
                if (!_fillCenter && x.IsCentre && y.IsCentre) continue;
                mesh.AddRectangle(new Vector2(x.Start, y.Start), new Vector2(x.End, y.End),
                    new Vector2(x.UvStart, y.UvStart), new Vector2(x.UvEnd, y.UvEnd), color);
            }
    }

    /// <summary>The texture coordinate under a local point, or false where the image draws nothing there.</summary>
    internal bool TryLocalPointToUv(Vector2 local, out Vector2 uv)
    {
        uv = default;
        var sprite = ActiveSprite;
        if (sprite?.Texture is null) return false;
        var rect = GetPixelAdjustedRect();
        if (_type is ImageType.Sliced or ImageType.Tiled && (_type == ImageType.Tiled || sprite.Border != Vector4.Zero))
        {
            GetSegments(sprite, rect, _type == ImageType.Tiled, out var xs, out var ys);
            if (!Find(xs, local.X, out var sx, out float ux) || !Find(ys, local.Y, out var sy, out float uy)) return false;
            if (!_fillCenter && sx.IsCentre && sy.IsCentre) return false;
            uv = new Vector2(ux, uy);
            return true;
        }
        var r = GetDrawingRect(sprite, rect);
        if (r.Width <= 0 || r.Height <= 0 || local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) return false;
        var n = (local - r.Min) / r.Size;
        var u = sprite.UvRect;
        uv = u.Min + n * u.Size;
        return true;

        static bool Find(List<Segment> segs, float p, out Segment seg, out float u)
        {
            foreach (var s in segs)
                if (p >= s.Start && p <= s.End)
                {
                    seg = s;
                    float t = s.End > s.Start ? (p - s.Start) / (s.End - s.Start) : 0;
                    u = s.UvStart + (s.UvEnd - s.UvStart) * t;
                    return true;
                }
            seg = default;
            u = 0;
            return false;
        }
    }

    /// <summary>With a threshold set, a point hits only where the sprite's pixel is at least that opaque.</summary>
    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        if (ActiveSprite?.Texture is not Texture2D tex) return true;
        if (!TryLocalPointToUv(localPoint, out var uv)) return false;
        int x = Math.Clamp((int)MathF.Floor(uv.X * tex.Width), 0, tex.Width - 1);
        int yFromBottom = Math.Clamp((int)MathF.Floor(uv.Y * tex.Height), 0, tex.Height - 1);
        var pixel = tex.GetPixel(x, tex.Height - 1 - yFromBottom);
        return pixel.A / 255f >= AlphaHitTestMinimumThreshold;
    }
}
