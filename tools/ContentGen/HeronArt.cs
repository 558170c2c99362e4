using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Skeletons;

namespace ContentGen;

/// <summary>
/// The heron of the skeleton transition: a grey heron flying in from the right with its wings beating,
/// drawing a curtain of dusk across the screen behind it ("cover"), then flying off to the left and
/// taking the curtain with it ("uncover"). In skeleton units (canvas pixels of a 1280 x 720 screen) the
/// origin is the screen's centre; the set-up pose keeps heron and curtain off the screen to the right.
/// </summary>
public static class HeronArt
{
    private const float CurtainWidth = 1500f, CurtainHeight = 820f, CurtainTravel = 1500f;

    public static SkeletonFiles Heron()
    {
        var grey = Paint.Hex("d7dce2");
        var slate = Paint.Hex("3c4a5c");
        var b = new SkeletonBuilder("heron", pageSize: 512);
        // The curtain hangs to the left of its bone; the bone starts one curtain width right of the screen's right edge.
        b.Bone("root").Bone("curtain", "root", 640f + CurtainTravel, 0f)
            .Bone("body", "root", 900f, 120f, -8f)
            .Bone("neck", "body", -70f, 18f, 25f, length: 70f).Bone("head", "neck", -68f, 8f, -25f)
            .Bone("wingFar", "body", -6f, 22f, 10f).Bone("wingNear", "body", 6f, 18f, -10f);
        b.Picture("dusk", 64, 64, Paint.Gradient(Paint.Hex("3a2f4cff"), Paint.Hex("8a5a6cff")));
        b.Picture("feathers", 64, 32, Paint.Gradient(Paint.Hex("3a2f4cff"), Paint.Hex("3a2f4c00")));
        b.Picture("body", 180, 70, Paint.Ellipse(grey, Paint.Hex("9aa5b1"), 0.07f, bottomFill: Paint.Hex("f4f6f8")).Noise(0.02f, 3));
        b.Picture("neck", 90, 22, Paint.RoundedBox(Paint.Hex("eef1f4"), 0.5f, Paint.Hex("9aa5b1"), 0.1f));
        b.Picture("head", 44, 34, Paint.Ellipse(Paint.Hex("f4f6f8"), Paint.Hex("9aa5b1"), 0.1f));
        b.Picture("bill", 64, 10, Paint.RoundedBox(Paint.Hex("e0b040"), 0.5f, Paint.Hex("a07820"), 0.12f));
        b.Picture("plume", 40, 6, Paint.RoundedBox(slate, 0.5f));
        b.Picture("legs", 120, 8, Paint.RoundedBox(slate, 0.5f));
        b.Picture("wing", 120, 260, Paint.Ellipse(Paint.Hex("aab3bd"), Paint.Hex("6d7886"), 0.05f, bottomFill: Paint.Hex("7d8896")).Noise(0.02f, 5));
        b.Picture("wingTips", 60, 90, Paint.Ellipse(slate, Paint.Hex("28323f"), 0.06f));

        b.Slot("curtain", "curtain", "dusk").Slot("curtainEdge", "curtain", "feathers")
            .Slot("wingFar", "wingFar", "wing", Paint.Hex("c6ccd3ff")).Slot("wingFarTips", "wingFar", "wingTips", Paint.Hex("c6ccd3ff"))
            .Slot("legs", "body", "legs").Slot("neck", "neck", "neck").Slot("body", "body", "body")
            .Slot("plume", "head", "plume").Slot("bill", "head", "bill").Slot("head", "head", "head")
            .Slot("wingNear", "wingNear", "wing").Slot("wingNearTips", "wingNear", "wingTips");
        // A little past its bone on the right, so no seam shows at the screen's edge while it covers.
        b.Region("default", "curtain", "dusk", "dusk", -CurtainWidth / 2f + 40f, 0f, width: CurtainWidth, height: CurtainHeight);
        b.Region("default", "curtainEdge", "feathers", "feathers", -CurtainWidth - 40f, 0f, 90f, width: CurtainHeight, height: 80f);
        b.Region("default", "wingFar", "wing", "wing", 0f, 120f);
        b.Region("default", "wingFarTips", "wingTips", "wingTips", 0f, 230f);
        b.Region("default", "wingNear", "wing", "wing", 0f, 120f);
        b.Region("default", "wingNearTips", "wingTips", "wingTips", 0f, 230f);
        b.Region("default", "legs", "legs", "legs", 140f, -10f, 4f);
        b.Region("default", "neck", "neck", "neck", -40f, 0f);
        b.Region("default", "body", "body", "body");
        b.Region("default", "head", "head", "head");
        b.Region("default", "plume", "plume", "plume", 22f, 6f, -12f);
        b.Region("default", "bill", "bill", "bill", -46f, -3f, 4f);

        // Wing beats: down and up every 0.4 s, the near wing a little ahead of the far one.
        static (float, float)[] Beats(float seconds, float offset, float up, float down)
        {
            var keys = new List<(float, float)>();
            for (float t = 0f; t <= seconds + 1e-4f; t += 0.2f)
                keys.Add((MathF.Min(t, seconds), ((int)MathF.Round((t + offset) / 0.2f) & 1) == 0 ? up : down));
            return keys.ToArray();
        }
        b.Clip("cover", 1.2f)
            .Translate("curtain", (0f, 0f, 0f), (0.25f, 0f, 0f), (1.2f, -CurtainTravel, 0f))
            .Translate("body", (0f, 0f, 0f), (1.2f, -900f, -70f))
            .Rotate("wingNear", Beats(1.2f, 0f, 20f, -110f))
            .Rotate("wingFar", Beats(1.2f, 0.05f, 30f, -95f))
            .Rotate("neck", (0f, 0f), (0.6f, 6f), (1.2f, 0f));
        b.Clip("uncover", 1.0f)
            .Translate("curtain", (0f, -CurtainTravel, 0f), (1.0f, -2f * CurtainTravel - 200f, 0f))
            .Translate("body", (0f, -900f, -70f), (1.0f, -1900f, 40f))
            .Rotate("wingNear", Beats(1.0f, 0f, 20f, -110f))
            .Rotate("wingFar", Beats(1.0f, 0.05f, 30f, -95f));
        b.Clip("glide", 0.8f).Rotate("wingNear", (0f, -20f), (0.4f, -40f), (0.8f, -20f)).Rotate("wingFar", (0f, -10f), (0.4f, -30f), (0.8f, -10f));
        return b.Build();
    }
}
