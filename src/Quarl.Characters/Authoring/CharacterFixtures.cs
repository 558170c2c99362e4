using System.Numerics;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;
using Quarl.Video;

namespace Quarl.Characters.Authoring;

/// <summary>
/// Small generated characters for tests and demos: a face model (blinking eyes, a mouth that opens with a
/// parameter, a head that turns, a scarf masked by the coat), a bird skeleton (wings, a blinking eye, enter,
/// exit and flap clips, two skins) and a short video clip. Everything is made by code, the same every time.
/// </summary>
public static class CharacterFixtures
{
    public const string AngleX = "ParamAngleX", EyeLOpen = "ParamEyeLOpen", EyeROpen = "ParamEyeROpen", MouthOpen = "ParamMouthOpenY", BrowY = "ParamBrowY";

    /// <summary>Colours of the face model's pictures (so tests can tell them apart on screen).</summary>
    public static class FaceColors
    {
        public static readonly Color Coat = Paint.Hex("2a9d8f");
        public static readonly Color Scarf = Paint.Hex("e63946");
        public static readonly Color Skin = Paint.Hex("f4c9a0");
        public static readonly Color Hair = Paint.Hex("3d2b1f");
        public static readonly Color EyeWhite = Paint.Hex("fbfbf6");
        public static readonly Color Pupil = Paint.Hex("1d3557");
        public static readonly Color Mouth = Paint.Hex("9b2226");
    }

