namespace ContentGen;

/// <summary>
/// The art of the stage: the four places of the story (the riverbank at dawn, the reed maze in layers
/// that sway, the old boathouse, the river at night), the heron CG, the boathouse comic page's three
/// panels, the white of the flashes and the reed curtain of the animator transition. Same look and
/// palette as the skins' art; pictures are 640 x 360 and shown at twice that size.
/// </summary>
public static class StageArt
{
    private static readonly Rgba Cream = SkinArt.Cream, Parchment = SkinArt.Parchment, Reed = SkinArt.Reed, DeepReed = SkinArt.DeepReed;
    private static readonly Rgba River = SkinArt.River, DeepRiver = SkinArt.DeepRiver, Dusk = SkinArt.Dusk, DuskLight = SkinArt.DuskLight;
    private static readonly Rgba Violet = SkinArt.Violet, Glow = SkinArt.Glow, Slate = SkinArt.Slate;
    private static readonly Rgba Rose = Rgba.Hex("#F2B6A0");
    private static readonly Rgba Wood = Rgba.Hex("#9A6B43");
    private static readonly Rgba DarkWood = Rgba.Hex("#5E3F28");
    private static readonly Rgba Night = Rgba.Hex("#17233F");
    private static readonly Rgba NightRiver = Rgba.Hex("#1E3552");
    private static readonly Rgba Moon = Rgba.Hex("#EEF0D8");
    private static readonly Rgba Heron = Rgba.Hex("#DCE1E6");

    public const int Width = 640, Height = 360;

    /// <summary>The pictures of the stage's bundle.</summary>
    public static IEnumerable<(string File, Painter Picture)> All()
    {
        yield return ("bg_riverbank_dawn.png", RiverbankAtDawn());
        yield return ("bg_maze_back.png", MazeBack());
        yield return ("maze_reeds.png", MazeReeds());
        yield return ("bg_boathouse.png", Boathouse());
        yield return ("bg_river_night.png", RiverAtNight());
        yield return ("cg_heron.png", HeronCG());
        yield return ("comic_rain.png", ComicRain());
        yield return ("comic_plane.png", ComicPlane());
        yield return ("comic_window.png", ComicWindow());
        yield return ("white.png", White());
        yield return ("vignette.png", Vignette());
    }

    /// <summary>The pictures of the transition skins, which live with the other skins.</summary>
    public static IEnumerable<(string File, Painter Picture)> Skins()
    {
        yield return ("reed_curtain.png", ReedCurtain());
    }

    private static Rgba Grain(Rgba c, float x, float y, int seed, float amount = 0.012f) => SkinArt.Grain(c, x, y, seed, amount, fine: 0.2f);

    // The region below a wavy line (negative inside).
    private static Func<float, float, float> Below(Func<float, float> line) => (x, y) => line(x) - y;

