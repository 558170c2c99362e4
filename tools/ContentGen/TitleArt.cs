namespace ContentGen;

/// <summary>
/// The art of the title and the settings screen: a painted backdrop of the river at dusk (sky, far hills,
/// the low sun, the river running towards the viewer between reed banks), the menu's button, the settings'
/// paper card and its option chips (chosen and not). Same palette and hand as the skins' art.
/// </summary>
public static class TitleArt
{
    private static readonly Rgba Night = Rgba.Hex("#2E2E5C");
    private static readonly Rgba Violet = Rgba.Hex("#6F5A84");
    private static readonly Rgba Rose = Rgba.Hex("#C7707A");
    private static readonly Rgba Dusk = Rgba.Hex("#EE9B57");
    private static readonly Rgba Glow = Rgba.Hex("#FBE3A8");
    private static readonly Rgba FarHill = Rgba.Hex("#7A5D86");
    private static readonly Rgba NearHill = Rgba.Hex("#51506F");
    private static readonly Rgba River = Rgba.Hex("#4A7A9C");
    private static readonly Rgba DeepRiver = Rgba.Hex("#233F5C");
    private static readonly Rgba Bank = Rgba.Hex("#55733F");
    private static readonly Rgba DeepBank = Rgba.Hex("#2F4A2E");
    private static readonly Rgba Reed = Rgba.Hex("#7E9E55");
    private static readonly Rgba DarkReed = Rgba.Hex("#3E5A34");
    private static readonly Rgba Cattail = Rgba.Hex("#7A4E2C");
    private static readonly Rgba Amber = Rgba.Hex("#F2B45F");
    private static readonly Rgba Ochre = Rgba.Hex("#D9863F");
    private static readonly Rgba Cream = Rgba.Hex("#FBF1DC");
    private static readonly Rgba Parchment = Rgba.Hex("#EFD9AE");

    public const int Width = 1280, Height = 720;
    private const float Horizon = 0.56f * Height;

    /// <summary>File name (under the title's art folder) and the picture.</summary>
    public static IEnumerable<(string File, Painter Picture)> All()
    {
        yield return ("title_backdrop.png", Backdrop());
        yield return ("title_button.png", Button());
        yield return ("title_card.png", Card());
        yield return ("option_on.png", Chip(chosen: true));
        yield return ("option_off.png", Chip(chosen: false));
    }

    // The river's half width at a row below the horizon: a thread far off, wide at the bottom, with a slow bend.
    private static float Depth(float y) => Math.Clamp((y - Horizon) / (Height - Horizon), 0f, 1f);
    private static float RiverCentre(float y) => 610f + 90f * MathF.Sin(Depth(y) * 5.2f + 0.4f) * MathF.Sqrt(Depth(y)) + 120f * Depth(y);
    private static float RiverHalf(float y) => 5f + 470f * MathF.Pow(Depth(y), 1.7f);

