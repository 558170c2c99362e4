/*
 * Paints the scenario panel's pictures, one static method for each, on a fresh Painter. All yields
 * them lazily with their file names, so each is painted only when the caller, Program, asks for it
 * to be saved. A method works from back to front: a distance field filled with a gradient, any
 * details, then an outline over the edge. Coordinates are pixels of that picture's own canvas, so
 * resizing a canvas means reworking its shapes.
 */
namespace ContentGen;

/// <summary>
/// The art of the scenario panel's skins: the next-page marks for manual and automatic play, the end
/// mark of the typed text, the ferry token shown inline in a sentence, the branch menu's button, the
/// chapter and scene intro cards and the protagonist's frame. Same look and palette as the skins' art.
/// </summary>
public static class PanelArt
{
    /// <summary>
    /// Aliases of SkinArt's colours: a change there recolours these pictures too. Teal and Gold
    /// belong to this class alone.
    /// </summary>
    private static readonly Rgba Cream = SkinArt.Cream, Parchment = SkinArt.Parchment, Reed = SkinArt.Reed, DeepReed = SkinArt.DeepReed;
    private static readonly Rgba River = SkinArt.River, DeepRiver = SkinArt.DeepRiver, Dusk = SkinArt.Dusk, DuskLight = SkinArt.DuskLight;
    private static readonly Rgba Teal = Rgba.Hex("#2E8C86");
    private static readonly Rgba Gold = Rgba.Hex("#E8B33A");

    public static IEnumerable<(string File, Painter Picture)> All()
    {
        yield return ("next_mark.png", NextMark());
        yield return ("auto_mark.png", AutoMark());
        yield return ("end_mark.png", EndMark());
        yield return ("ferry_token.png", FerryToken());
        yield return ("branch_button.png", BranchButton());
        yield return ("intro_chapter.png", ChapterCard());
        yield return ("intro_scene.png", SceneCard());
        yield return ("protagonist_frame.png", ProtagonistFrame());
    }

    private static Rgba Grain(Rgba c, float x, float y, int seed, float amount = 0.035f) => SkinArt.Grain(c, x, y, seed, amount);

    // A triangle pointing down, centred at (cx, cy), as a distance field (negative inside).
    private static Func<float, float, float> DownTriangle(float cx, float cy, float half) => (x, y) =>
    {
        float dx = MathF.Abs(x - cx);
        float top = cy - half * 0.6f;
        // The sides slant inward going down. With cy = 16 and half = 11 the top lies at y = 9.4,
        // the half-width there is about 10 and the tip is near y = 27.
        float slope = (y - top) * 0.9f + dx * 1.6f - half * 1.45f;
        // The slope grows by about 1.84 a pixel, the length of (1.6, 0.9); times 0.55 that is
        // about 1, so soft edges and outline widths stay in real pixels.
        return MathF.Max(top - y, slope * 0.55f);
    };

    public static Painter NextMark()
    {
        var p = new Painter(32, 32);
        var tri = DownTriangle(16, 16, 11);
        p.Shape(tri, (x, y) => Grain(Rgba.Lerp(DuskLight, Dusk, y / 32f), x, y, 71));
        p.Outline(tri, 1.6f, Dusk.Darker());
        return p;
    }

    public static Painter AutoMark()
    {
        var p = new Painter(48, 32);
        for (int i = 0; i < 2; i++)
        {
            float cx = 16 + i * 16;
            Func<float, float, float> tri = (x, y) =>
            {
                float dy = MathF.Abs(y - 16);
                // The tip lies 14 / 0.8 = 17.5 pixels right of the flat edge: 8 to 25.5, then 24
                // to 41.5, so the second triangle overlaps the first one's tip.
                return MathF.Max(cx - 8 - x, ((x - (cx - 8)) * 0.8f + dy * 1.7f - 14f) * 0.55f);
            };
            p.Shape(tri, (x, y) => Grain(Rgba.Lerp(Reed.Lighter(0.25f), Reed, y / 32f), x, y, 72 + i));
            p.Outline(tri, 1.5f, DeepReed);
        }
        return p;
    }

    public static Painter EndMark()
    {
        var p = new Painter(24, 24);
        // The factor 0.7071 makes this a true distance from the slanted sides; the corners lie 7 /
        // 0.7071, about 9.9 pixels, from the centre.
        Func<float, float, float> diamond = (x, y) => (MathF.Abs(x - 12) + MathF.Abs(y - 12)) * 0.7071f - 7f;
        p.Shape(diamond, (x, y) => Grain(Rgba.Lerp(Gold.Lighter(0.3f), Dusk, y / 24f), x, y, 73));
        p.Outline(diamond, 1.4f, Dusk.Darker());
        return p;
    }