    private static void Reeds(Painter p, int seed, int count, float from, float to, float footY, float minH, float maxH, Rgba colour, float width = 6f)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float foot = from + (to - from) * i / Math.Max(1, count - 1) + (float)rng.NextDouble() * 8f;
            float h = minH + (float)rng.NextDouble() * (maxH - minH);
            float bend = -22 + (float)rng.NextDouble() * 44;
            var c = Rgba.Lerp(colour, colour.Lighter(0.2f), (float)rng.NextDouble());
            p.Shape(Shapes.Blade(foot, footY, h, bend, width + (float)rng.NextDouble() * 3f), (x, y) => Grain(c, x, y, seed + 1, 0.04f));
        }
    }

    public static Painter RiverbankAtDawn()
    {
        var p = new Painter(Width, Height);
        const float horizon = 178f;
        p.Fill((x, y) =>
        {
            if (y < horizon) return Grain(Rgba.Lerp(Rose, Glow, MathF.Pow(y / horizon, 1.4f)), x, y, 101);
            float t = (y - horizon) / (Height - horizon);
            var c = Rgba.Lerp(River.Lighter(0.35f), River, t);
            float streak = MathF.Max(0, 1 - MathF.Abs(x - 440) / 70f) * MathF.Max(0, Shapes.Noise(x * 0.3f, y * 3f, 3f, 102));
            return Grain(Rgba.Lerp(c, Glow, streak * 0.7f * (1 - t)), x, y, 103);
        });
        // The sun just clear of the far bank, in a soft halo.
        p.Shape(Shapes.Circle(440, 150, 90), (x, y) =>
        {
            float d = MathF.Sqrt((x - 440) * (x - 440) + (y - 150) * (y - 150)) / 90f;
            return Glow.Lighter(0.4f).WithAlpha(0.55f * (1 - d) * (1 - d));
        }, softness: 4f);
        p.Shape(Shapes.Circle(440, 150, 26), (_, _) => Rgba.Hex("#FFF4C8"));
        // The far bank in the haze.
        p.Shape((x, y) => MathF.Max(Below(x => horizon - 10 + Shapes.Noise(x, 0, 45f, 104) * 7f)(x, y), y - horizon - 2),
            (x, y) => Grain(Reed.Lighter(0.25f), x, y, 105));
        // The ferry moored by the near bank: hull and a little cabin.
        var hull = Shapes.RoundRect(196, 262, 64, 9, 6);
        p.Shape(hull, (x, y) => Grain(Wood, x, y, 106));
        p.Outline(hull, 2f, DarkWood);
        var cabin = Shapes.RoundRect(186, 244, 22, 12, 3);
        p.Shape(cabin, (x, y) => Grain(Parchment, x, y, 107));
        p.Outline(cabin, 1.5f, DarkWood);
        // The near bank along the bottom with reeds at both ends.
        Func<float, float, float> bank = Below(x => 318 + Shapes.Noise(x, 0, 60f, 108) * 8f - x * 0.02f);
        p.Shape(bank, (x, y) => Grain(Rgba.Lerp(Reed, Reed.Darker(0.2f), (y - 300) / 60f), x, y, 109));
        p.Outline(bank, 2f, Reed.Darker());
        Reeds(p, 110, 16, 4, 170, 330, 50, 130, Reed.Darker(0.15f));
        Reeds(p, 112, 14, 500, 636, 326, 50, 140, Reed.Darker(0.15f));
        return p;
    }

    public static Painter MazeBack()
    {
        var p = new Painter(Width, Height);
        p.Fill((x, y) => Grain(Rgba.Lerp(Rgba.Hex("#DCE6C0"), Rgba.Hex("#B9CF93"), y / Height), x, y, 121));
        // Walls of reeds, paler the farther they stand, with a path of water winding between them.
        Reeds(p, 122, 60, 0, 640, 250, 90, 190, Reed.Lighter(0.35f), 5f);
        p.Shape(Below(x => 250 + MathF.Sin(x / 70f) * 4f), (x, y) => Grain(Rgba.Lerp(River.Lighter(0.4f), River.Lighter(0.1f), (y - 250) / 110f), x, y, 123));
        p.Shape(Below(x => 300 - MathF.Abs(x - 320) * 0.2f), (x, y) => Grain(Reed.Darker(0.05f), x, y, 124));
        Reeds(p, 125, 44, 0, 640, 340, 60, 150, Reed, 6f);
        return p;
    }

    /// <summary>A clump of reeds on a transparent ground, its foot at the middle of the bottom edge (the maze sways them there).</summary>
    public static Painter MazeReeds()
    {
        var p = new Painter(200, 300);
        var rng = new Random(131);
        for (int i = 0; i < 14; i++)
        {
            float foot = 60 + i * 6f + (float)rng.NextDouble() * 6f;
            float h = 170 + (float)rng.NextDouble() * 120f;
            float bend = -30 + (float)rng.NextDouble() * 60;
            var c = Rgba.Lerp(DeepReed.Lighter(0.25f), Reed.Darker(0.1f), (float)rng.NextDouble());
            var blade = Shapes.Blade(foot, 300, h, bend, 9f);
            p.Shape(blade, (x, y) => Grain(c, x, y, 132, 0.05f));
            p.Outline(blade, 1f, DeepReed.WithAlpha(0.6f));
        }
        // Seed heads on the tallest ones.
        for (int i = 0; i < 4; i++)
            p.Shape(Shapes.RoundRect(76 + i * 16, 20 + i * 14, 4, 14, 4), (_, _) => Rgba.Hex("#8A6A3E"));
        return p;
    }

    public static Painter Boathouse()
    {
        var p = new Painter(Width, Height);
        // Walls of vertical planks, a floor of boards, warm light from a window on the left.
        p.Fill((x, y) =>
        {
            if (y > 270) return Grain(Rgba.Lerp(Wood.Darker(0.1f), DarkWood, (y - 270) / 90f), x, y, 141);
            int plank = (int)(x / 40f);
            var c = Rgba.Lerp(Wood, Wood.Darker(0.12f), (plank * 37 % 5) / 5f);
            float seam = MathF.Abs(x % 40f - 0.5f) < 1.5f ? 0.35f : 0f;
            float light = MathF.Max(0, 1 - MathF.Sqrt((x - 130) * (x - 130) + (y - 110) * (y - 110)) / 260f);
            return Grain(Rgba.Lerp(Rgba.Lerp(c, DarkWood, seam), Glow, light * 0.45f), x, y, 142);
        });
        for (int i = 0; i < 7; i++) p.Shape(Shapes.RoundRect(320, 275 + i * 14, 330, 0.8f, 0.5f), (_, _) => DarkWood.Darker(0.2f).WithAlpha(0.6f));
        // The window: a square of dawn sky with a cross of bars.
        var window = Shapes.RoundRect(130, 110, 58, 48, 4);
        p.Shape(window, (x, y) => Rgba.Lerp(Rose, Glow, (y - 62) / 96f));
        p.Shape(Shapes.Union(Shapes.RoundRect(130, 110, 3, 48, 1), Shapes.RoundRect(130, 110, 58, 3, 1)), (_, _) => DarkWood);
        p.Outline(window, 5f, DarkWood);
        // A half-built boat on two trestles, and a lantern hanging from a beam.
        p.Shape(Shapes.RoundRect(410, 20, 330, 9, 2), (x, y) => Grain(DarkWood, x, y, 143));
        foreach (float tx in new[] { 330f, 520f })
            p.Shape(Shapes.Union(Shapes.RoundRect(tx - 14, 262, 3, 26, 1), Shapes.RoundRect(tx + 14, 262, 3, 26, 1), Shapes.RoundRect(tx, 238, 24, 3, 1)), (_, _) => DarkWood.Darker(0.1f));
        Func<float, float, float> hull = (x, y) =>
        {
            float t = (x - 425) / 150f;
            float bottom = 236 - 34 * (1 - t * t);
            return MathF.Max(MathF.Max(y - 236, bottom - y), MathF.Abs(t) - 1);
        };
        p.Shape(hull, (x, y) => Grain(Rgba.Lerp(Parchment.Darker(0.1f), Wood.Lighter(0.1f), (y - 200) / 40f), x, y, 144));
        p.Outline(hull, 2.5f, DarkWood);
        p.Shape(Shapes.RoundRect(560, 55, 1, 25, 0.5f), (_, _) => Slate);
        var lantern = Shapes.RoundRect(560, 90, 11, 14, 4);
        p.Shape(Shapes.Circle(560, 90, 40), (x, y) => Glow.WithAlpha(0.35f * MathF.Max(0, 1 - MathF.Sqrt((x - 560) * (x - 560) + (y - 90) * (y - 90)) / 40f)), softness: 3f);
        p.Shape(lantern, (_, _) => Glow.Lighter(0.3f));
        p.Outline(lantern, 2f, Slate);
        return p;
    }

    public static Painter RiverAtNight()
    {
        var p = new Painter(Width, Height);
        const float horizon = 190f;
        p.Fill((x, y) =>
        {
            if (y < horizon) return Grain(Rgba.Lerp(Night, Rgba.Hex("#2C3F66"), y / horizon), x, y, 151);
            float t = (y - horizon) / (Height - horizon);
            var c = Rgba.Lerp(NightRiver.Lighter(0.1f), Night, t);
            float streak = MathF.Max(0, 1 - MathF.Abs(x - 180) / 45f) * MathF.Max(0, Shapes.Noise(x * 0.3f, y * 3f, 3f, 152));
            return Grain(Rgba.Lerp(c, Moon, streak * 0.55f * (1 - t)), x, y, 153);
        });
        var rng = new Random(154);
        for (int i = 0; i < 60; i++)
        {
            float sx = (float)rng.NextDouble() * Width, sy = (float)rng.NextDouble() * (horizon - 30);
            p.Shape(Shapes.Circle(sx, sy, 0.6f + (float)rng.NextDouble()), (_, _) => Moon.WithAlpha(0.5f + 0.5f * (float)rng.NextDouble()));
        }
        p.Shape(Shapes.Circle(180, 70, 60), (x, y) => Moon.WithAlpha(0.25f * MathF.Max(0, 1 - MathF.Sqrt((x - 180) * (x - 180) + (y - 70) * (y - 70)) / 60f)), softness: 4f);
        p.Shape(Shapes.Circle(180, 70, 22), (_, _) => Moon);
        p.Shape((x, y) => MathF.Max(Below(x => horizon - 8 + Shapes.Noise(x, 0, 40f, 155) * 6f)(x, y), y - horizon - 2), (_, _) => Night.Darker(0.3f));
        Reeds(p, 156, 30, 0, 220, 362, 60, 170, Night.Darker(0.4f));
        Reeds(p, 158, 26, 420, 640, 362, 60, 180, Night.Darker(0.4f));
        return p;
    }

    public static Painter HeronCG()
    {
        var p = new Painter(Width, Height);
        const float horizon = 230f;
        p.Fill((x, y) =>
        {
            if (y < horizon) return Grain(Rgba.Lerp(Violet, Dusk, MathF.Pow(y / horizon, 0.8f)), x, y, 161);
            float t = (y - horizon) / (Height - horizon);
            return Grain(Rgba.Lerp(Dusk.Darker(0.1f), DeepRiver, t), x, y, 162);
        });
        p.Shape(Shapes.Circle(470, horizon - 8, 46), (_, _) => DuskLight.Lighter(0.3f));
        p.Shape(Below(x => horizon + 1), (x, y) => Grain(Rgba.Lerp(Dusk.Darker(0.15f), DeepRiver, (y - horizon) / 130f), x, y, 163));
        // The heron in the shallows: legs, a body leaning forward into a tail, an S of a neck, the head and its bill.
        var legs = Shapes.Union(Shapes.RoundRect(262, 296, 3, 44, 2), Shapes.RoundRect(284, 298, 3, 42, 2));
        p.Shape(legs, (_, _) => Slate);
        Func<float, float, float> body = (x, y) =>
        {
            // An egg turned a little, pointed towards the tail on the left.
            float rx = x - 270, ry = y - 222;
            float u = rx * 0.97f + ry * 0.24f, v = -rx * 0.24f + ry * 0.97f;
            float a = u < 0 ? 86f : 58f;
            float dx = u / a, dy = v / 34f;
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * 34f;
        };
        Func<float, float, float> neck = (x, y) =>
        {
            // Along a curve from the breast up to the head, thicker at the bottom.
            float best = float.MaxValue;
            for (int i = 0; i <= 90; i++)
            {
                float t = i / 90f;
                float cx = 312 + 28 * MathF.Sin(t * MathF.PI * 1.15f) - 6 * t;
                float cy = 214 - 122 * t;
                float r = 12 - 6 * t;
                best = MathF.Min(best, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);
            }
            return best;
        };
        var head = Shapes.Circle(306, 90, 12);
        Func<float, float, float> bill = (x, y) => MathF.Max(MathF.Abs(y - 92 + (x - 316) * 0.05f) - 3.8f + (x - 316) * 0.07f, MathF.Max(314 - x, x - 368));
        var heron = Shapes.Union(body, neck, head);
        p.Shape(heron, (x, y) => Grain(Rgba.Lerp(Heron, Heron.Darker(0.2f), (y - 80) / 180f), x, y, 164));
        // The folded wing along the back, a shade darker, ending in long grey feathers over the tail.
        Func<float, float, float> wing = (x, y) => MathF.Max(body(x + 10, y + 8) + 4f, MathF.Max(y - 236, x - 318));
        p.Shape(wing, (x, y) => Grain(Rgba.Lerp(Heron.Darker(0.3f), Slate.Lighter(0.35f), (x - 180) / 140f), x, y, 165));
        p.Outline(heron, 2f, Slate.Lighter(0.2f));
        p.Shape(bill, (_, _) => Rgba.Hex("#E0B040"));
        p.Shape(Shapes.Circle(304, 87, 2.4f), (_, _) => Slate.Darker(0.4f));
        // The black plume from the back of the head.
        p.Shape((x, y) => MathF.Max(MathF.Abs(y - 84 - (x - 296) * 0.18f) - 1.8f, MathF.Max(268 - x, x - 300)), (_, _) => Slate.Darker(0.4f));
        for (int i = 0; i < 3; i++)
            p.Outline((x, y) => MathF.Abs(MathF.Sqrt((x - 273) * (x - 273) / 4f + (y - 338) * (y - 338)) - 8 - i * 9) - 0.5f, 1.2f, Glow.WithAlpha(0.5f - i * 0.12f));
        Reeds(p, 166, 18, 520, 636, 362, 90, 200, DeepReed.Lighter(0.1f));
        return p;
    }

    /// <summary>A comic panel: its picture inside a cream border.</summary>
    private static Painter Panel(Func<float, float, Rgba> picture, Action<Painter> details, int w = 300, int h = 220)
    {
        var p = new Painter(w, h);
        var inner = Shapes.RoundRect(w / 2f, h / 2f, w / 2f - 8, h / 2f - 8, 6);
        p.Fill((_, _) => Cream);
        p.Shape(inner, picture);
        details(p);
        p.Outline(inner, 3f, DarkWood);
        p.Outline(Shapes.RoundRect(w / 2f, h / 2f, w / 2f, h / 2f, 8), 2f, Parchment.Darker());
        return p;
    }

    public static Painter ComicRain() => Panel((x, y) => Grain(Rgba.Lerp(Slate.Lighter(0.3f), Slate, y / 220f), x, y, 171), p =>
    {
        // Rain on the boathouse roof.
        p.Shape((x, y) => MathF.Max(MathF.Max(y - 150, 90 + MathF.Abs(x - 150) * 0.45f - y), MathF.Abs(x - 150) - 120), (x, y) => Grain(DarkWood, x, y, 172));
        p.Shape(Shapes.RoundRect(150, 180, 100, 32, 2), (x, y) => Grain(Wood, x, y, 173));
        var rng = new Random(174);
        for (int i = 0; i < 70; i++)
        {
            float rx = 12 + (float)rng.NextDouble() * 276, ry = 12 + (float)rng.NextDouble() * 196;
            p.Shape((x, y) => MathF.Max(MathF.Abs((x - rx) + (y - ry) * 0.25f) - 0.7f, MathF.Abs(y - ry) - 7f), (_, _) => Cream.WithAlpha(0.55f));
        }
    });

    public static Painter ComicPlane() => Panel((x, y) => Grain(Rgba.Lerp(Wood.Lighter(0.2f), Wood, y / 220f), x, y, 181), p =>
    {
        // Tobi's hands on a plane over a plank: ochre sleeves, shavings curling away.
        p.Shape(Shapes.RoundRect(150, 160, 120, 14, 3), (x, y) => Grain(Parchment.Darker(0.05f), x, y, 182));
        p.Shape(Shapes.RoundRect(150, 136, 40, 12, 4), (x, y) => Grain(DarkWood, x, y, 183));
        var sleeves = Shapes.Union(Shapes.RoundRect(92, 108, 40, 14, 8), Shapes.RoundRect(208, 108, 40, 14, 8));
        p.Shape(sleeves, (x, y) => Grain(Rgba.Hex("#C9962F"), x, y, 184));
        p.Shape(Shapes.Union(Shapes.Circle(128, 124, 12), Shapes.Circle(172, 124, 12)), (_, _) => Rgba.Hex("#E8B990"));
        for (int i = 0; i < 4; i++)
            p.Outline((x, y) => MathF.Abs(MathF.Sqrt((x - 230 - i * 12) * (x - 230 - i * 12) + (y - 132) * (y - 132)) - 9) - 0.8f, 2f, Parchment.Lighter(0.3f));
    });

    public static Painter ComicWindow() => Panel((x, y) => Grain(Rgba.Lerp(Wood.Darker(0.2f), DarkWood, y / 220f), x, y, 191), p =>
    {
        // Mira at the window watching the rain: teal coat, dark hair, the pale square of the window.
        p.Shape(Shapes.RoundRect(200, 90, 60, 50, 3), (x, y) => Rgba.Lerp(Slate.Lighter(0.4f), Slate.Lighter(0.2f), y / 140f));
        p.Shape(Shapes.Union(Shapes.RoundRect(200, 90, 2, 50, 1), Shapes.RoundRect(200, 90, 60, 2, 1)), (_, _) => DarkWood);
        p.Shape((x, y) => MathF.Max(Shapes.Circle(110, 215, 70)(x, y), 0), (x, y) => Grain(Rgba.Hex("#2E8C86"), x, y, 192));
        p.Shape(Shapes.Circle(112, 110, 30), (_, _) => Rgba.Hex("#F0C8A8"));
        p.Shape((x, y) => MathF.Max(Shapes.Circle(112, 104, 33)(x, y), y - 112), (_, _) => Rgba.Hex("#2A2430"));
    });

    public static Painter White()
    {
        var p = new Painter(8, 8);
        p.Fill((_, _) => new Rgba(1, 1, 1));
        return p;
    }

    /// <summary>The flare shield over a shown background: its edges darken softly towards the corners.</summary>
    public static Painter Vignette()
    {
        var p = new Painter(160, 90);
        p.Fill((x, y) =>
        {
            float dx = (x - 80f) / 80f, dy = (y - 45f) / 45f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp((d - 0.75f) / 0.65f, 0f, 1f);
            return Slate.Darker(0.4f).WithAlpha(0.45f * a * a);
        });
        return p;
    }

    /// <summary>A curtain of tall reeds, dense in the middle and ragged at both edges (the animator transition slides it across).</summary>
    public static Painter ReedCurtain()
    {
        var p = new Painter(Width, Height);
        p.Fill((x, y) => Grain(Rgba.Lerp(DeepReed.Lighter(0.15f), DeepReed, y / Height), x, y, 201));
        Reeds(p, 202, 90, -10, 650, 372, 300, 400, Reed.Darker(0.25f), 8f);
        Reeds(p, 204, 60, -10, 650, 372, 220, 380, Reed.Darker(0.05f), 7f);
        return p;
    }
}
