using System.Diagnostics;
using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Raylib;
using Quarl.Tweening;
using StbImageSharp;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>
/// Three character models in a real window: they come in (a fade, a move from the left and a zoom), the one in
/// the middle speaks with a voice whose loud and silent stretches open and shut its mouth while the others stay
/// silent, and all three leave (a fade, a move to the right and a zoom out). Set QUARL_TEST_PICTURES to a
/// folder to keep the pictures.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StandingWindowTests : IDisposable
{
    // 640 x 360 pixels over 6 world units of height: 60 pixels a unit, x from -5.33 to 5.33, y from -0.8 to 5.2.
    private const int Width = 640, Height = 360;
    private const float PixelsPerUnit = Height / 6f, CameraY = 2.2f;
    private static readonly float[] s_restX = [-3.5f, 0f, 3.5f];
    private static readonly Color s_background = new(0.12f, 0.14f, 0.2f, 1f);

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-standings-" + Guid.NewGuid().ToString("N"));
    private readonly RaylibHost m_host;
    private readonly ZNAStandingContainerCtrl m_container;
    private readonly AudioSource m_voice;
    private readonly LogCapture m_log = LogCapture.Start();

    public StandingWindowTests()
    {
        Directory.CreateDirectory(m_root);
        m_host = RaylibHost.Start(Width, Height, "standings test");
        ZNAStagingTypes.RegisterContentTypes();
        var camera = new SceneObject("stage camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        camera.BackgroundColor = s_background;
        camera.Transform.Position = new Vector3(0f, CameraY, -10f);
        ZNAStandingStage.SetCurrentStageSizeProvider(() => new Vector2(Width / PixelsPerUnit, 6f));
        var stage = SceneObject.Instantiate(TemplateReader.Read(StandingWorld.StageJson(3), "StandingStage.prefab.json"));
        m_container = stage.GetComponentInChildren<ZNAStandingContainerCtrl>()!;
        m_voice = new SceneObject("voice").AddComponent<AudioSource>();
        m_voice.PlayOnEnable = false;
        m_voice.Mute = true;
        m_container.CVAudioSource = m_voice;
        m_container.Setup();
    }

    public void Dispose()
    {
        TweenManager.Main.KillAll();
        ZNAStandingStage.SetCurrentStageSizeProvider(null);
        m_host.Dispose();
        m_log.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    // Loud for 0.6 s, silent for 0.6 s, loud again: a square wave of 0.4 (its root mean square).
    private static AudioClip Voice()
    {
        const int rate = 8000;
        var samples = new float[(int)(1.8f * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            bool loud = i < 0.6f * rate || i >= 1.2f * rate;
            samples[i] = loud ? ((i / 4) % 2 == 0 ? 0.4f : -0.4f) : 0f;
        }
        return new AudioClip("line", 1, rate, samples);
    }

    private void Frame() => m_host.Run(m_host.FramesRun + 1);

    private void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "waited too long for " + what);
            Frame();
        }
    }

    private ImageResult Shot(string name)
    {
        var path = Path.Combine(m_root, name + ".png");
        m_host.Run(m_host.FramesRun + 1, path);
        if (Environment.GetEnvironmentVariable("QUARL_TEST_PICTURES") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, "standings-" + name + ".png"), true);
        }
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    private static bool Near(ImageResult image, int x, int y, Color colour, int tolerance)
    {
        int i = (y * image.Width + x) * 3;
        return Math.Abs(image.Data[i] - colour.R * 255) <= tolerance && Math.Abs(image.Data[i + 1] - colour.G * 255) <= tolerance
            && Math.Abs(image.Data[i + 2] - colour.B * 255) <= tolerance;
    }

    // Pixels of a colour in the band of a standing resting at world x (1.5 units either side).
    private static int Count(ImageResult image, float worldX, Color colour, int tolerance = 20)
    {
        int centre = (int)(Width / 2f + worldX * PixelsPerUnit), half = (int)(1.5f * PixelsPerUnit), n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = Math.Max(0, centre - half); x < Math.Min(image.Width, centre + half); x++)
                if (Near(image, x, y, colour, tolerance)) n++;
        return n;
    }

    private static ZNAStanding Face(FaceStandingModel template, int index, ZNAStanding.EnterStyle enter, ZNAStanding.ExitStyle exit) => new()
    {
        index = index,
        type = ZNAStanding.StandingType.Live2D,
        live2DCubismABPath = "characters|" + template.SceneObject.Name,
        live2DCubism = template,
        offset = new Vector2(s_restX[index], 0f),
        mirror = index == 0,
        enterStyle = enter,
        exitStyle = exit,
    };

    [Fact]
    public void Three_models_come_in_the_middle_one_speaks_with_the_voice_and_all_three_leave()
    {
        var data = ModelData.Load(CharacterFixtures.FaceModel());
        var section = new ZNAScriptSection
        {
            sentence = new ZNASentence { sections = [new ZNASentenceSection { content = "The ferry leaves at five." }] },
            standings =
            [
                Face(FaceStandingModel.Template("mira", data), 0, ZNAStanding.EnterStyle.FadeIn, ZNAStanding.ExitStyle.FadeOut),
                Face(FaceStandingModel.Template("tobi", data), 1, ZNAStanding.EnterStyle.MoveInFromLeft, ZNAStanding.ExitStyle.MoveOutToRight),
                Face(FaceStandingModel.Template("heron", data), 2, ZNAStanding.EnterStyle.ZoomIn, ZNAStanding.ExitStyle.ZoomOut),
            ],
            mainSpeakerIndex = 1,
        };
        var coat = CharacterFixtures.FaceColors.Coat;
        var mouth = CharacterFixtures.FaceColors.Mouth;
        var empty = Shot("0-empty");
        Assert.All(s_restX, x => Assert.Equal(0, Count(empty, x, coat)));

        // In: nothing was on stage, so the exit reports at once; the entry reports when the speaker's move ends.
        bool exited = false;
        Assert.False(m_container.ExitStandings(section, false, () => exited = true));
        Assert.True(exited);
        m_container.PrepareEnterStandings(section);
        bool? entered = null;
        m_container.EnterStandings(section, v => entered = v);
        var models = m_container.Slots.Select(s => (FaceStandingModel)s!.ActiveLive2dModelCtrl!).ToArray();
        var speaker = m_container.Slots[1]!;
        Assert.True(speaker.Container!.Position.X < -5f, "the speaker starts beyond the left edge");
        // The fade (0.3 s) ends well before the move (1 s) and the zoom (0.8 s), even with a frame at the longest step.
        RunUntil(() => !m_container.Slots[0]!.IsEntering, "the fade-in to end");
        var coming = Shot("1-entering");
        Assert.Null(entered);
        Assert.True(speaker.IsEntering && m_container.IsAnyStandingEntering);
        Assert.InRange(speaker.Container.Position.X, -12.9f, -0.01f);
        Assert.True(Count(coming, s_restX[0], coat) > 500, "the faded-in face shows");

        RunUntil(() => entered is not null, "the speaker to enter");
        Assert.True(entered);
        Assert.Same(speaker, m_container.MainSpeakerStandingCtrl);
        RunUntil(() => !m_container.IsAnyStandingEntering, "every entry to end");
        var standing = Shot("2-entered");
        Assert.All(s_restX, x => Assert.True(Count(standing, x, coat) > 500, $"a face stands at {x}"));
        Assert.Equal(Vector3.Zero, speaker.Container.LocalPosition);
        Assert.Equal((0, 2, 4), (models[0].MainSortingOrder, models[1].MainSortingOrder, models[2].MainSortingOrder));

        // The speaker's mouth follows the voice: open while it is loud, shut while it is silent; the others stay shut.
        var voiceMouth = models[1].GetComponent<AudioMouthInput>()!;
        (voiceMouth.Gain, voiceMouth.Smoothing) = (2.5f, 0f);
        m_voice.Clip = Voice();
        m_voice.Play();
        m_container.StartStandingsSpeaking();
        Assert.True(models[1].AudioMouthCtrlEnabled);
        Assert.False(models[0].AudioMouthCtrlEnabled || models[0].AutoMouthCtrlEnabled || models[2].AudioMouthCtrlEnabled || models[2].AutoMouthCtrlEnabled);
        RunUntil(() => models[1].MouthOpening > 0.9f, "the speaker's mouth to open");
        var open = Shot("3-speaking-open");
        RunUntil(() => m_voice.Time > 0.7f && models[1].MouthOpening < 0.05f, "the speaker's mouth to shut in the silence");
        var shut = Shot("4-speaking-shut");
        RunUntil(() => m_voice.Time > 1.25f && models[1].MouthOpening > 0.9f, "the speaker's mouth to open again");
        Assert.All(new[] { models[0], models[2] }, m => Assert.Equal(0f, m.MouthOpening));
        int openMouth = Count(open, s_restX[1], mouth), shutMouth = Count(shut, s_restX[1], mouth);
        Assert.True(openMouth > shutMouth + 100, $"the open mouth covers {openMouth} pixels, the shut one {shutMouth}");
        foreach (int k in new[] { 0, 2 })
            Assert.InRange(Count(open, s_restX[k], mouth) - Count(shut, s_restX[k], mouth), -15, 15);
        m_container.StopMainSpeakerSpeakingWithCV();
        Assert.False(models[1].AudioMouthCtrlEnabled);

        // Out: an empty section lets everyone leave; the exit reports once the slowest (the move) has ended.
        m_voice.Stop();
        exited = false;
        Assert.True(m_container.ExitStandings(new ZNAScriptSection { standings = [] }, false, () => exited = true));
        RunUntil(() => !m_container.Slots[0]!.IsExiting, "the fade-out to end");
        var leaving = Shot("5-leaving");
        Assert.False(exited);
        Assert.True(m_container.IsAnyStandingExiting);
        Assert.True(speaker.Container.Position.X > 0.01f, "the speaker is on its way to the right");
        Assert.Equal(0, Count(leaving, s_restX[0], coat));
        RunUntil(() => exited, "every exit to end");
        var gone = Shot("6-gone");
        Assert.All(s_restX, x => Assert.Equal(0, Count(gone, x, coat)));
        Assert.All(m_container.Slots, s => Assert.False(s!.SceneObject.ActiveSelf));
        Assert.All(models, m => Assert.True(m.IsDestroyed));
        Assert.Empty(m_log.Errors);
    }
}