    public static Painter FerryToken()
    {
        var p = new Painter(64, 64);
        var coin = Shapes.Circle(32, 32, 29);
        p.Shape(coin, (x, y) => Grain(Rgba.Lerp(Gold.Lighter(0.35f), Gold.Darker(0.1f), (x + y) / 128f), x, y, 74));
        p.Outline(Shapes.Circle(32, 32, 24), 1.5f, Gold.Darker(0.25f).WithAlpha(0.8f));
        // A ferry on a wave: a hull and a little cabin.
        Func<float, float, float> hull = (x, y) => MathF.Max(MathF.Max(y - 42, 33 - y), MathF.Abs(x - 32) - 15 + (y - 33) * 0.7f);
        p.Shape(hull, (_, _) => DeepRiver);
        p.Shape(Shapes.RoundRect(32, 29, 6, 4, 1.5f), (_, _) => DeepRiver.Lighter(0.15f));
        // The added 10 lifts the distance far above the soft edge, which cuts the wave off beyond
        // x = 14 and x = 50.
        p.Shape((x, y) => MathF.Abs(y - 46 - 1.5f * MathF.Sin(x / 3f)) - 1.2f + (MathF.Abs(x - 32) > 18 ? 10 : 0), (_, _) => River);
        p.Outline(coin, 2f, Gold.Darker(0.35f));
        return p;
    }

    public static Painter BranchButton()
    {
        var p = new Painter(300, 48);
        var pill = Shapes.RoundRect(150, 24, 146, 20, 20);
        p.Shape(pill, (x, y) => Grain(Rgba.Lerp(Cream, Parchment, y / 48f).WithAlpha(0.96f), x, y, 75));
        // Cutting out a similar shape set 8 pixels lower leaves a sheen along the top, y = 4 to 12
        // in the middle.
        p.Shape(Shapes.Subtract(pill, Shapes.RoundRect(150, 32, 150, 20, 20)), (_, y) => Cream.Lighter(0.6f).WithAlpha(0.45f * (1 - y / 14f)));
        var leaf = Shapes.Blade(22, 38, 26, 10, 6f);
        // The larger of two distances is the overlap of both shapes; adding 1.5 shrinks the pill,
        // keeping the leaf off its edge.
        p.Shape((x, y) => MathF.Max(leaf(x, y), pill(x, y) + 1.5f), (_, _) => Reed.WithAlpha(0.85f));
        p.Outline(pill, 2.2f, Parchment.Darker());
        return p;
    }

    public static Painter ChapterCard()
    {
        var p = new Painter(640, 140);
        var band = Shapes.RoundRect(320, 70, 316, 64, 10);
        p.Shape(band, (x, y) => Grain(Rgba.Lerp(DeepRiver.Lighter(0.1f), DeepRiver.Darker(0.25f), y / 140f).WithAlpha(0.92f), x, y, 76, 0.05f));
        // A fixed seed repeats the same reeds. Each pass draws foot, height, then bend, so an
        // extra or moved draw changes the reeds that follow.
        var rng = new Random(77);
        for (int i = 0; i < 22; i++)
        {
            // Half the feet fall between x = 10 and 126, half between 520 and 636, leaving the
            // middle free.
            float foot = i < 11 ? 10 + i * 11 + (float)rng.NextDouble() * 6 : 520 + (i - 11) * 11 + (float)rng.NextDouble() * 6;
            var blade = Shapes.Blade(foot, 136, 40 + (float)rng.NextDouble() * 50, -10 + (float)rng.NextDouble() * 20, 5f);
            p.Shape((x, y) => MathF.Max(blade(x, y), band(x, y) + 2f), (x, y) => Grain(Reed.Darker(0.35f).WithAlpha(0.8f), x, y, 78));
        }
        p.Outline(Shapes.RoundRect(320, 70, 308, 56, 6), 1.2f, DuskLight.WithAlpha(0.55f));
        p.Outline(band, 2.5f, DeepRiver.Darker(0.4f));
        return p;
    }

    public static Painter SceneCard()
    {
        var p = new Painter(440, 64);
        var ribbon = Shapes.RoundRect(220, 32, 214, 26, 26);
        p.Shape(ribbon, (x, y) => Grain(Rgba.Lerp(DuskLight, Dusk, y / 64f).WithAlpha(0.95f), x, y, 79));
        p.Shape(Shapes.Subtract(ribbon, Shapes.RoundRect(220, 42, 220, 26, 26)), (_, y) => DuskLight.Lighter(0.6f).WithAlpha(0.4f * (1 - y / 16f)));
        p.Outline(ribbon, 2.2f, Dusk.Darker());
        return p;
    }

    public static Painter ProtagonistFrame()
    {
        var p = new Painter(160, 160);
        var disc = Shapes.Circle(80, 80, 74);
        p.Shape(disc, (x, y) => Grain(Rgba.Lerp(Teal.Lighter(0.45f), Teal.Lighter(0.15f), y / 160f).WithAlpha(0.9f), x, y, 80));
        // Outline grows inward from the given radius: this line covers 64 to 66, the rim below 70
        // to 74.
        p.Outline(Shapes.Circle(80, 80, 66), 2f, Cream.WithAlpha(0.7f));
        p.Outline(disc, 4f, Teal.Darker(0.35f));
        return p;
    }
}