    /// <summary>
    /// The face model "face": 300 x 440 model pixels around its origin at the feet, 100 pixels a unit. Drawables
    /// "Coat", "Scarf" (masked by "Coat"), "Head", "Hair", "EyeL", "EyeR", "Mouth", "Brows"; parameters
    /// <see cref="AngleX"/>, <see cref="EyeLOpen"/>, <see cref="EyeROpen"/>, <see cref="MouthOpen"/>, <see cref="BrowY"/>;
    /// motions "idle" (looping), "talk" (looping) and "surprised" (with the emotion events).
    /// </summary>
    public static ModelFiles FaceModel(string name = "face")
    {
        var b = new ModelBuilder(name, textureSize: 1024);
        b.Parameter(AngleX, -30, 30, 0).Parameter(EyeLOpen, 0, 1, 1).Parameter(EyeROpen, 0, 1, 1).Parameter(MouthOpen, 0, 1, 0).Parameter(BrowY, -1, 1, 0);
        b.Part("PartBody").Part("PartScarf", "PartBody").Part("PartHead").Part("PartEyes", "PartHead").Part("PartMouth", "PartHead");
        b.EyeBlink(EyeLOpen, EyeROpen).LipSync(MouthOpen);
        b.Deformer("HeadTurn", new Vector2(0, 200)).Keyed(AngleX, [-30, 0, 30], k => k switch
        {
            0 => new DeformerForm(-14, 0, 8, 1),
            2 => new DeformerForm(14, 0, -8, 1),
            _ => new DeformerForm(0, 0, 0, 1),
        });

        b.Drawable("Coat", new Vector2(0, 100), new Vector2(220, 200), Paint.RoundedBox(FaceColors.Coat, 0.18f, bottomFill: Paint.Darker(FaceColors.Coat, 0.15f)).Noise(), 4, 4)
            .InPart("PartBody").Order(100);
        b.Drawable("Scarf", new Vector2(0, 190), new Vector2(300, 44), Paint.Solid(FaceColors.Scarf).Noise(0.05f), 6, 1)
            .InPart("PartScarf").Order(150).MaskedBy("Coat");
        b.Drawable("Head", new Vector2(0, 300), new Vector2(180, 200), Paint.Ellipse(FaceColors.Skin), 4, 4)
            .InPart("PartHead").InDeformer("HeadTurn").Order(200);
        b.Drawable("Hair", new Vector2(0, 360), new Vector2(190, 110), Paint.Ellipse(FaceColors.Hair).Within(new Vector2(0, 0.35f), new Vector2(1, 1)), 4, 2)
            .InPart("PartHead").InDeformer("HeadTurn").Order(210);
        foreach (var (id, x, parameter) in new[] { ("EyeL", -40f, EyeLOpen), ("EyeR", 40f, EyeROpen) })
        {
            var center = new Vector2(x, 305);
            b.Drawable(id, center, new Vector2(36, 30), Paint.Ellipse(FaceColors.Pupil).Within(new Vector2(0.3f, 0.2f), new Vector2(0.7f, 0.8f)).Over(Paint.Ellipse(FaceColors.EyeWhite)), 2, 2)
                .InPart("PartEyes").InDeformer("HeadTurn").Order(300)
                // Shut, the eye is squeezed into a line across its middle.
                .Keyed(parameter, [0, 1], (k, v) => k == 0 ? new Vector2(0, (center.Y - v.Position.Y) * 0.92f) : Vector2.Zero);
        }
        var mouth = new Vector2(0, 245);
        b.Drawable("Mouth", mouth, new Vector2(56, 34), Paint.Ellipse(FaceColors.Mouth), 2, 2)
            .InPart("PartMouth").InDeformer("HeadTurn").Order(300)
            .Keyed(MouthOpen, [0, 1], (k, v) => k == 0 ? new Vector2(0, (mouth.Y - v.Position.Y) * 0.85f) : Vector2.Zero);
        b.Drawable("Brows", new Vector2(0, 340), new Vector2(120, 14), Paint.RoundedBox(FaceColors.Hair, 0.45f).Within(new Vector2(0, 0), new Vector2(0.35f, 1))
                .Over(Paint.RoundedBox(FaceColors.Hair, 0.45f).Within(new Vector2(0.65f, 0), new Vector2(1, 1))), 4, 1)
            .InPart("PartHead").InDeformer("HeadTurn").Order(310)
            .Keyed(BrowY, [-1, 0, 1], (k, _) => new Vector2(0, k switch { 0 => -6, 2 => 9, _ => 0 }));

        b.Motion("idle").Loop().Length(3)
            .Parameter(AngleX, "smooth", (0, 0), (0.75f, 8), (1.5f, 0), (2.25f, -8), (3, 0))
            .Parameter(BrowY, (0, 0), (1.5f, 0.2f), (3, 0))
            .Event(0, "LoopStart");
        b.Motion("talk").Loop().Length(1.2f)
            .Parameter(MouthOpen, (0, 0), (0.2f, 1), (0.45f, 0.2f), (0.7f, 0.8f), (1.0f, 0.1f), (1.2f, 0))
            .Parameter(AngleX, "smooth", (0, 0), (0.6f, 4), (1.2f, 0))
            .Event(0, "LoopStart");
        b.Motion("surprised").Length(2)
            .Parameter(BrowY, (0, 0), (0.3f, 1), (1.6f, 1), (2, 0))
            .Parameter(MouthOpen, (0, 0), (0.3f, 0.7f), (1.6f, 0.7f), (2, 0))
            .Event(0.1f, "LoopStart").Event(0.3f, "EmotionStart", "surprise").Event(1.6f, "EmotionEnd", "surprise").Event(2, "MotionEnd");
        b.DefaultMotion = "idle";
        return b.Build();
    }

