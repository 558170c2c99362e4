/*
 * Checks the chain that moves a face: an input (automatic blink, automatic mouth or voice) sets
 * the opening on a controller, and the controller writes it into the model's parameters each
 * frame. Each test makes its own CharacterWorld with a face and advances it with Host.Step, mostly
 * with a chosen frame time so that frame counts turn into seconds. StillFace switches the Animator
 * off, so that what reaches the parameters comes from the inputs and controllers; the test of
 * motion against controller uses the plain face instead.
 */
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Models;

/// <summary>Eye blink and mouth: controllers write their value each frame, inputs drive them by time or by a voice's PCM.</summary>
public class ModelControllerTests
{
    /// <summary>
    /// With the Animator on, a motion could write the same eye and mouth parameters and blur what a
    /// test measures.
    /// </summary>
    private static CharacterModel StillFace(CharacterWorld world)
    {
        var model = world.AddFace();
        model.GetComponent<Animator>()!.Enabled = false;
        return model;
    }

    [Fact]
    public void AutomaticBlinkingClosesAndReopensTheEyesOnTheGameClock()
    {
        using var world = new CharacterWorld(frameTime: 0.01);
        var model = StillFace(world);
        // Variation 0 makes the wait exactly Mean, one second. At 0.01 s a frame the eye closes
        // over frames 100 to 110, stays shut to 115 and is open again at 125.
        var blink = model.GetComponent<AutoEyeBlinkInput>()!;
        (blink.Mean, blink.Variation, blink.ClosingDuration, blink.ClosedDuration, blink.OpeningDuration) = (1f, 0f, 0.1f, 0.05f, 0.1f);
        var eye = model.FindParameter(CharacterFixtures.EyeLOpen)!;
        var timeline = new List<(int Frame, float Value)>();
        for (int f = 1; f <= 140; f++)
        {
            world.Host.Step();
            timeline.Add((f, eye.Value));
        }
        // Frames count from 1, the list from 0.
        float At(int frame) => timeline[frame - 1].Value;
        // Open for one second, closing over the next 0.1 s, shut for 0.05 s, open again 0.1 s later.
        Assert.All(timeline.Where(t => t.Frame <= 100), t => Assert.Equal(1f, t.Value, 3));
        // Frame 105 is halfway through closing, 112 lies inside the shut time and 120 is halfway
        // through opening. The open stretch is tested from 126, one frame past the end of the
        // blink.
        Assert.Equal(0.5f, At(105), 2);
        Assert.Equal(0f, At(112), 3);
        Assert.Equal(0.5f, At(120), 2);
        Assert.All(timeline.Where(t => t.Frame >= 126), t => Assert.Equal(1f, t.Value, 3));
        // Exact equality, without a tolerance: both eyes must get the same value, not two values
        // worked out apart.
        Assert.Equal(eye.Value, model.FindParameter(CharacterFixtures.EyeROpen)!.Value);
    }

    [Fact]
    public void BlinkSpellsRepeatForOneSeedAndDifferForAnother()
    {
        // Each run has its own world and model, so nothing but the seed can make two runs differ.
        // 400 frames of 0.05 s give 20 seconds, and the result is the list of frames in which the
        // left eye is shut.
        List<int> Shut(int seed)
        {
            using var world = new CharacterWorld(frameTime: 0.05);
            var model = StillFace(world);
            model.GetComponent<AutoEyeBlinkInput>()!.Seed = seed;
            var eye = model.FindParameter(CharacterFixtures.EyeLOpen)!;
            var frames = new List<int>();
            for (int f = 0; f < 400; f++)
            {
                world.Host.Step();
                if (eye.Value < 0.01f) frames.Add(f);
            }
            return frames;
        }
        var a = Shut(3);
        // Without this, two runs that never blink would count as equal and the repeat check would
        // prove nothing.
        Assert.NotEmpty(a);
        Assert.Equal(a, Shut(3));
        Assert.NotEqual(a, Shut(4));
    }

    [Fact]
    public void ControllersWriteOverWhatTheMotionPosed()
    {
        using var world = new CharacterWorld();
        var model = world.AddFace();
        // The automatic blink would overwrite the EyeOpening that the test sets by hand further
        // down.
        model.GetComponent<AutoEyeBlinkInput>()!.Enabled = false;
        model.GetComponent<Animator>()!.Play("surprised");
        var mouth = model.GetComponent<MouthController>()!;
        mouth.MouthOpening = 0.25f;
        world.Host.Step(30);
        // The motion opens the mouth to 0.7; the controller's override wins.
        Assert.Equal(0.25f, model.GetParameter(CharacterFixtures.MouthOpen), 4);
        var eyes = model.GetComponent<EyeBlinkController>()!;
        eyes.EyeOpening = 0.5f;
        world.Host.Step();
        Assert.Equal(0.5f, model.GetParameter(CharacterFixtures.EyeLOpen), 4);
        // With the controller off, the motion's own 0.7 is back after one frame, so the override
        // leaves no mark on the motion.
        mouth.Enabled = false;
        world.Host.Step();
        Assert.Equal(0.7f, model.GetParameter(CharacterFixtures.MouthOpen), 3);
    }

