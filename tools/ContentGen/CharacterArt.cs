/*
 * Draws and animates three layered characters entirely in code and yields the files of each
 * character's folder. A look supplies colours, emotions and an offset; a shared start sets up
 * parameters, parts and breathing, then a person or heron builder adds drawables and the common
 * motions. The file step takes the built model, loads it back, bakes its curves, writes templates
 * that refer to model and curves by name, and renders a still. Names tie it together: parameters,
 * deformers, masks and motions are found by their strings, and event times recur in the motion
 * parameters.
 */
using System.Numerics;
using System.Text;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Paint = Quarl.Characters.Authoring.Paint;

namespace ContentGen;

/// <summary>
/// The sample's three characters as layered models: Mira the ferry girl (teal coat, dark hair), Tobi the boy
/// who builds boats (ochre shirt, red scarf) and the old heron (grey-white, long neck). Each has a body, a head
/// that turns, eyes with an open and a shut picture (blinking), a mouth with a shut and an open picture (moved by
/// the voice), brows for its emotions, a part clipped by the body (the scarf inside the coat; the heron's wing
/// feathers), and four motions: "idle", "talk" and two emotions with their emotion events. Beside each model:
/// its baked curves, its templates (drawn directly, through a render texture, and the locked "_L" copies of
/// both) and a still sprite of it at rest. Everything comes from code; the bytes are the same every run.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// These names are used by the drawables' keys, the motions and the transition rules alike, so
    /// all of them go through these constants.
    /// </summary>
    public const string AngleX = "ParamAngleX", EyeLOpen = "ParamEyeLOpen", EyeROpen = "ParamEyeROpen", MouthOpen = "ParamMouthOpenY",
        BrowY = "ParamBrowY", Breath = "ParamBreath", Cheek = "ParamCheek";

    /// <summary>How one character looks and moves.</summary>
    public sealed record Look(string Name, string Readable, Color Body, Color Skin, Color Hair, Color Accent, Color Eye, string[] Emotions, Vector3 EmotionOffset);

    public static readonly Look Mira = new("mira", "Mira", Paint.Hex("2a9d8f"), Paint.Hex("f4c9a0"), Paint.Hex("2b2230"), Paint.Hex("e9c46a"), Paint.Hex("1d3557"),
        ["happy", "surprised"], new Vector3(1.05f, 3.75f, 0f));

    public static readonly Look Tobi = new("tobi", "Tobi", Paint.Hex("d99a3a"), Paint.Hex("e8b48a"), Paint.Hex("6b3f22"), Paint.Hex("d62828"), Paint.Hex("3a2618"),
        ["happy", "angry"], new Vector3(-1.05f, 3.6f, 0f));

    /// <summary>
    /// The Eye colour also paints the heron's legs and beak; its real eyes get a dark colour in
    /// HeronModel.
    /// </summary>
    public static readonly Look Heron = new("heron", "Heron", Paint.Hex("dfe4ea"), Paint.Hex("f5f7f9"), Paint.Hex("2d3436"), Paint.Hex("8395a7"), Paint.Hex("f0a500"),
        ["wise", "surprised"], new Vector3(1.0f, 4.3f, 0f));

    public static IReadOnlyList<Look> All { get; } = [Mira, Tobi, Heron];

    /// <summary>The model files of a character (its model, texture page and motions).</summary>
    public static ModelFiles Model(Look look) => look.Name == Heron.Name ? HeronModel(look) : PersonModel(look);

    /// <summary>
    /// The common base of both body shapes. It has to run first, because the later deformers name
    /// "Breathing" as their parent and the drawables, keys and motions use the parameters and parts
    /// declared here.
    /// </summary>
    private static ModelBuilder Start(Look look)
    {
        var b = new ModelBuilder(look.Name, textureSize: 512) { TextureScale = 0.8f };
        // Each parameter takes its lowest, highest and resting value. Eyes rest at 1 (open), the
        // rest at 0.
        b.Parameter(AngleX, -30, 30, 0).Parameter(EyeLOpen, 0, 1, 1).Parameter(EyeROpen, 0, 1, 1).Parameter(MouthOpen, 0, 1, 0)
            .Parameter(BrowY, -1, 1, 0).Parameter(Breath, 0, 1, 0).Parameter(Cheek, 0, 1, 0);
        b.Part("PartBody").Part("PartMasked", "PartBody").Part("PartHead").Part("PartEyes", "PartHead").Part("PartMouth", "PartHead");
        b.EyeBlink(EyeLOpen, EyeROpen).LipSync(MouthOpen);
        // A full breath lifts everything below this deformer by 5 and scales it from 1 to 1.012.
        b.Deformer("Breathing", new Vector2(0, 0)).Keyed(Breath, [0, 1], k => new DeformerForm(0, k * 5, 0, 1 + k * 0.012f));
        return b;
    }

    /// <summary>Eyes with an open and a shut picture: the open one squeezes and fades as the eye closes, the shut one shows.</summary>
    private static void Eyes(ModelBuilder b, Look look, float y, float spacing, Vector2 size, string deformer)
    {
        // One pass per eye, mirrored around x = 0, with its own parameter so that the eyes can
        // close separately.
        foreach (var (id, x, parameter) in new[] { ("EyeL", -spacing, EyeLOpen), ("EyeR", spacing, EyeROpen) })
        {
            var c = new Vector2(x, y);
            // The callbacks receive the index of the key, not its value: k == 0 is the closed eye.
            // There each point moves 90% of the way to the centre line, so the top of a 30-high
            // eye goes from 15 above it to 1.5, and the picture is transparent. From 0.35 upward
            // it has its full shape and opacity.
            b.Drawable(id, c, size, Paint.Ellipse(look.Eye).Within(new Vector2(0.28f, 0.18f), new Vector2(0.72f, 0.82f)).Over(Paint.Ellipse(Paint.Hex("fbfbf6"))), 2, 2)
                .InPart("PartEyes").InDeformer(deformer).Order(300)
                .Keyed(parameter, [0, 0.35f, 1], (k, v) => k == 0 ? new Vector2(0, (c.Y - v.Position.Y) * 0.9f) : Vector2.Zero, k => k == 0 ? 0f : 1f);
            // Uses the same keys with the opposite opacities, so one picture fades in exactly as
            // the other fades out. A change to the 0.35 has to be made in both.
            b.Drawable(id + "Shut", c + new Vector2(0, -size.Y * 0.1f), new Vector2(size.X * 1.05f, size.Y * 0.28f), Paint.RoundedBox(look.Hair, 0.5f), 2, 1)
                .InPart("PartEyes").InDeformer(deformer).Order(301)
                .Keyed(parameter, [0, 0.35f, 1], (_, _) => Vector2.Zero, k => k == 0 ? 1f : 0f);
        }
    }

    /// <summary>A mouth with a shut line and an open picture that opens with the voice.</summary>
    private static void Mouth(ModelBuilder b, Look look, Vector2 at, Vector2 size, string deformer, Color inside)
    {
        // Visible at 0 and gone from 0.15 on, by which point the open picture has taken over.
        b.Drawable("MouthShut", at, new Vector2(size.X * 0.8f, size.Y * 0.22f), Paint.RoundedBox(Paint.Darker(look.Skin, 0.45f), 0.5f), 2, 1)
            .InPart("PartMouth").InDeformer(deformer).Order(300)
            .Keyed(MouthOpen, [0, 0.15f, 1], (_, _) => Vector2.Zero, k => k == 0 ? 1f : 0f);
        // Points are pulled towards the centre line by 85% at 0 and 60% at 0.15. For a mouth 30
        // high, the half height goes from 2.25 through 6 to the full 15. The opacity already
        // reaches 1 at 0.15, so the rest of the range changes only the shape.
        b.Drawable("Mouth", at, size, Paint.Ellipse(inside), 2, 2)
            .InPart("PartMouth").InDeformer(deformer).Order(301)
            .Keyed(MouthOpen, [0, 0.15f, 1], (k, v) => k == 2 ? Vector2.Zero : new Vector2(0, (at.Y - v.Position.Y) * (k == 0 ? 0.85f : 0.6f)), k => k == 0 ? 0f : 1f);
    }

    private static ModelFiles PersonModel(Look look)
    {
        var b = Start(look);
        // Hangs under "Breathing", so the head also rises with the breath. It turns around (0,
        // 200), the top edge of the coat. The cases are key indices: 0 is -30, 2 is 30, and 1 is
        // the neutral pose.
        b.Deformer("HeadTurn", new Vector2(0, 200), "Breathing").Keyed(AngleX, [-30, 0, 30], k => k switch
        {
            0 => new DeformerForm(-14, 0, 8, 1),
            2 => new DeformerForm(14, 0, -8, 1),
            _ => new DeformerForm(0, 0, 0, 1),
        });
        var coat = look.Body;
        // The name matters: the scarf finds its mask by "Body". The coat spans y 0 to 200 and x
        // -110 to 110.
        b.Drawable("Body", new Vector2(0, 100), new Vector2(220, 200), Paint.RoundedBox(coat, 0.2f, bottomFill: Paint.Darker(coat, 0.18f)), 4, 4)
            .InPart("PartBody").InDeformer("Breathing").Order(100);
        // The scarf is wider than the coat: only what lies over the coat shows.
        b.Drawable("Scarf", new Vector2(0, 186), new Vector2(300, 40), Paint.Solid(look.Accent).Over(Paint.Solid(look.Accent)), 6, 1)
            .InPart("PartMasked").InDeformer("Breathing").Order(150).MaskedBy("Body");
        // Order 140 puts the neck over the coat (100) and under the scarf (150). It follows the
        // breathing but not the head turn, so it stays put when the head moves.
        b.Drawable("Neck", new Vector2(0, 212), new Vector2(56, 30), Paint.RoundedBox(Paint.Darker(look.Skin, 0.08f), 0.3f), 1, 1)
            .InPart("PartBody").InDeformer("Breathing").Order(140);
        // A little wider and higher than the head and drawn before it, so just a rim of hair shows
        // around the face.
        b.Drawable("HairBack", new Vector2(0, 318), new Vector2(206, 190), Paint.Ellipse(Paint.Darker(look.Hair, 0.1f)), 4, 4)
            .InPart("PartHead").InDeformer("HeadTurn").Order(190);
        b.Drawable("Head", new Vector2(0, 300), new Vector2(180, 196), Paint.Ellipse(look.Skin), 4, 4)
            .InPart("PartHead").InDeformer("HeadTurn").Order(200);
        // Both cheeks are one drawable, painted into the outer quarters of its box. They are
        // invisible at rest and reach at most 70% opacity, so the skin still shows through.
        b.Drawable("Cheeks", new Vector2(0, 268), new Vector2(130, 24), Paint.Ellipse(Paint.Hex("f28b82")).Within(new Vector2(0, 0), new Vector2(0.25f, 1))
                .Over(Paint.Ellipse(Paint.Hex("f28b82")).Within(new Vector2(0.75f, 0), new Vector2(1, 1))), 2, 1)
            .InPart("PartHead").InDeformer("HeadTurn").Order(250)
            .Keyed(Cheek, [0, 1], (_, _) => Vector2.Zero, k => k * 0.7f);
        // Order 400 lies above the eyes and mouth, so the fringe covers them where they meet; the
        // brows at 410 stay on top of it.
        b.Drawable("HairFront", new Vector2(0, 366), new Vector2(196, 100), Paint.Ellipse(look.Hair).Within(new Vector2(0, 0.3f), new Vector2(1, 1)), 4, 2)
            .InPart("PartHead").InDeformer("HeadTurn").Order(400);
        Eyes(b, look, 305, 38, new Vector2(34, 30), "HeadTurn");
        Mouth(b, look, new Vector2(0, 246), new Vector2(50, 30), "HeadTurn", Paint.Hex("9b2226"));
        // Both brows share one drawable, so the frown is a function of the distance from its
        // middle. At -1 the outer ends drop by 4, points a quarter of the way in by 8 and the
        // middle by 12. The four mesh columns supply those points.
        b.Drawable("Brows", new Vector2(0, 338), new Vector2(118, 12), Paint.RoundedBox(look.Hair, 0.45f).Within(new Vector2(0, 0), new Vector2(0.34f, 1))
                .Over(Paint.RoundedBox(look.Hair, 0.45f).Within(new Vector2(0.66f, 0), new Vector2(1, 1))), 4, 1)
            .InPart("PartHead").InDeformer("HeadTurn").Order(410)
            // Down at -1 the inner ends drop (a frown); up at 1 the whole brow lifts.
            .Keyed(BrowY, [-1, 0, 1], (k, v) => k switch
            {
                0 => new Vector2(0, -4 - (1 - MathF.Abs(v.Unit.X - 0.5f) * 2) * 8),
                2 => new Vector2(0, 10),
                _ => Vector2.Zero,
            });
        // The motions move only the parameters from Start, so people and heron share them.
        Motions(b, look);
        return b.Build();
    }

    private static ModelFiles HeronModel(Look look)
    {
        var b = Start(look);
        // The long neck sways with the head angle; the head rides on top of it.
        b.Deformer("NeckSway", new Vector2(0, 190), "Breathing").Keyed(AngleX, [-30, 0, 30], k => k switch
        {
            0 => new DeformerForm(-10, 0, 6, 1),
            2 => new DeformerForm(10, 0, -6, 1),
            _ => new DeformerForm(0, 0, 0, 1),
        });
        // A child of the neck sway, so the two add up: at 30 the neck moves by 10 and the head by
        // a further 8. The expression k - 1 turns the key indices 0, 1, 2 into -1, 0, 1.
        b.Deformer("HeadTurn", new Vector2(0, 390), "NeckSway").Keyed(AngleX, [-30, 0, 30], k => new DeformerForm((k - 1) * 8, 0, (1 - k) * 6, 1));
        var feather = look.Body;
        // The legs have no deformer, so the feet stay planted while the body breathes. They reach
        // up to y 65 and the body starts at 55; order 90 hides that overlap behind it.
        b.Drawable("LegL", new Vector2(-26, 30), new Vector2(10, 70), Paint.RoundedBox(look.Eye, 0.4f), 1, 1).InPart("PartBody").Order(90);
        b.Drawable("LegR", new Vector2(26, 30), new Vector2(10, 70), Paint.RoundedBox(look.Eye, 0.4f), 1, 1).InPart("PartBody").Order(90);
        // Also the mask of the wing, found by this name.
        b.Drawable("Body", new Vector2(0, 130), new Vector2(240, 150), Paint.Ellipse(feather, bottomFill: Paint.Darker(feather, 0.12f)), 4, 4)
            .InPart("PartBody").InDeformer("Breathing").Order(100);
        // The folded wing's dark feathers reach past the body: the body clips them.
        b.Drawable("Wing", new Vector2(40, 122), new Vector2(260, 110), Paint.RoundedBox(look.Accent, 0.3f).Within(new Vector2(0, 0.15f), new Vector2(1, 0.55f))
                .Over(Paint.RoundedBox(Paint.Darker(look.Accent, 0.25f), 0.3f).Within(new Vector2(0.2f, 0.5f), new Vector2(1, 0.8f))), 6, 2)
            .InPart("PartMasked").InDeformer("Breathing").Order(150).MaskedBy("Body");
        // Spans y 180 to 400, from inside the body (top edge 205) to the centre of the head, so
        // neither end shows a gap when it sways.
        b.Drawable("Neck", new Vector2(0, 290), new Vector2(34, 220), Paint.RoundedBox(Paint.Darker(feather, 0.04f), 0.45f), 1, 4)
            .InPart("PartBody").InDeformer("NeckSway").Order(160);
        b.Drawable("Head", new Vector2(0, 400), new Vector2(86, 70), Paint.Ellipse(look.Skin), 2, 2)
            .InPart("PartHead").InDeformer("HeadTurn").Order(200);
        b.Drawable("Crest", new Vector2(-34, 428), new Vector2(70, 16), Paint.RoundedBox(look.Hair, 0.5f), 2, 1)
            .InPart("PartHead").InDeformer("HeadTurn").Order(210);
        // One cheek at a fixed spot, not the pair that the people have.
        b.Drawable("Cheeks", new Vector2(12, 388), new Vector2(24, 12), Paint.Ellipse(Paint.Hex("f6b5b0")), 1, 1)
            .InPart("PartHead").InDeformer("HeadTurn").Order(250)
            .Keyed(Cheek, [0, 1], (_, _) => Vector2.Zero, k => k * 0.7f);
        // A copy of the look for this call alone: the unchanged one still supplies its Eye colour
        // for the beak below.
        Eyes(b, look with { Eye = Paint.Hex("2d3436") }, 410, 14, new Vector2(14, 12), "HeadTurn");
        // The beak: the upper half holds still, the lower half drops as the heron talks.
        b.Drawable("BeakTop", new Vector2(66, 400), new Vector2(70, 12), Paint.RoundedBox(look.Eye, 0.5f), 3, 1)
            .InPart("PartHead").InDeformer("HeadTurn").Order(300);
        // The lower half of the beak, which despite its name stays visible with the mouth open.
        // The drop grows with Unit.X, from 0 at the left end to 12 at the right, so it swings like
        // a hinge.
        b.Drawable("MouthShut", new Vector2(62, 392), new Vector2(60, 8), Paint.RoundedBox(Paint.Darker(look.Eye, 0.2f), 0.5f), 3, 1)
            .InPart("PartMouth").InDeformer("HeadTurn").Order(299)
            .Keyed(MouthOpen, [0, 1], (k, v) => new Vector2(0, -k * 12 * v.Unit.X), k => 1f);
        // The inside of the mouth, behind both halves of the beak. Closed, it is squeezed flat and
        // transparent; it fades in as the beak opens, with its lower edge sinking by 4. The 396 in
        // the formula is this drawable's own centre height, so the two have to change together.
        b.Drawable("Mouth", new Vector2(58, 396), new Vector2(48, 14), Paint.Ellipse(Paint.Hex("7a1f1f")), 2, 1)
            .InPart("PartMouth").InDeformer("HeadTurn").Order(298)
            .Keyed(MouthOpen, [0, 1], (k, v) => new Vector2(0, k == 0 ? (396 - v.Position.Y) * 0.9f : -4 * (1 - v.Unit.Y)), k => k);
        // These brows shift as a whole, 4 down or 6 up, without the bend that makes the people
        // frown.
        b.Drawable("Brows", new Vector2(0, 424), new Vector2(52, 6), Paint.RoundedBox(look.Hair, 0.5f).Within(new Vector2(0, 0), new Vector2(0.4f, 1))
                .Over(Paint.RoundedBox(look.Hair, 0.5f).Within(new Vector2(0.6f, 0), new Vector2(1, 1))), 2, 1)
            .InPart("PartHead").InDeformer("HeadTurn").Order(410)
            .Keyed(BrowY, [-1, 0, 1], (k, _) => new Vector2(0, k switch { 0 => -4, 2 => 6, _ => 0 }));
        Motions(b, look);
        return b.Build();
    }

    /// <summary>
    /// Adds "idle", "talk" and one motion per emotion of the look. The names and event times return
    /// in MotionParams, so a change here needs the same change there.
    /// </summary>
    private static void Motions(ModelBuilder b, Look look)
    {
        // The loop starts a little after the clip does: blinking comes back once the motion has settled.
        b.Motion("idle").Loop().Length(3)
            .Parameter(AngleX, "smooth", (0, 0), (0.75f, 6), (1.5f, 0), (2.25f, -6), (3, 0))
            .Parameter(Breath, "smooth", (0, 0), (1.5f, 1), (3, 0))
            .Event(0.1f, "LoopStart");
        // The first and last keys of every track are equal, so the loop has no jump where it
        // starts over.
        b.Motion("talk").Loop().Length(1.2f)
            .Parameter(MouthOpen, (0, 0), (0.2f, 1), (0.45f, 0.2f), (0.7f, 0.8f), (1.0f, 0.1f), (1.2f, 0))
            .Parameter(AngleX, "smooth", (0, 0), (0.6f, 4), (1.2f, 0))
            .Parameter(Breath, "smooth", (0, 0.3f), (0.6f, 0.7f), (1.2f, 0.3f))
            .Event(0.1f, "LoopStart");
        // Emotions play once. Their tracks begin at 0 and are back at 0 by 2.4, so they start from
        // and return to the resting face.
        foreach (var emotion in look.Emotions)
        {
            var m = b.Motion(emotion).Length(2.4f);
            // There is no default case: a new emotion name would still get its events but would
            // move nothing until it has a case here.
            switch (emotion)
            {
                case "happy":
                    m.Parameter(BrowY, (0, 0), (0.3f, 0.6f), (2.0f, 0.6f), (2.4f, 0)).Parameter(Cheek, (0, 0), (0.3f, 1), (2.0f, 1), (2.4f, 0))
                        .Parameter(MouthOpen, (0, 0), (0.3f, 0.35f), (2.0f, 0.35f), (2.4f, 0))
                        .Parameter(AngleX, "smooth", (0, 0), (0.6f, 10), (1.8f, 10), (2.4f, 0));
                    break;
                case "surprised":
                    // Rises faster than the others, within 0.25, so the full expression is reached
                    // before EmotionStart at 0.3.
                    m.Parameter(BrowY, (0, 0), (0.25f, 1), (2.0f, 1), (2.4f, 0)).Parameter(MouthOpen, (0, 0), (0.25f, 0.8f), (2.0f, 0.8f), (2.4f, 0))
                        .Parameter(Breath, (0, 0), (0.25f, 1), (2.4f, 0));
                    break;
                case "angry":
                    // The one motion that takes the brows all the way to -1, the key where the
                    // inner ends drop into a frown.
                    m.Parameter(BrowY, (0, 0), (0.3f, -1), (2.0f, -1), (2.4f, 0)).Parameter(AngleX, "smooth", (0, 0), (0.3f, -8), (2.0f, -8), (2.4f, 0))
                        .Parameter(MouthOpen, (0, 0), (0.3f, 0.25f), (2.0f, 0.25f), (2.4f, 0));
                    break;
                case "wise":
                    // A slow nod of the head to and fro, with the brows half lowered. The mouth
                    // has no track here.
                    m.Parameter(AngleX, "smooth", (0, 0), (0.5f, 12), (1.0f, -4), (1.6f, 12), (2.4f, 0)).Parameter(BrowY, (0, 0), (0.4f, -0.5f), (2.0f, -0.5f), (2.4f, 0));
                    break;
            }
            // The emotion counts from 0.3 to 2.0, after the pose has been mostly built up and
            // before it is released. EmotionStart and EmotionEnd carry the emotion's name, and
            // their times equal emotionStartTime and emotionEndTime in MotionParams.
            m.Event(0.1f, "LoopStart").Event(0.3f, "EmotionStart", emotion).Event(2.0f, "EmotionEnd", emotion).Event(2.4f, "MotionEnd");
        }
        // Has to be the name of a motion added above, and the one that MotionParams marks as
        // default.
        b.DefaultMotion = "idle";
    }

    /// <summary>What the templates say about each motion.</summary>
    public static ZNACubismMotionParams[] MotionParams(Look look)
    {
        var list = new List<ZNACubismMotionParams>
        {
            new() { motionName = "idle", readableName = look.Readable + " idle", isDefaultMotion = true, loopStartTime = 0.1f },
            new() { motionName = "talk", readableName = look.Readable + " talking", loopStartTime = 0.1f },
        };
        // The same list that Motions walks, so each emotion motion has its entry. Only "surprised"
        // sets keepMouth. The custom offset comes from the look and is the same for its emotions.
        foreach (var e in look.Emotions)
            list.Add(new ZNACubismMotionParams
            {
                motionName = e, readableName = look.Readable + " " + e, keepMouth = e == "surprised",
                loopStartTime = 0.1f, emotionStartTime = 0.3f, emotionEndTime = 2.0f,
                hasCustomEmotionOffset = true, customEmotionOffset = look.EmotionOffset,
            });
        return list.ToArray();
    }

    /// <summary>The cross-fade rules: the blush switches half-way instead of passing through a half-blush.</summary>
    public static ZNACubismMotionTransitionConfig[] TransitionRules() =>
    [
        new()
        {
            // Names just the cheek parameter, so this rule leaves the fading of the others alone.
            fromMotion = "*", toMotion = "*",
            overrideConfigs = [new ZNACubismTransitionOverrideConfig { parID = Cheek, overrideType = ZNACubismTransitionOverrideConfig.OverrideType.RoundToStartOrEnd, factor = 0.5f }],
        },
    ];

    /// <summary>Every file of a character's folder (relative name and bytes), the model's own files first.</summary>
    public static IEnumerable<(string File, byte[] Data)> Files(Look look)
    {
        // An iterator: nothing is built until a caller enumerates, and the files are produced one
        // at a time.
        var model = Model(look);
        yield return (model.FileName, model.Model);
        // Sorted by ordinal comparison, so the order depends neither on the dictionary nor on the
        // machine's language.
        foreach (var (name, bytes) in model.Files.OrderBy(f => f.Key, StringComparer.Ordinal)) yield return (name, bytes);
        // Set up before the model is loaded and drawn. It lives until the enumeration ends or its
        // enumerator is disposed, which a foreach also does on an early exit.
        using var host = new HeadlessHost();
        var data = ModelData.Load(model);
        // Baked from the motions of the loaded model and written under the name that the templates
        // give as CurvesAsset.
        var curves = ZNACubismClipCurvesCache.Bake(data.Motions);
        yield return (look.Name + ".curves.asset", Encoding.UTF8.GetBytes(curves.ToJson()));
        // Two passes with a plain and an "_L" template in each, which makes four: for Mira "mira",
        // "mira_L", "mira_rt" and "mira_rt_L". Both of a pair use the same settings and differ in
        // the name written into them.
        foreach (var (suffix, rt) in new[] { ("", false), ("_rt", true) })
        {
            var settings = new ZNACubismModelTemplateSettings
            {
                CurvesAsset = "|" + look.Name + ".curves.asset", RenderTexture = rt, Motions = MotionParams(look),
                TransitionRules = TransitionRules(), FallbackEmotionOffset = look.EmotionOffset,
            };
            var template = Encoding.UTF8.GetBytes(ZNACubismModelTemplate.Write(look.Name + suffix, "|" + model.FileName, settings));
            yield return (look.Name + suffix + ".prefab", template);
            yield return (look.Name + suffix + "_L.prefab", Encoding.UTF8.GetBytes(ZNACubismModelTemplate.Write(look.Name + suffix + "_L", "|" + model.FileName, settings)));
        }
        // Drawn once at half the model's resolution; both stills below share the same picture
        // bytes.
        var still = StillSprite.Draw(data, pixelsPerModelPixel: 0.5f);
        foreach (var name in new[] { look.Name + "_still", look.Name + "_still_L" })
        {
            yield return (name + ".png", still.Png);
            // In a raw string with two dollar signs, single braces are literal JSON and double
            // ones insert a value. The sidecar takes pivot and scale from the drawn still, so the
            // sprite's placement follows the picture.
            yield return (name + ".png.import.json", Encoding.UTF8.GetBytes(
                $$"""{ "sprite": { "pivot": [{{F(still.Pivot.X)}}, {{F(still.Pivot.Y)}}], "pixelsPerUnit": {{F(still.PixelsPerUnit)}} } }""" + "\n"));
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on machines that write a comma, which would
    /// break the JSON. At most four decimals are kept and trailing zeros dropped: 0.5 gives "0.5"
    /// and 0.33333 gives "0.3333".
    /// </summary>
    private static string F(float v) => v.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
}
