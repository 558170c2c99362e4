namespace ContentGen;

/// <summary>
/// The art of the credits and widgets screen: a reed leaf for the outline, a banner the gradient shader
/// paints, the shadows of a turning page, the edges of the paged view and the book's paper.
/// </summary>
public static class WidgetArt
{
    private static readonly Rgba Reed = Rgba.Hex("#3C9A5C");
    private static readonly Rgba DeepReed = Rgba.Hex("#286E46");
    private static readonly Rgba Vein = Rgba.Hex("#C8E6AA");
    private static readonly Rgba Stone = Rgba.Hex("#EBEBEB");
    private static readonly Rgba Umber = Rgba.Hex("#14100A");
    private static readonly Rgba Bark = Rgba.Hex("#6E4A26");
    private static readonly Rgba Paper = Rgba.Hex("#F4EAD4");

    /// <summary>File name (under the widgets' art folder) and the picture.</summary>
    public static IEnumerable<(string File, Painter Picture)> All()
    {
        yield return ("leaf.png", Leaf());
        yield return ("banner.png", Banner());
        yield return ("shadow.png", FoldShadow(darkAtRight: true));
        yield return ("shadowltr.png", FoldShadow(darkAtRight: false));
        yield return ("edgeleft.png", Edge(brightAtLeft: true));
        yield return ("edgeright.png", Edge(brightAtLeft: false));
        yield return ("paper.png", PaperGrain());
    }

    /// <summary>A reed leaf leaning to the right, darker at its rim, with a pale vein; the ground is clear.</summary>
    public static Painter Leaf()
    {
        var p = new Painter(128, 128);
        float tilt = 25f * MathF.PI / 180f, cos = MathF.Cos(tilt), sin = MathF.Sin(tilt);
        (float U, float V) Local(float x, float y)
        {
            float u = (x - 64) / 44f, v = (y - 64) / 56f;
            return (u * cos - v * sin, u * sin + v * cos);
        }
        // A lens: narrow at both tips, widest in the middle (distance in leaf units, scaled to pixels).
        float Lens(float x, float y)
        {
            var (u, v) = Local(x, y);
            float half = 0.65f * MathF.Sqrt(MathF.Max(0f, 1f - v * v));
            return MathF.Max(MathF.Abs(u) - half, MathF.Abs(v) - 1f) * 44f;
        }
        p.Shape(Lens, (x, y) =>
        {
            var (_, v) = Local(x, y);
            return Rgba.Lerp(Reed.Lighter(0.15f), Reed, MathF.Abs(v));
        });
        p.Outline(Lens, 4f, DeepReed);
        p.Shape((x, y) =>
        {
            var (u, v) = Local(x, y);
            return MathF.Max(MathF.Abs(u) * 44f - 1.2f * (1f - MathF.Abs(v)), (MathF.Abs(v) - 0.85f) * 56f);
        }, (_, _) => Vein);
        return p;
    }

    /// <summary>A rounded bar in light stone; the gradient shader colours it.</summary>
    public static Painter Banner()
    {
        var p = new Painter(512, 96);
        p.Shape(Shapes.RoundRect(256, 48, 254, 46, 40), (_, y) => Stone.Darker(0.1f * y / 96f));
        return p;
    }

    /// <summary>A turning page's shadow: darkest at the fold, gone a third of a page from it.</summary>
    public static Painter FoldShadow(bool darkAtRight)
    {
        var p = new Painter(64, 4);
        p.Fill((x, _) =>
        {
            float u = darkAtRight ? x / 64f : 1f - x / 64f;
            float a = MathF.Max(0f, (u - 0.62f) / 0.38f);
            return Umber.WithAlpha(0.43f * a * a);
        });
        return p;
    }

    /// <summary>An edge of the paged view: a soft shade towards the side that has more pages.</summary>
    public static Painter Edge(bool brightAtLeft)
    {
        var p = new Painter(32, 4);
        p.Fill((x, _) =>
        {
            float u = brightAtLeft ? 1f - x / 32f : x / 32f;
            return Bark.WithAlpha(0.6f * MathF.Pow(u, 1.5f));
        });
        return p;
    }

    /// <summary>Cream paper with a little grain.</summary>
    public static Painter PaperGrain()
    {
        var p = new Painter(64, 64);
        p.Fill((x, y) =>
        {
            float k = 1f + 0.025f * Shapes.Noise(x, y, 3f, 41);
            return new Rgba(Math.Clamp(Paper.R * k, 0, 1), Math.Clamp(Paper.G * k, 0, 1), Math.Clamp(Paper.B * k, 0, 1));
        });
        return p;
    }
}