    public static Painter Backdrop()
    {
        var p = new Painter(Width, Height);
        const float sunX = 880f, sunY = Horizon - 34f;
        p.Fill((x, y) =>
        {
            Rgba c;
            if (y < Horizon)
            {
                float t = y / Horizon;
                c = t < 0.45f ? Rgba.Lerp(Night, Violet, t / 0.45f)
                    : t < 0.8f ? Rgba.Lerp(Violet, Rose, (t - 0.45f) / 0.35f)
                    : Rgba.Lerp(Rose, Dusk, (t - 0.8f) / 0.2f);
                // Long soft bands of cloud across the upper sky.
                float band = Shapes.Noise(x * 0.25f, y * 1.6f, 40f, 71);
                c = Rgba.Lerp(c, Rose.Lighter(0.2f), MathF.Max(0f, band) * 0.18f * (1f - MathF.Abs(t - 0.5f) * 1.6f));
            }
            else c = Dusk;
            return SkinArt.Grain(c, x, y, 72, 0.02f, fine: 0.35f);
        });
        // The sun's glow, then the sun itself, low over the far hills.
        p.Shape(Shapes.Circle(sunX, sunY, 260), (x, y) =>
        {
            float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY)) / 260f;
            return Glow.WithAlpha(0.45f * (1 - d) * (1 - d));
        }, softness: 6f);
        var sun = Shapes.Circle(sunX, sunY, 46);
        p.Shape(sun, (_, y) => Rgba.Lerp(Glow.Lighter(0.5f), Glow, (y - sunY + 46) / 92f));
        p.Outline(sun, 2.5f, Glow.Darker(0.12f));

        // Far hills, then nearer ones, each with a darker rim along its top.
        Func<float, float, float> far = (x, y) => Horizon - 40 - 36 * MathF.Sin(x / 210f + 0.6f) - Shapes.Noise(x, 0, 60f, 73) * 14f - y;
        Func<float, float, float> near = (x, y) => Horizon - 10 - 26 * MathF.Sin(x / 150f + 2.1f) - Shapes.Noise(x, 0, 45f, 74) * 10f - y;
        Hill(p, far, FarHill, 75);
        Hill(p, near, NearHill, 76);

        // The water: below the horizon, between the banks; lit by the sun in broken streaks.
        Func<float, float, float> water = (x, y) => MathF.Max(Horizon - y, MathF.Abs(x - RiverCentre(y)) - RiverHalf(y));
        p.Shape(water, (x, y) =>
        {
            float t = (y - Horizon) / (Height - Horizon);
            var c = Rgba.Lerp(Rgba.Lerp(Rose, River, 0.55f), Rgba.Lerp(River, DeepRiver, 0.7f), MathF.Pow(t, 0.7f));
            float streak = MathF.Max(0, 1 - MathF.Abs(x - sunX + (y - Horizon) * 0.4f) / (60f + 160f * t))
                * MathF.Max(0, Shapes.Noise(x * 0.2f, y * 2.5f, 4f, 77));
            c = Rgba.Lerp(c, Glow, streak * 0.55f * (1 - t * 0.6f));
            return SkinArt.Grain(c, x, y, 78, 0.02f, fine: 0.3f);
        });
        // Both banks: the land outside the water, each with a darker lip along the water's edge.
        Func<float, float, float> banks = (x, y) => MathF.Max(Horizon - 2 - y, -water(x, y));
        p.Shape(banks, (x, y) =>
        {
            float t = (y - Horizon) / (Height - Horizon);
            return SkinArt.Grain(Rgba.Lerp(Rgba.Lerp(NearHill, Bank, 0.3f), Bank, MathF.Sqrt(Math.Clamp(t, 0f, 1f))), x, y, 79, 0.05f);
        });
        p.Outline(banks, 3f, Bank.Darker());
        // Evening mist where the land meets the sky.
        p.Shape((x, y) => MathF.Abs(y - Horizon) - 26f, (_, y) => Dusk.Lighter(0.3f).WithAlpha(0.32f * (1 - MathF.Abs(y - Horizon) / 26f)), softness: 3f);

        // Reeds: a far fringe along each bank, then tall clumps in the corners, in front of everything.
        var rng = new Random(80);
        for (int i = 0; i < 46; i++)
        {
            bool left = i % 2 == 0;
            float y = Horizon + 30 + (float)rng.NextDouble() * 250;
            float edge = RiverCentre(y) + (left ? -1 : 1) * (RiverHalf(y) + 6 + (float)rng.NextDouble() * 60);
            float scale = 0.35f + 0.65f * (y - Horizon) / (Height - Horizon);
            Blade(p, edge, y, (28 + (float)rng.NextDouble() * 40) * scale, (-8 + (float)rng.NextDouble() * 16) * scale, 4f * scale + 1.5f,
                Rgba.Lerp(DarkReed, Reed, (float)rng.NextDouble() * 0.5f));
        }
        Clump(p, rng, 0f, 330f, 28, 81);
        Clump(p, rng, 1010f, 1290f, 24, 82);
        return p;
    }

    private static void Hill(Painter p, Func<float, float, float> sdf, Rgba fill, int seed)
    {
        p.Shape(sdf, (x, y) => SkinArt.Grain(Rgba.Lerp(fill, fill.Darker(0.15f), Math.Clamp((y - Horizon + 90) / 120f, 0f, 1f)), x, y, seed, 0.03f));
        p.Outline(sdf, 2f, fill.Darker());
    }

    private static void Blade(Painter p, float footX, float footY, float height, float bend, float width, Rgba fill)
    {
        var blade = Shapes.Blade(footX, footY, height, bend, width);
        p.Shape(blade, (x, y) => Rgba.Lerp(fill, fill.Lighter(0.12f), Math.Clamp((footY - y) / height, 0f, 1f)));
        if (width > 4f) p.Outline(blade, 1.5f, fill.Darker());
    }

    // Tall reeds rising from the bottom edge between x0 and x1, a few with cattail heads.
    private static void Clump(Painter p, Random rng, float x0, float x1, int count, int seed)
    {
        for (int i = 0; i < count; i++)
        {
            float foot = x0 + (x1 - x0) * (i + (float)rng.NextDouble()) / count;
            float h = 140 + (float)rng.NextDouble() * 230;
            float bend = -40 + (float)rng.NextDouble() * 80;
            var fill = Rgba.Lerp(DeepBank, Reed, 0.25f + 0.6f * (float)rng.NextDouble());
            Blade(p, foot, Height + 4, h, bend, 9f + (float)rng.NextDouble() * 5f, fill);
            if (i % 4 == 1)
            {
                // A cattail head at the tip of a straight stem beside the blade.
                float tipX = foot + bend * 0.55f, tipY = Height + 4 - h * 0.78f;
                var stem = Shapes.Blade(foot + 6, Height + 4, h * 0.78f, bend * 0.55f - 6, 3f);
                p.Shape(stem, (_, _) => DarkReed);
                var head = Shapes.RoundRect(tipX, tipY + 16, 6, 20, 6);
                p.Shape(head, (x, y) => SkinArt.Grain(Cattail, x, y, seed + i, 0.08f));
                p.Outline(head, 2f, Cattail.Darker());
            }
        }
    }

    /// <summary>The menu's button, drawn to be nine-sliced (corners of 24): amber, lit from above, a darker rim.</summary>
    public static Painter Button()
    {
        var p = new Painter(120, 64);
        var box = Shapes.RoundRect(60, 32, 58, 30, 16);
        p.Shape(box, (x, y) => SkinArt.Grain(Rgba.Lerp(Amber.Lighter(0.25f), Ochre, y / 64f), x, y, 83, 0.02f));
        p.Shape(Shapes.Subtract(box, Shapes.RoundRect(60, 44, 70, 30, 16)), (_, y) => Cream.WithAlpha(0.35f * (1 - y / 20f)));
        p.Outline(box, 3f, Ochre.Darker());
        return p;
    }

    /// <summary>The settings' paper card, nine-sliced (corners of 24): cream with a little grain and a darker edge.</summary>
    public static Painter Card()
    {
        var p = new Painter(96, 96);
        var box = Shapes.RoundRect(48, 48, 46, 46, 14);
        p.Shape(box, (x, y) => SkinArt.Grain(Rgba.Lerp(Cream, Parchment, y / 96f).WithAlpha(0.96f), x, y, 84, 0.03f));
        p.Outline(box, 2.5f, Parchment.Darker());
        return p;
    }

    /// <summary>An option of a settings list, nine-sliced (corners of 18): reed green when chosen, pale paper otherwise.</summary>
    public static Painter Chip(bool chosen)
    {
        var p = new Painter(96, 44);
        var box = Shapes.RoundRect(48, 22, 46, 20, 12);
        var fill = chosen ? Reed : Parchment.Lighter(0.35f);
        p.Shape(box, (x, y) => SkinArt.Grain(Rgba.Lerp(fill.Lighter(0.15f), fill, y / 44f), x, y, chosen ? 85 : 86, 0.02f));
        p.Outline(box, chosen ? 2.5f : 1.5f, fill.Darker(chosen ? 0.28f : 0.18f));
        return p;
    }
}