    /// <summary>
    /// Override gives the opening, 0.5, whatever stood before; Multiply gives 0.8 * 0.5 = 0.4;
    /// Additive gives 0.3 + 0.1 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(ParameterBlendMode.Override, 0.5f, 0.2f, 0.5f)]
    [InlineData(ParameterBlendMode.Multiply, 0.5f, 0.8f, 0.4f)]
    [InlineData(ParameterBlendMode.Additive, 0.1f, 0.3f, 0.4f)]
    public void BlendModesMeetTheParametersValue(ParameterBlendMode mode, float opening, float before, float after)
    {
        using var world = new CharacterWorld();
        var model = StillFace(world);
        var mouth = model.GetComponent<MouthController>()!;
        mouth.BlendMode = mode;
        mouth.MouthOpening = opening;
        model.SetParameter(CharacterFixtures.MouthOpen, before);
        // Apply is called directly instead of stepping the world, so the value is blended exactly
        // once. A second pass would show: Multiply would go on from 0.4 to 0.2.
        mouth.Apply();
        Assert.Equal(after, model.GetParameter(CharacterFixtures.MouthOpen), 5);
    }

    [Fact]
    public void AutomaticMouthMovesOnceAFrame_AndStopsWhereItWasWhenDisabled()
    {
        using var world = new CharacterWorld(frameTime: 0.02);
        var model = StillFace(world);
        var auto = model.GetComponent<AutoMouthInput>()!;
        auto.Enabled = true;
        auto.Frequency = 1f;
        var seen = new List<float>();
        // 50 frames of 0.02 s make one second, one full beat at Frequency 1. Index i holds the
        // value after (i + 1) * 0.02 s, so seen[24] is at 0.5 s, seen[4] at 0.1 s and seen[49] at
        // 1 s.
        for (int i = 0; i < 50; i++) { world.Host.Step(); seen.Add(model.GetParameter(CharacterFixtures.MouthOpen)); }
        Assert.True(seen.Max() > 0.6f);
        Assert.True(seen.Min() < 0.05f);
        // One beat a second: after 0.5 s the main beat peaks, after 1 s it is shut.
        Assert.True(seen[24] > seen[4]);
        Assert.True(seen[49] < 0.05f, $"{seen[49]}");
        auto.Enabled = false;
        // The input has stopped but the controller still runs and goes on writing the last
        // opening, so the mouth neither shuts nor drifts over the next five frames.
        float held = model.GetComponent<MouthController>()!.MouthOpening;
        world.Host.Step(5);
        Assert.Equal(held, model.GetParameter(CharacterFixtures.MouthOpen), 5);
    }

    [Fact]
    public void TheVoiceMovesTheMouthByTheRootMeanSquareOfItsPcm_MutedOrNot()
    {
        using var world = new CharacterWorld(frameTime: 0.05);
        var model = StillFace(world);
        var source = model.SceneObject.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = CharacterFixtures.Voice(0.25f, 1f, 1f);
        var input = model.GetComponent<AudioMouthInput>()!;
        input.Enabled = true;
        input.AudioSource = source;
        input.Gain = 2f;
        // Smoothing 0 lets the mouth take the full target in each frame, so the level can be
        // checked against the parameter directly.
        input.Smoothing = 0f;
        // Muting before playback shows that the level comes from the clip's samples and not from
        // what is heard.
        source.Mute = true;
        source.Play();
        world.Host.Step(6);
        // A square wave of 0.25 has a root mean square of 0.25; twice that opens the mouth halfway.
        Assert.Equal(0.25f, input.Level, 3);
        Assert.Equal(0.5f, model.GetParameter(CharacterFixtures.MouthOpen), 3);
        // Playback is now 26 frames, or 1.3 s, in; there the level is down to zero and the mouth
        // must have followed it.
        world.Host.Step(20);
        Assert.Equal(0f, input.Level, 4);
        Assert.Equal(0f, model.GetParameter(CharacterFixtures.MouthOpen), 4);
        source.Stop();
        // Moving the play position of a stopped source must not bring a level back; ReadLevel
        // gives exactly 0 while nothing plays.
        source.Time = 0.5f;
        world.Host.Step();
        Assert.Equal(0f, input.ReadLevel());
    }

    [Fact]
    public void SmoothingMovesTheMouthPartWayEachFrame()
    {
        using var world = new CharacterWorld(frameTime: 0.05);
        var model = StillFace(world);
        var source = model.SceneObject.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = CharacterFixtures.Voice(0.5f, 2f, 0f);
        var input = model.GetComponent<AudioMouthInput>()!;
        (input.Enabled, input.AudioSource, input.Gain, input.Smoothing) = (true, source, 2f, 0.5f);
        source.Play();
        world.Host.Step(2);
        var mouth = model.GetComponent<MouthController>()!;
        // Target 1: the first frames reach half, then three quarters of the way.
        float first = mouth.MouthOpening;
        world.Host.Step();
        Assert.True(mouth.MouthOpening > first && mouth.MouthOpening < 1f);
        // The distance to 1 halves each frame, so twenty more frames leave less than a millionth
        // of it, far inside the three decimals compared.
        world.Host.Step(20);
        Assert.Equal(1f, mouth.MouthOpening, 3);
    }
}
