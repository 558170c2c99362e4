namespace ContentGen;

/// <summary>
/// The art of the sample's scenario skins: a sentence box, a name plate, the camcorder overlay's parts,
/// a transition cover, the skin demo's backdrop and the maze's speed lines. Soft painted look: flat shapes
/// with gradients and a little noise, the warm palette of reed greens, river blues and dusk orange,
/// outlines a shade darker.
/// </summary>
public static class SkinArt
{
    internal static readonly Rgba Cream = Rgba.Hex("#FBF1DC");
    internal static readonly Rgba Parchment = Rgba.Hex("#EFD9AE");
    internal static readonly Rgba Reed = Rgba.Hex("#7E9E55");
    internal static readonly Rgba DeepReed = Rgba.Hex("#2F432C");
    internal static readonly Rgba River = Rgba.Hex("#3E6E8E");
    internal static readonly Rgba DeepRiver = Rgba.Hex("#284A62");
    internal static readonly Rgba Dusk = Rgba.Hex("#E99A55");
    internal static readonly Rgba DuskLight = Rgba.Hex("#F4BE78");
    internal static readonly Rgba Violet = Rgba.Hex("#6F5A84");
    internal static readonly Rgba Glow = Rgba.Hex("#FBE3A8");
    internal static readonly Rgba Slate = Rgba.Hex("#3C4A5C");
    internal static readonly Rgba Ember = Rgba.Hex("#E2553F");

    /// <summary>File name (under the skins' art folder) and the picture.</summary>
    public static IEnumerable<(string File, Painter Picture)> All()
    {
        yield return ("sentence_bg.png", SentenceBox());
        yield return ("name_plate.png", NamePlate());
        yield return ("camcorder_corner.png", CamcorderCorner());
        yield return ("rec_dot.png", RecordDot());
        yield return ("clapper_board.png", ClapperBoard());
        yield return ("transition_cover.png", TransitionCover());
        yield return ("demo_backdrop.png", DemoBackdrop());
        yield return ("speed_lines.png", SpeedLines());
    }