    /// <summary>
    /// The bird skeleton "bird": bones root, body, neck, head, wingL, wingR; slots wingBack, body, head, eye,
    /// wingFront (the wings are meshes weighted between the body and their wing bone); skins "default" and "dusk";
    /// clips "flap" (0.8 s), "enter" and "exit" (1 s each) and "blink" (0.3 s).
    /// </summary>
    public static SkeletonFiles BirdSkeleton(string name = "bird")
    {
        var grey = Paint.Hex("d9dde3");
        var b = new SkeletonBuilder(name, pageSize: 256);
        b.Bone("root").Bone("body", "root", 0, 60).Bone("neck", "body", 30, 30, 35, length: 50).Bone("head", "neck", 50, 0, -35)
            .Bone("wingL", "body", -20, 20).Bone("wingR", "body", 20, 20);
        b.Picture("body", 120, 80, Paint.Ellipse(grey, bottomFill: Paint.Hex("b8bec7")));
        b.Picture("head", 52, 42, Paint.Ellipse(Paint.Hex("f1f3f5")));
        b.Picture("eye", 10, 10, Paint.Ellipse(Paint.Hex("222831")));
        b.Picture("eye-shut", 12, 4, Paint.RoundedBox(Paint.Hex("222831"), 0.5f));
        b.Picture("wing", 90, 40, Paint.Ellipse(Paint.Hex("9aa5b1")));
        b.Picture("body-dusk", 120, 80, Paint.Ellipse(Paint.Hex("c9a27e"), bottomFill: Paint.Hex("8c6a4f")));
        b.Slot("wingBack", "wingL", "wing", Paint.Hex("c0c7d0")).Slot("body", "body", "body").Slot("head", "head", "head")
            .Slot("eye", "head", "eye").Slot("wingFront", "wingR", "wing");
        b.Region("default", "body", "body", "body");
        b.Region("default", "head", "head", "head", 12, 4);
        b.Region("default", "eye", "eye", "eye", 20, 8);
        b.Region("default", "eye", "eye-shut", "eye-shut", 20, 8);
        b.Mesh("default", "wingBack", "wing", "wing", new Vector2(-45, 10), new Vector2(90, 40), 3, 1, slotBone: "body", weightedTo: "wingL");
        b.Mesh("default", "wingFront", "wing", "wing", new Vector2(45, 10), new Vector2(90, 40), 3, 1, slotBone: "body", weightedTo: "wingR");
        b.Region("dusk", "body", "body", "body-dusk");
        b.Clip("flap").Rotate("wingL", (0, 0), (0.4f, -40), (0.8f, 0)).Rotate("wingR", (0, 0), (0.4f, 40), (0.8f, 0));
        b.Clip("enter").Translate("body", (0, -40, -220), (1, 0, 0)).Tint("body", (0, Paint.Hex("ffffff00")), (0.5f, Paint.Hex("ffffffff")));
        b.Clip("exit").Translate("body", (0, 0, 0), (1, 60, 320)).Attachment("eye", (0, "eye-shut"));
        b.Clip("blink").Attachment("eye", (0, "eye-shut"), (0.15f, "eye"), (0.3f, "eye"));
        return b.Build();
    }

    /// <summary>
    /// A mono voice clip for lip movement: a square wave of <paramref name="amplitude"/> (root mean square the
    /// same) for <paramref name="seconds"/>, then <paramref name="silenceAfter"/> seconds of silence.
    /// </summary>
    public static AudioClip Voice(float amplitude, float seconds, float silenceAfter, int frequency = 8000)
    {
        int loud = (int)(seconds * frequency), quiet = (int)(silenceAfter * frequency);
        var samples = new float[loud + quiet];
        for (int i = 0; i < loud; i++) samples[i] = (i / 4) % 2 == 0 ? amplitude : -amplitude;
        return new AudioClip("voice", 1, frequency, samples);
    }

    /// <summary>
    /// A video clip of <paramref name="frames"/> frames: a warm gradient with a white disc moving from left to
    /// right, one step a frame; with <paramref name="withAudio"/> a tone plays along.
    /// </summary>
    public static byte[] ShortVideo(int width = 64, int height = 48, int frames = 12, int frameRate = 12, bool withAudio = true, int keyFrameInterval = 5)
    {
        var encoder = new VideoClipEncoder(width, height, frameRate) { KeyFrameInterval = keyFrameInterval };
        var pixels = new Color32[width * height];
        for (int f = 0; f < frames; f++)
        {
            FillFrame(pixels, width, height, f, frames);
            encoder.AddFrame(pixels);
        }
        if (withAudio) encoder.Audio = ShortVideoAudio(frames, frameRate);
        return encoder.ToBytes();
    }

    /// <summary>The tone that plays with <see cref="ShortVideo"/>: a WAV file as long as the frames.</summary>
    public static byte[] ShortVideoAudio(int frames, int frameRate) =>
        ToneWriter.Wav(ToneWriter.Tone((float)frames / frameRate, 330f, t => 0.4f * MathF.Min(1f, t * 8f)));

    /// <summary>The picture of frame <paramref name="frame"/> of <see cref="ShortVideo"/>, rows from the top.</summary>
    public static void FillFrame(Span<Color32> pixels, int width, int height, int frame, int frames)
    {
        float cx = (frame + 0.5f) / frames * width, cy = height * 0.5f, r = Math.Max(2f, height * 0.2f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                bool disc = dx * dx + dy * dy <= r * r;
                pixels[y * width + x] = disc ? new Color32(255, 255, 255, 255)
                    : new Color32((byte)(200 + 55 * y / height), (byte)(90 + 80 * x / width), 60, 255);
            }
    }
}
