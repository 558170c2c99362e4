/*
 * Tests text whose letters jump one after another along a curve, the swap of spaces for no-break
 * spaces, and two mesh effects that space letters out. For the waves, Jumping builds the text and
 * JumpStarts steps the host and turns the character timers into a list of start times. For the
 * spacing, CharacterShifts lays the same string out with and without the effect and returns how
 * far each letter moved. Time advances only by stepped frames, so the expected times are exact
 * sums.
 */
using System.Numerics;
using Moonquill;
using Quarl;
using Quarl.Animation;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>Jumping text, no-break spaces and letter spacing.</summary>
[Collection(EngineCollection.Name)]
public sealed class SmallTextWidgetTests : IDisposable
{
    // Frames of 1/64 s are exact in floats, so the wave's times are whole numbers of frames.
    private const int PerSecond = 64;
    private readonly WidgetWorld m_world = new(frameTime: 1.0 / PerSecond);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Peaks at 1 after 0.3 s and lands at 0.75 s, which is the length of a jump in the expected
    /// times below.
    /// </summary>
    private static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(0.75f, 0f));

    /// <summary>
    /// The object stays inactive until setUp has run, so a changed curve or wave setting is in
    /// place before the component wakes.
    /// </summary>
    private JumpText Jumping(string value, Action<JumpText>? setUp = null)
    {
        var rt = WidgetWorld.AddRect(m_world.Canvas.Transform, "jump", Vector2.Zero, new Vector2(600, 80));
        rt.SceneObject.SetActive(false);
        var text = rt.SceneObject.AddComponent<JumpText>();
        text.Font = WidgetWorld.Font;
        text._curve = DefaultCurve();
        text.Value = value;
        setUp?.Invoke(text);
        rt.SceneObject.SetActive(true);
        return text;
    }

    // The time each character's jump begins, over the given number of frames.
    private List<(int Index, double Time)> JumpStarts(JumpText text, int frames)
    {
        var starts = new List<(int, double)>();
        var wasJumping = new bool[text.CharTimers.Count];
        for (int f = 0; f < frames; f++)
        {
            m_world.Host.Step();
            var timers = text.CharTimers;
            // A new text brings a new number of timers, so the memory starts again with each
            // character at rest. The same holds at the start of each call, where a letter already
            // in the air is listed as starting.
            if (wasJumping.Length != timers.Count) wasJumping = new bool[timers.Count];
            for (int i = 0; i < timers.Count; i++)
            {
                bool jumping = timers[i] >= 0;
                // A timer below zero means the character is at rest, so only the step from rest to
                // jumping is recorded, not each frame in the air.
                if (jumping && !wasJumping[i]) starts.Add((i, Math.Round(GameTime.Time, 2)));
                wasJumping[i] = jumping;
            }
        }
        return starts;
    }

    [Fact]
    public void Now_loading_jumps_letter_by_letter_a_quarter_second_apart_and_its_dots_never_jump()
    {
        var text = Jumping("Now Loading..");
        // Four seconds cover the whole first wave: it begins at 1.0 s and reaches the last of 11
        // characters at 1.0 + 10 * 0.25 = 3.5 s. The space at index 3 takes its turn like a
        // letter.
        var starts = JumpStarts(text, 4 * PerSecond);
        var firstWave = starts.Take(11).ToList();
        Assert.Equal(Enumerable.Range(0, 11), firstWave.Select(s => s.Index));
        Assert.Equal(1.0, firstWave[0].Time, 2);
        for (int i = 1; i < firstWave.Count; i++) Assert.Equal(0.25, firstWave[i].Time - firstWave[i - 1].Time, 2);
        Assert.DoesNotContain(starts, s => s.Index >= 11);
        Assert.Equal(10, text.LastCharIndex);
    }

    [Fact]
    public void A_jumping_character_is_lifted_by_the_curve_times_the_jump_height()
    {
        var text = Jumping("ab");
        m_world.Host.Step();
        // Taken after one frame, well before the first wave at 1.0 s, so this is the height at
        // rest. Vertex 0 belongs to the first letter.
        var restY = text.Mesh.Vertices[0].Position.Y;
        // Run to where the curve peaks, 0.3 s into the first jump.
        while (text.CharTimers[0] < 0.3f) m_world.Host.Step();
        Assert.Equal(0.3f, text.CharTimers[0], 1);
        // Compares against the curve at the timer's real value, because frames of 1/64 s do not
        // land exactly on 0.3. The factor 20 is the jump height.
        Assert.Equal(restY + 20f * text._curve!.Evaluate(text.CharTimers[0]), text.Mesh.Vertices[0].Position.Y, 3);
        // The comparison above would also pass with hardly any lift, so this makes sure the letter
        // is really near the top.
        Assert.True(text.Mesh.Vertices[0].Position.Y > restY + 19f);
    }

    [Fact]
    public void A_text_of_filter_characters_only_never_runs()
    {
        var text = Jumping("...%");
        Assert.False(text.HasChar);
        Assert.Empty(JumpStarts(text, 2 * PerSecond));
    }

    [Fact]
    public void A_lone_jumping_letter_repeats_its_wave_after_the_landing_and_the_pause()
    {
        var text = Jumping("A.");
        // Starts near 1, 4 and 7 s fit into the eight seconds, which gives two full gaps to
        // measure.
        var starts = JumpStarts(text, 8 * PerSecond).Where(s => s.Index == 0).Select(s => s.Time).ToList();
        Assert.True(starts.Count >= 3, string.Join(", ", starts));
        // It lands 0.75 s after starting; the next wave comes 2.25 s later.
        Assert.Equal(3.0, starts[1] - starts[0], 1);
        Assert.Equal(3.0, starts[2] - starts[1], 1);
    }

    [Fact]
    public void Without_waiting_for_the_wave_end_the_next_wave_starts_one_interval_after_the_last_letter()
    {
        // The starts are a at 1.0, b at 1.25 and c at 1.5 s. The wave passes the end at 1.75 and a
        // jumps again at 2.0, while c is in the air until 2.25.
        var text = Jumping("abc", t => t._waitWaveEnd = false);
        var starts = JumpStarts(text, 3 * PerSecond);
        var firstOfEach = starts.Where(s => s.Index == 0).Select(s => s.Time).ToList();
        var lastOfFirst = starts.First(s => s.Index == 2).Time;
        // Past the last letter (0.25 s), then back at the first (0.25 s more).
        Assert.Equal(lastOfFirst + 0.5, firstOfEach[1], 2);
    }

    [Fact]
    public void A_jump_shorter_than_the_interval_still_lets_the_next_waves_come()
    {
        // The last letter lands the frame before the wave passes the end of the text, so nothing jumps
        // any more when the wave gets there.
        var text = Jumping("ab", t => t._curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.12f, 1f), new Keyframe(0.24f, 0f)));
        Assert.Equal(0.24f, text.AnimLength, 3);
        var firstLetterStarts = JumpStarts(text, 8 * PerSecond).Where(s => s.Index == 0).ToList();
        Assert.True(firstLetterStarts.Count >= 2, "the waves stopped after the first");
    }

    [Fact]
    public void A_text_changed_while_the_waves_run_jumps_with_lists_of_its_own()
    {
        var text = Jumping("ab");
        using var log = LogCapture.Start();
        // 72 frames are 1.125 s, so a is in the air and b has yet to start when the text changes.
        JumpStarts(text, PerSecond + 8);
        text.Value = "abcdef.";
        var starts = JumpStarts(text, 6 * PerSecond);
        // There is one timer for each of the seven characters, the dot included, but the last one
        // that may jump is f at index 5.
        Assert.Equal(7, text.CharTimers.Count);
        Assert.Equal(5, text.LastCharIndex);
        Assert.Contains(starts, s => s.Index == 5);
        Assert.DoesNotContain(starts, s => s.Index == 6);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_curve_the_wave_logs_and_nothing_jumps()
    {
        var text = Jumping("ab", t => t._curve = null);
        using var log = LogCapture.Start();
        Assert.Empty(JumpStarts(text, 2 * PerSecond));
        Assert.Contains("[JumpText] no action curve!", log.Errors);
    }

    [Fact]
    public void The_default_curve_and_text_are_there_for_callers_that_ask()
    {
        // Starts with neither curve nor text, so what is read below must come from the two calls.
        var text = Jumping("", t => t._curve = null);
        text.CreateDefaultCurve();
        text.InitDefaultText();
        Assert.Equal("Now Loading..", text.Value);
        Assert.Equal(3, text._curve!.KeyCount);
        Assert.Equal(1f, text._curve.Evaluate(0.3f), 3);
        Assert.Equal(0.75f, text._curve.EndTime, 3);
    }

    [Fact]
    public void Spaces_and_tabs_become_no_break_spaces_so_the_text_grows_by_three()
    {
        var rt = WidgetWorld.AddRect(m_world.Canvas.Transform, "nbsp", Vector2.Zero, new Vector2(100, 40));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = "a b\tc";
        rt.SceneObject.AddComponent<NonBreakingSpaceText>();
        // A space becomes one no-break space and a tab becomes four, so five characters turn into
        // eight.
        Assert.Equal("a\u00A0b\u00A0\u00A0\u00A0\u00A0c", text.Value);
        // The swap also applies to text set after the component was added, and without a step.
        text.Value = "x y";
        Assert.Equal("x\u00A0y", text.Value);
    }

    /// <summary>
    /// Returns one shift for each quad, in text order. Both texts have the same size and alignment,
    /// so the effect is the only difference between them.
    /// </summary>
    private float[] CharacterShifts<TEffect>(string value, TextAlignment alignment, Action<TEffect> setUp) where TEffect : MeshEffect
    {
        var plain = m_world.AddText<Text>("plain", value, new Vector2(600, 200));
        plain.Alignment = alignment;
        var spaced = m_world.AddText<Text>("spaced", value, new Vector2(600, 200));
        spaced.Alignment = alignment;
        setUp(spaced.SceneObject.AddComponent<TEffect>());
        m_world.Host.Step();
        int quads = plain.Mesh.VertexCount / 4;
        var shifts = new float[quads];
        for (int q = 0; q < quads; q++)
        {
            // The four corners of a letter must move by the same amount, otherwise the effect
            // would stretch the letter instead of moving it.
            for (int k = 1; k < 4; k++)
                Assert.Equal(spaced.Mesh.Vertices[q * 4].Position.X - plain.Mesh.Vertices[q * 4].Position.X,
                    spaced.Mesh.Vertices[q * 4 + k].Position.X - plain.Mesh.Vertices[q * 4 + k].Position.X, 3);
            shifts[q] = MathF.Round(spaced.Mesh.Vertices[q * 4].Position.X - plain.Mesh.Vertices[q * 4].Position.X, 3);
        }
        return shifts;
    }

    /// <summary>
    /// The spacing adds 10 for each gap. Centred "abcd" grows by 30 and so begins at -15; aligned
    /// right, the last letter stays and the first moves by -30; aligned left, the first one stays.
    /// </summary>
    [Theory]
    [InlineData("abc", TextAlignment.MiddleCenter, new float[] { -10, 0, 10 })]
    [InlineData("abcd", TextAlignment.MiddleCenter, new float[] { -15, -5, 5, 15 })]
    [InlineData("abcd", TextAlignment.TopRight, new float[] { -30, -20, -10, 0 })]
    [InlineData("abc", TextAlignment.BottomLeft, new float[] { 0, 10, 20 })]
    public void Letter_spacing_keeps_the_anchor_its_alignment_names(string value, TextAlignment alignment, float[] expected)
    {
        Assert.Equal(expected, CharacterShifts<TextSpacing>(value, alignment, e => e.Spacing = 10));
    }

    [Fact]
    public void One_line_spacing_starts_again_at_each_line()
    {
        // A shift is the character's index within its line times 4, so d goes back to 0.
        var shifts = CharacterShifts<ZNLUIOneLineTextWordSpacing>("abc\nde", TextAlignment.TopLeft, e => e._textSpacing = 4);
        // a b c and the line break, then d e.
        Assert.Equal(new float[] { 0, 4, 8, 12, 0, 4 }, shifts);
    }

    [Fact]
    public void A_spacing_effect_without_a_text_logs_and_leaves_the_mesh()
    {
        // An image has a mesh but no text to take lines and alignment from, so its four vertices
        // stay as they are.
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(50, 50));
        image.SceneObject.AddComponent<TextSpacing>();
        using var log = LogCapture.Start();
        m_world.Host.Step();
        Assert.Equal(4, image.Mesh.VertexCount);
        Assert.Contains("[TextSpacing] Missing Text component", log.Errors);
    }
}