    /// <summary>A little paper grain: smooth at two scales, a few percent of brightness.</summary>
    internal static Rgba Grain(Rgba c, float x, float y, int seed, float amount = 0.035f, float fine = 0.4f)
    {
        // Two octaves, the second turned by 45 degrees, so that the lattice of the noise does not show.
        float n = Shapes.Noise(x, y, 9f, seed) * (1f - fine) + Shapes.Noise((x + y) * 0.7071f, (y - x) * 0.7071f, 3.5f, seed + 1) * fine;
        float k = 1f + n * amount;
        return new Rgba(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    }

    public static Painter SentenceBox()
    {
        var p = new Painter(580, 110);
        var box = Shapes.RoundRect(290, 55, 286, 51, 16);
        p.Shape(box, (x, y) => Grain(Rgba.Lerp(Cream, Parchment, y / 110f).WithAlpha(0.94f), x, y, 11));
        // The light falls from above: a soft sheen along the top.
        p.Shape(Shapes.Subtract(box, Shapes.RoundRect(290, 70, 300, 51, 16)), (_, y) => Cream.Lighter(0.5f).WithAlpha(0.35f * (1 - y / 30f)));
        // Reeds lean in from the lower right corner, clipped by the box.
        var rng = new Random(20);
        for (int i = 0; i < 9; i++)
        {
            float foot = 470 + i * 12 + (float)rng.NextDouble() * 6;
            float h = 40 + (float)rng.NextDouble() * 50;
            float bend = -18 + (float)rng.NextDouble() * 10;
            var blade = Shapes.Blade(foot, 108, h, bend, 5f);
            p.Shape((x, y) => MathF.Max(blade(x, y), box(x, y) + 2f), (x, y) => Grain(Reed.WithAlpha(0.42f), x, y, 12 + i));
        }
        p.Outline(Shapes.RoundRect(290, 55, 280, 45, 12), 1.2f, Parchment.Darker(0.12f).WithAlpha(0.7f));
        p.Outline(box, 2.5f, Parchment.Darker());
        return p;
    }

    public static Painter NamePlate()
    {
        var p = new Painter(180, 40);
        var pill = Shapes.RoundRect(90, 20, 88, 18, 18);
        p.Shape(pill, (x, y) => Grain(Rgba.Lerp(DuskLight, Dusk, y / 40f), x, y, 21));
        p.Shape(Shapes.Subtract(pill, Shapes.RoundRect(90, 27, 96, 18, 18)), (_, y) => DuskLight.Lighter(0.6f).WithAlpha(0.4f * (1 - y / 12f)));
        // A reed leaf at the left end.
        var leaf = Shapes.Blade(20, 33, 24, 12, 6f);
        p.Shape((x, y) => MathF.Max(leaf(x, y), pill(x, y) + 1.5f), (_, _) => Reed.Darker(0.1f).WithAlpha(0.8f));
        p.Outline(pill, 2f, Dusk.Darker());
        return p;
    }

    public static Painter CamcorderCorner()
    {
        var p = new Painter(48, 48);
        var bracket = Shapes.Union(Shapes.RoundRect(24, 8, 20, 4, 2), Shapes.RoundRect(8, 24, 4, 20, 2));
        p.Shape(bracket, (x, y) => Grain(Cream.WithAlpha(0.95f), x, y, 31));
        p.Outline(bracket, 1.5f, Cream.Darker(0.45f));
        return p;
    }

    public static Painter RecordDot()
    {
        var p = new Painter(24, 24);
        var dot = Shapes.Circle(12, 12, 10);
        p.Shape(dot, (x, y) => Rgba.Lerp(Ember.Lighter(0.25f), Ember.Darker(0.15f), Math.Clamp((x + y - 10) / 28f, 0, 1)));
        p.Shape(Shapes.Circle(9, 9, 3), (_, _) => Glow.WithAlpha(0.55f));
        p.Outline(dot, 1.5f, Ember.Darker());
        return p;
    }

    public static Painter ClapperBoard()
    {
        var p = new Painter(160, 120);
        var body = Shapes.RoundRect(80, 78, 76, 40, 6);
        p.Shape(body, (x, y) => Grain(Rgba.Lerp(Slate.Lighter(0.12f), Slate, y / 120f), x, y, 41));
        for (int line = 0; line < 3; line++)
        {
            float ly = 62 + line * 16;
            p.Shape(Shapes.RoundRect(line == 0 ? 62 : 80, ly, line == 0 ? 46 : 64, 2, 2), (_, _) => Cream.WithAlpha(0.55f));
        }
        p.Outline(body, 2f, Slate.Darker());
        var arm = Shapes.RoundRect(80, 22, 76, 12, 4);
        // Diagonal stripes across the arm, cream and dark.
        p.Shape(arm, (x, y) => ((int)MathF.Floor((x + y) / 16f) & 1) == 0 ? Cream : Slate.Darker(0.2f));
        p.Outline(arm, 2f, Slate.Darker(0.4f));
        return p;
    }

    /// <summary>
    /// The maze's speed lines: thin cream streaks rushing out from a clear middle towards the edges, each
    /// tapering at its inner end, thicker and more opaque near the frame, on a transparent ground.
    /// </summary>
    public static Painter SpeedLines()
    {
        const int w = 640, h = 360;
        var p = new Painter(w, h);
        var rng = new Random(61);
        const float cx = w / 2f, cy = h / 2f;
        for (int i = 0; i < 90; i++)
        {
            float angle = (i + (float)rng.NextDouble() * 0.8f) / 90f * MathF.Tau;
            float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
            // Where the ray leaves the picture, so every streak reaches the frame.
            float reach = MathF.Min(MathF.Abs(cx / (dx == 0 ? 1e-6f : dx)), MathF.Abs(cy / (dy == 0 ? 1e-6f : dy)));
            float inner = reach * (0.42f + 0.3f * (float)rng.NextDouble());
            float outer = reach * 1.05f;
            float width = 1.2f + 2.6f * (float)rng.NextDouble();
            float alpha = 0.35f + 0.45f * (float)rng.NextDouble();
            var line = Streak(cx + dx * inner, cy + dy * inner, cx + dx * outer, cy + dy * outer, width);
            p.Shape(line, (x, y) =>
            {
                float t = Math.Clamp(((x - cx) * dx + (y - cy) * dy - inner) / (outer - inner), 0, 1);
                return Cream.WithAlpha(alpha * MathF.Min(1, t * 2.5f));
            });
        }
        return p;
    }

    // A streak from (x0, y0) to (x1, y1) that widens from a point to `width` at its far end.
    private static Func<float, float, float> Streak(float x0, float y0, float x1, float y1, float width) => (x, y) =>
    {
        float vx = x1 - x0, vy = y1 - y0;
        float len2 = vx * vx + vy * vy;
        float t = Math.Clamp(((x - x0) * vx + (y - y0) * vy) / len2, 0, 1);
        float px = x0 + vx * t - x, py = y0 + vy * t - y;
        return MathF.Sqrt(px * px + py * py) - width * t;
    };

    public static Painter TransitionCover()
    {
        var p = new Painter(640, 360);
        const float horizon = 0.62f * 360f;
        p.Fill((x, y) =>
        {
            Rgba c;
            if (y < horizon)
            {
                float t = y / horizon;
                c = t < 0.6f ? Rgba.Lerp(Violet, Dusk, t / 0.6f) : Rgba.Lerp(Dusk, DuskLight.Lighter(0.3f), (t - 0.6f) / 0.4f);
            }
            else
            {
                float t = (y - horizon) / (360f - horizon);
                c = Rgba.Lerp(River.Lighter(0.15f), DeepRiver, t);
                // The low sun on the water: broken streaks below it.
                float streak = MathF.Max(0, 1 - MathF.Abs(x - 420) / 90f) * MathF.Max(0, Shapes.Noise(x * 0.25f, y * 3f, 3f, 52));
                c = Rgba.Lerp(c, Glow, streak * 0.6f * (1 - t));
            }
            return Grain(c, x, y, 51, 0.015f, fine: 0.3f);
        });
        // The sun and its glow just above the horizon.
        p.Shape(Shapes.Circle(420, horizon - 18, 110), (x, y) =>
        {
            float d = MathF.Sqrt((x - 420) * (x - 420) + (y - horizon + 18) * (y - horizon + 18)) / 110f;
            return Glow.WithAlpha(0.5f * (1 - d) * (1 - d));
        }, softness: 4f);
        p.Shape((x, y) => MathF.Max(Shapes.Circle(420, horizon - 18, 30)(x, y), y - horizon), (_, _) => Glow.Lighter(0.3f).WithAlpha(0.95f));
        // A far bank, then reeds in silhouette along the bottom.
        p.Shape((x, y) => horizon - 4 + Shapes.Noise(x, 0, 40f, 53) * 5f - y + (y > horizon + 2 ? 1e3f : 0), (_, _) => DeepReed.Lighter(0.2f));
        var rng = new Random(54);
        for (int i = 0; i < 70; i++)
        {
            float foot = i * 9.5f + (float)rng.NextDouble() * 8f;
            float h = 60 + (float)rng.NextDouble() * 150 * (0.5f + 0.5f * MathF.Abs(MathF.Sin(i * 0.37f)));
            float bend = -25 + (float)rng.NextDouble() * 50;
            p.Shape(Shapes.Blade(foot, 362, h, bend, 6f + (float)rng.NextDouble() * 3f), (x, y) => Grain(DeepReed, x, y, 55, 0.05f));
        }
        return p;
    }

    public static Painter DemoBackdrop()
    {
        var p = new Painter(640, 360);
        const float horizon = 200f;
        var sky = Rgba.Hex("#BFD8E6");
        var peach = Rgba.Hex("#F5D6B0");
        var hills = Rgba.Hex("#8FAF9A");
        var bank = Rgba.Hex("#8DAA5B");
        p.Fill((x, y) => Grain(y < horizon ? Rgba.Lerp(sky, peach, y / horizon) : Rgba.Lerp(River.Lighter(0.35f), River, (y - horizon) / 160f), x, y, 61, 0.012f, fine: 0.3f));
        p.Shape((x, y) => horizon + 6 - 30 * (0.5f + 0.5f * MathF.Sin(x / 90f)) + Shapes.Noise(x, 0, 30f, 62) * 8f - y + (y > horizon + 6 ? 1e3f : 0),
            (x, y) => Grain(hills, x, y, 63));
        // The near bank sweeps in from the lower left.
        Func<float, float, float> nearBank = (x, y) => 318 - x * 0.07f + Shapes.Noise(x, 0, 50f, 64) * 10f - y;
        p.Shape(nearBank, (x, y) => Grain(Rgba.Lerp(bank.Lighter(0.15f), bank.Darker(0.15f), (y - 270) / 90f), x, y, 65));
        p.Outline(nearBank, 2f, bank.Darker());
        var rng = new Random(66);
        for (int i = 0; i < 26; i++)
        {
            // Clumps at both ends leave the river open in the middle.
            float foot = i < 14 ? 6 + i * 14 + (float)rng.NextDouble() * 8 : 470 + (i - 14) * 14 + (float)rng.NextDouble() * 8;
            float footY = 318 - foot * 0.07f + 8;
            var blade = Shapes.Blade(foot, footY, 50 + (float)rng.NextDouble() * 70, -12 + (float)rng.NextDouble() * 24, 5f);
            p.Shape(blade, (x, y) => Grain(Reed.Darker(0.1f), x, y, 67));
        }
        return p;
    }
}
