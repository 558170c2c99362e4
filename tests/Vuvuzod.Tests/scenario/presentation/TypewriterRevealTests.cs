/*
 * Checks the timing of the typewriter reveal: the moving band, pause marks, skips by tap, holding,
 * and the order of the reported events. The tests mostly call UpdateFadeIn themselves, which
 * advances even a held text, and step the host only where holding itself is tested. What is
 * visible is read with TextWorld.Drawn, which rebuilds the mesh and lists the characters with any
 * alpha above 0. TextWorld.Text clears the event list after writing the first text, so the
 * expected lists begin without its "started".
 */
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>
/// Sharing the collection with the other engine tests keeps xUnit from running them at the same
/// time.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TypewriterRevealTests : IDisposable
{
    /// <summary>
    /// Created anew for every test case, because xUnit makes a new instance each time; the event
    /// list therefore starts empty.
    /// </summary>
    private readonly TextWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns the number, counted from 1, of the update that first reported the end, or -1 if max
    /// updates were not enough. A result above 0 thus means that the reveal finished.
    /// </summary>
    private static int Steps(ZNAText t, float dt, int max = 200)
    {
        for (int i = 1; i <= max; i++)
            if (t.UpdateFadeIn(dt)) return i;
        return -1;
    }

    [Fact]
    public void The_band_is_three_characters_wide_moves_ten_a_second_and_ends_once()
    {
        var t = _w.Text("abcdefghij");
        t.FadeInSpeed = 0.5f;
        // Speeds below 1 are raised to 1, so the authored speed cannot slow the band any further.
        Assert.Equal(1f, t.FadeInSpeed);
        t.FadeInSpeed = 3f;
        for (int i = 0; i < 5; i++) t.UpdateFadeIn(0.1f);
        // Five updates of 0.1 s at ten characters a second put the front at 5 and the rear three
        // behind it, at 2. Character 5 starts exactly at the front and is not drawn yet.
        Assert.Equal(2f, t.DrawnWindow.Start, 3);
        Assert.Equal(5f, t.DrawnWindow.End, 3);
        Assert.Equal([0, 1, 2, 3, 4], TextWorld.Drawn(t));
        Assert.True(t.IsFadingIn);
        Assert.True(Steps(t, 0.1f) > 0);
        Assert.False(t.IsFadingIn);
        Assert.Equal(Enumerable.Range(0, 10), TextWorld.Drawn(t));
        // Further updates keep returning true after the end, but the event must not be raised
        // again.
        Assert.True(t.UpdateFadeIn(0.1f));
        Assert.Equal(["ended"], _w.Events);
    }

    // Ten characters at three a band and ten a second (and the frame that sees the band past the end):
    // the reader's speed divides the time it takes.
    [Theory]
    [InlineData(0.5f, 27)]
    [InlineData(1f, 14)]
    [InlineData(2f, 8)]
    [InlineData(4f, 5)]
    [InlineData(float.PositiveInfinity, 2)]
    [InlineData(0f, 14)]
    [InlineData(float.NaN, 14)]
    public void The_readers_text_speed_multiplies_the_authored_speed_and_infinite_shows_the_line_at_once(float readerSpeed, int frames)
    {
        var t = _w.Text("abcdefghij");
        t.ReaderSpeed = readerSpeed;
        t.PauseFadeIn = false;
        // The rear has to pass ten characters, so the front travels 13. At speed 1 that is 13
        // frames plus the closing one, 14; at 2 it is 6.5, rounded up to 7, plus one, 8. Zero and
        // NaN count as speed 1.
        Assert.Equal(frames, Steps(t, 0.1f));
        Assert.Equal(Enumerable.Range(0, 10), TextWorld.Drawn(t));
        Assert.Equal(["ended"], _w.Events);
    }

    [Fact]
    public void A_pause_mark_shows_what_lies_before_it_holds_for_its_duration_and_reopens_from_it()
    {
        var t = _w.Text("abcdefghij");
        t.AddPauseFlag(5, 1f);
        var drawnBeforeResume = new HashSet<int>();
        while (!_w.Events.Contains("resumed"))
        {
            t.UpdateFadeIn(0.25f);
            // The frame that resumes already draws characters past the mark, so it must not be
            // added to the set of what was seen before.
            if (_w.Events.Contains("resumed")) break;
            foreach (var i in TextWorld.Drawn(t)) drawnBeforeResume.Add(i);
            if (t.IsPausedAtMark) Assert.Equal([0, 1, 2, 3, 4], TextWorld.Drawn(t));
        }
        Assert.Equal([0, 1, 2, 3, 4], drawnBeforeResume.Order());
        // The band reopens with its rear on the mark, covering 5 to 8, which is why characters 5,
        // 6 and 7 light up in the very frame that resumes.
        Assert.Equal(5f, t.DrawnWindow.Start);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], TextWorld.Drawn(t));
        Assert.Equal(["paused", "resumed"], _w.Events);
        Assert.True(Steps(t, 0.25f) > 0);
        Assert.Equal(["paused", "resumed", "ended"], _w.Events);
    }

    // Frames long enough to carry the band's front past a mark, and marks close enough that the band
    // reopening after the first would reach past the second: nothing past a pending mark is ever drawn.
    [Theory]
    [InlineData(0.4f, new[] { 5 })]
    [InlineData(0.25f, new[] { 5, 6 })]
    [InlineData(0.7f, new[] { 3, 4, 8 })]
    public void Nothing_past_a_pending_mark_is_drawn_in_any_frame(float dt, int[] marks)
    {
        var t = _w.Text("abcdefghijkl");
        foreach (var m in marks) t.AddPauseFlag(m, 0.5f);
        for (int frame = 0; frame < 200 && !t.IsFadeInEnded; frame++)
        {
            t.UpdateFadeIn(dt);
            // Read after the update, so it is the mark still ahead, or being waited at, in the
            // frame now drawn. With no mark left there is no limit.
            int limit = t.CurPauseFlag?.index ?? int.MaxValue;
            Assert.All(TextWorld.Drawn(t), i => Assert.True(i < limit, $"frame {frame}: character {i} drawn with a mark at {limit}"));
        }
        Assert.True(t.IsFadeInEnded);
        // Marks are not merged or jumped over: 0.7 s carries the band seven characters, past both
        // 3 and 4, and outlasts the 0.5 s pause, yet three pauses must be reported.
        Assert.Equal(marks.Length, _w.Events.Count(e => e == "paused"));
    }

    [Fact]
    public void Taps_go_to_the_next_mark_end_its_pause_then_show_the_whole_text_and_report_the_end_within_the_tap()
    {
        var t = _w.Text("abcdefghij");
        t.PauseFadeIn = false;
        t.AddPauseFlag(5, 2f);
        t.UpdateFadeIn(0.1f);
        // With the first argument false a skip goes no further than the next mark. No update runs
        // between the taps, so the events have to come from inside these calls.
        t.FastforwardFading(false, false);
        Assert.Equal([0, 1, 2, 3, 4], TextWorld.Drawn(t));
        Assert.True(t.IsPausedAtMark);
        Assert.Equal(["paused"], _w.Events);
        t.FastforwardFading(false, false);
        Assert.False(t.IsPausedAtMark);
        Assert.Equal(["paused", "resumed"], _w.Events);
        t.FastforwardFading(false, false);
        Assert.Equal(["paused", "resumed", "ended"], _w.Events);
        Assert.False(t.IsFadingIn);
        Assert.Equal(Enumerable.Range(0, 10), TextWorld.Drawn(t));
        t.FastforwardFading(false, false);
        Assert.Equal(3, _w.Events.Count);
    }

    [Fact]
    public void A_text_ends_once_even_when_a_forced_hurry_follows_a_skip_over_all_marks()
    {
        var t = _w.Text("abcdefghij");
        t.PauseFadeIn = false;
        t.AddPauseFlag(5, 1f);
        t.FastforwardFading(true, false);
        Assert.Equal(["ended"], _w.Events);
        t.FastforwardFading(false, true);
        Assert.Equal(Enumerable.Range(0, 10), TextWorld.Drawn(t));
        // Five seconds in all, more than the mark's pause and the whole reveal would need, so a
        // mark left pending or a second end would show up in the events.
        for (int i = 0; i < 20; i++) t.UpdateFadeIn(0.25f);
        Assert.Equal(["ended"], _w.Events);
    }

    [Fact]
    public void While_held_nothing_advances_and_no_end_is_reported_even_after_a_skip_over_all_marks()
    {
        var t = _w.Text("abcdef");
        t.PauseFadeIn = false;
        // Here the host drives the reveal, since PauseFadeIn stops what a frame does and not a
        // direct UpdateFadeIn.
        _w.Host.Step();
        Assert.True(t.DrawnWindow.End > 0);
        t.PauseFadeIn = true;
        var window = t.DrawnWindow;
        _w.Host.Step(10);
        Assert.Equal(window, t.DrawnWindow);
        // The skip is allowed while held, but its end is kept back and reported by the first frame
        // after the release.
        t.FastforwardFading(true, false);
        _w.Host.Step(3);
        Assert.Empty(_w.Events);
        t.PauseFadeIn = false;
        _w.Host.Step();
        Assert.Equal(["ended"], _w.Events);
    }

    [Fact]
    public void An_empty_text_ends_on_its_first_step_and_writing_the_same_text_restarts_the_reveal()
    {
        var t = _w.Text("");
        Assert.True(t.UpdateFadeIn(0.1f));
        Assert.Equal(["ended"], _w.Events);
        t.text = "abc";
        Steps(t, 0.1f);
        t.text = "abc";
        // The two "started" entries come from the two assignments of "abc"; the second equals the
        // current text and must still begin a new reveal.
        Assert.Equal(["ended", "started", "ended", "started"], _w.Events);
        Assert.True(t.IsFadingIn);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_mark_of_no_duration_does_not_pause(float duration)
    {
        var t = _w.Text("abcdefghij");
        t.AddPauseFlag(3, duration);
        Assert.True(Steps(t, 0.1f) > 0);
        Assert.Equal(["ended"], _w.Events);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0.1f)]
    public void A_fade_time_of_zero_shows_the_text_at_once_instead_of_dividing_by_it(float fadeTime, float dt)
    {
        var t = _w.Text("abcdef");
        t.CharacterFadeInTime = fadeTime;
        t.UpdateFadeIn(dt);
        // In floats 0.1 / 0 is infinite and 0 / 0 is NaN, which the case with a zero dt would hit.
        // A NaN window would fail its comparisons and could leave the text unfinished.
        Assert.True(float.IsFinite(t.DrawnWindow.Start) && float.IsFinite(t.DrawnWindow.End));
        Assert.Equal(Enumerable.Range(0, 6), TextWorld.Drawn(t));
        Assert.True(t.UpdateFadeIn(dt));
        Assert.Equal(["ended"], _w.Events);
    }

    [Fact]
    public void A_hurry_right_after_the_text_is_written_uses_the_length_of_that_text()
    {
        var t = _w.Text("ab");
        Assert.Equal(2, t.RenderedTextLength);
        t.text = "abcdefghijklmnop";
        t.FastforwardFading(true, false);
        // The skip comes before any rebuild of the new text. A length left over from "ab" would
        // stop the window at 2 instead of 16.
        Assert.Equal(16f, t.DrawnWindow.Start);
        Assert.Equal(Enumerable.Range(0, 16), TextWorld.Drawn(t));
    }

    [Fact]
    public void Without_the_band_the_text_shows_in_whole_pieces_up_to_each_mark()
    {
        var t = _w.Text("abcdefghij");
        t.EnableFadeIn = false;
        t.AddPauseFlag(4, 0.5f);
        // No update has run yet: without the band the piece before the first mark is visible from
        // the first build.
        Assert.Equal([0, 1, 2, 3], TextWorld.Drawn(t));
        while (!_w.Events.Contains("resumed")) t.UpdateFadeIn(0.1f);
        Assert.Equal(Enumerable.Range(0, 10), TextWorld.Drawn(t));
        Steps(t, 0.1f);
        Assert.Equal(["paused", "resumed", "ended"], _w.Events);
    }

    // Pauses, the band and icons count the characters as drawn: spaces, the text Lua gave a mark and its
    // icon placeholder included.
    [Theory]
    [InlineData(false, "", 8)]
    [InlineData(true, "", 11)]
    [InlineData(true, "icon", 12)]
    public void A_pause_after_spaces_and_Lua_text_stops_right_after_them(bool luaName, string icon, int expected)
    {
        var runs = new List<ZNASentenceSection?>();
        if (luaName) runs.Add(new ZNASentenceSection { content = "[[lua_who:x]]" });
        runs.Add(new ZNASentenceSection { content = "Hi there" });
        runs.Add(new ZNASentenceSection { content = "[[t:1]]" });
        runs.Add(new ZNASentenceSection { content = "!" });
        var sentence = new ZNASentence { sections = runs.ToArray() };
        sentence.Validate();
        if (luaName)
        {
            var mark = sentence.GetLuaMarks()![0]!;
            mark.content = "Ann";
            if (icon.Length > 0) mark.iconSprite = TextWorldSprites.Make();
            sentence.ReplaceLuaMarks([mark]);
        }
        // "Hi there" has 8 characters, "Ann" makes it 11 and the icon's placeholder 12. The index
        // is read after ReplaceLuaMarks, because the replaced text moves the pause.
        Assert.Equal(expected, sentence.PauseFlags![0].index);

        var t = _w.Text(sentence.ToRichText(false, ZNASentence.RichTextCacheType.Default));
        t.AddPauseFlagRange(sentence.PauseFlags);
        while (!t.IsPausedAtMark) t.UpdateFadeIn(0.1f);
        // The flattened placeholder counts as drawn here, since TextWorld.Drawn looks at alpha and
        // not at the size of the quad.
        Assert.Equal(Enumerable.Range(0, expected), TextWorld.Drawn(t));
        Assert.Equal('!', t.RawText[expected]);
    }
}

internal static class TextWorldSprites
{
    /// <summary>
    /// Builds a new square sprite of one opaque colour on each call, so tests can tell sprites
    /// apart by reference with Assert.Same.
    /// </summary>
    public static Sprite Make(int size = 8)
    {
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) tex.SetPixel(x, y, new Color32(200, 120, 40, 255));
        return new Sprite(tex, new Rect(0, 0, size, size), new System.Numerics.Vector2(0.5f), 100f, default);
    }
}
