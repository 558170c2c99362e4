namespace ContentGen;

/// <summary>
/// The emotion views shown beside a character's face during an emotion motion: a spark of joy, a drop of
/// sweat, an anger mark and an exclamation, each a small Lua view holding one picture.
/// </summary>
public static class EmotionArt
{
    private static readonly Rgba Glow = Rgba.Hex("#FBE3A8");
    private static readonly Rgba Dusk = Rgba.Hex("#E99A55");
    private static readonly Rgba River = Rgba.Hex("#7FB8D8");
    private static readonly Rgba Ember = Rgba.Hex("#E2553F");

    public static IEnumerable<(string Name, Painter Picture)> All()
    {
        yield return ("spark", Spark());
        yield return ("sweat", Sweat());
        yield return ("anger", Anger());
        yield return ("exclaim", Exclaim());
    }

    private static Func<float, float, float> Star(float cx, float cy, float r, float inner, int points) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy, a = MathF.Atan2(dy, dx), d = MathF.Sqrt(dx * dx + dy * dy);
        float t = (MathF.Cos(a * points) + 1f) / 2f;
        return d - (inner + (r - inner) * t * t);
    };

    private static Painter Spark()
    {
        var p = new Painter(48, 48);
        p.Shape(Star(24, 24, 22, 7, 4), (_, _) => Dusk.Lighter(0.2f));
        p.Shape(Star(24, 24, 16, 5, 4), (_, _) => Glow);
        p.Shape(Shapes.Circle(38, 10, 4), (_, _) => Glow);
        return p;
    }

    private static Painter Sweat()
    {
        var p = new Painter(32, 44);
        // A round bottom under a point: the circle below its centre, a cone above it.
        Func<float, float, float> drop = (x, y) => y < 30 ? MathF.Max(MathF.Abs(x - 16) - (y - 4) * 0.46f, 4 - y) : Shapes.Circle(16, 30, 12)(x, y);
        p.Shape(drop, (_, y) => Rgba.Lerp(River.Lighter(0.5f), River, y / 44f));
        p.Shape(Shapes.Circle(12, 31, 3), (_, _) => Rgba.Hex("#FFFFFFCC"));
        return p;
    }

    private static Painter Anger()
    {
        var p = new Painter(44, 44);
        foreach (var (cx, cy) in new[] { (12f, 12f), (32f, 12f), (12f, 32f), (32f, 32f) })
            p.Shape(Shapes.Subtract(Shapes.Circle(cx, cy, 9), Shapes.Circle(cx + (cx < 22 ? -6 : 6), cy + (cy < 22 ? -6 : 6), 9)), (_, _) => Ember);
        return p;
    }

    private static Painter Exclaim()
    {
        var p = new Painter(24, 52);
        p.Shape(Shapes.RoundRect(12, 17, 6, 15, 5), (_, _) => Ember);
        p.Shape(Shapes.Circle(12, 44, 5), (_, _) => Ember);
        return p;
    }

    /// <summary>The template of an emotion view: a Lua view (its controller places the picture) and its picture, inactive.</summary>
    public static string Template(string name) => $$$"""
        {
          "name": "emotion_{{{name}}}",
          "active": false,
          "components": [
            {"type": "ZNLView", "autoLoadLuaModulePath": "characters/EmotionView",
             "preSetupObjects": [{"name": "Picture", "data": {"ref": 2}}]}
          ],
          "children": [
            {"name": "Picture", "components": [
              {"type": "SpriteRenderer", "id": 2, "sprite": {"asset": "|{{{name}}}.png", "sub": "{{{name}}}"}}]}
          ]
        }

        """;
}
