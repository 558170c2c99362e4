/*
 * Checks how a sentence made of styled runs turns into rich text, plain text, pause flags and Lua
 * marks. The tests build runs with Run, hand them to Sentence, which validates them, and then read
 * the answers. Validation comes first because it classifies each run as text or mark. Lua marks
 * make a round trip: GetLuaMarks hands them out, a test fills in the answer, and ReplaceLuaMarks
 * puts it back into the run it came from. LogCapture holds the error lines of the tests that
 * expect exact messages.
 */
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public class SentenceTests
{
    /// <summary>
    /// A null color leaves fontColor at its default and isCustomColor false, so passing a color is
    /// what makes a run count as coloured. The run comes back unvalidated, with its mark kind not
    /// yet worked out.
    /// </summary>
    private static ZNASentenceSection Run(string? content, ZNASentenceSection.FontStyle style = ZNASentenceSection.FontStyle.Normal, Color? color = null, int index = 0) =>
        new() { content = content, fontStyle = style, fontColor = color ?? default, isCustomColor = color is not null, index = index };

    /// <summary>
    /// Accepts null entries, as a stored sentence may hold them. Validate runs before the sentence
    /// is returned because the marks and pause flags read by the tests depend on it.
    /// </summary>
    private static ZNASentence Sentence(params ZNASentenceSection?[] runs)
    {
        var s = new ZNASentence { sections = runs };
        s.Validate();
        return s;
    }

    /// <summary>
    /// The word takes letters, digits and underscores, and a colon after it is dropped: "[[t0.5]]"
    /// splits into "t0" and ".5", which is no known word. The content runs to the last "]]", so
    /// "a]]b" stays whole. Text around the brackets, a newline inside or after them, or a missing
    /// word makes the run plain text.
    /// </summary>
    [Theory]
    [InlineData("[[t:0.5]]", ZNASentence.Mark.IntervalTime, "t", "0.5")]
    [InlineData("[[t]]", ZNASentence.Mark.IntervalTime, "t", "")]
    [InlineData("[[lua_name:x]]", ZNASentence.Mark.Lua, "lua_name", "x")]
    [InlineData("[[t0.5]]", ZNASentence.Mark.Unknown, "t0", ".5")]
    [InlineData("[[wave:a]]b]]", ZNASentence.Mark.Unknown, "wave", "a]]b")]
    [InlineData("a[[t:1]]b", ZNASentence.Mark.None, null, null)]
    [InlineData("[[t:1]]\n", ZNASentence.Mark.None, null, null)]
    [InlineData("[[t:1\n2]]", ZNASentence.Mark.None, null, null)]
    [InlineData("[[:1]]", ZNASentence.Mark.None, null, null)]
    public void ARunIsAMarkOnlyWhenItsWholeContentIsOne(string content, ZNASentence.Mark kind, string? word, string? markContent)
    {
        using var log = LogCapture.Start();
        var run = Run(content);
        run.Validate();
        Assert.Equal(kind, run.mark);
        Assert.Equal(word, run.MarkWordValue);
        Assert.Equal(markContent, run.MarkContentValue);
        // An unknown word is logged once with the full content; known marks and plain text must
        // log nothing.
        Assert.Equal(kind == ZNASentence.Mark.Unknown ? ["[ZNASentenceSection] Unrecognize mark " + content] : [], log.Errors);
    }

    [Fact]
    public void APauseAfterPlainTextGivesOnePauseFlagAtTheTextPosition()
    {
        // The flag's index counts visible characters before the pause: "Hello" gives 5, and the
        // <b> tags are not counted. Default text leaves the mark out while WithMarks keeps it, and
        // ToPlainText drops marks when its argument is true.
        var s = Sentence(Run("Hello", ZNASentenceSection.FontStyle.Bold), Run("[[t:0.5]]", index: 1));
        var flag = Assert.Single(s.PauseFlags!);
        Assert.Equal(5, flag.index);
        Assert.Equal(0.5f, flag.duration);
        Assert.Equal("<b>Hello</b>", s.ToRichText(false, ZNASentence.RichTextCacheType.Default));
        Assert.Equal("<b>Hello</b>[[t:0.5]]", s.ToRichText(false, ZNASentence.RichTextCacheType.WithMarks));
        Assert.Equal("Hello", s.ToPlainText(true));
        Assert.Equal("Hello[[t:0.5]]", s.ToPlainText(false));
    }

    [Fact]
    public void ALuaMarkKeepsItsStyleAndShowsLuasAnswer()
    {
        var red = new Color(1, 0, 0, 1);
        var s = Sentence(Run("[[lua_name:x]]", ZNASentenceSection.FontStyle.Bold, red));
        // Until Lua has answered, the mark shows as empty text rather than as its raw brackets.
        Assert.Equal("", s.ToRichText(false, ZNASentence.RichTextCacheType.Default));
        var mark = Assert.Single(s.GetLuaMarks()!)!;
        Assert.Equal("lua_name:x", mark.ToString());

        // The same content field first carries the argument "x" and then the answer. Rich text was
        // already requested above, so ReplaceLuaMarks must also drop the cached string or the old
        // empty text would come back.
        mark.content = "Ann";
        s.ReplaceLuaMarks([mark]);
        Assert.Equal("<color=#FF0000FF><b>Ann</b></color>", s.ToRichText(false, ZNASentence.RichTextCacheType.Default));

        mark.iconSprite = new TestAssets.Picture();
        mark.iconScale = 2;
        s.ReplaceLuaMarks([mark]);
        // The icon adds one placeholder character, U+25A0, in front of the colour and bold tags,
        // so the answer's style does not cover it. Building the text leaves holderCharIndex at -1.
        Assert.Equal("\u25A0<color=#FF0000FF><b>Ann</b></color>", s.ToRichText(false, ZNASentence.RichTextCacheType.Default));
        var icon = Assert.Single(s.GetLuaMarkIconReplacers()!);
        Assert.Same(mark.iconSprite, icon.iconSpr);
        Assert.Equal(2f, icon.iconScale);
        Assert.Equal(-1, icon.holderCharIndex);
    }

    // Stored run numbers are often missing (all 0) or stale after editing; answers must still reach
    // the run they were asked for.
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 2, 9)]
    [InlineData(2, 0, 1)]
    public void LuaAnswersGoToTheirOwnRunWhateverTheStoredRunNumbers(int i0, int i1, int i2)
    {
        // In the third case the stored numbers are valid but point at the wrong runs: the first
        // run says 2, so routing by that number would put "A" into the last run. The marks must
        // carry array positions, 0 and 2, in each case.
        var s = Sentence(Run("[[lua_a:1]]", index: i0), Run(" and ", index: i1), Run("[[lua_b:2]]", index: i2));
        var marks = s.GetLuaMarks()!;
        Assert.Equal([0, 2], marks.Select(m => m!.sentenceSectionIndex));
        marks[0]!.content = "A";
        marks[1]!.content = "B";
        s.ReplaceLuaMarks(marks);
        Assert.Equal("A and B", s.ToRichText(false, ZNASentence.RichTextCacheType.Default));

        // Marks that Lua builds anew carry only the position.
        s.ReplaceLuaMarks([new ZNAMark { sentenceSectionIndex = 2, content = "C" }, new ZNAMark { sentenceSectionIndex = 0, content = "D" }]);
        // The answers were passed in reverse order, so this also shows that the position decides
        // and not the order of the list.
        Assert.Equal("D and C", s.ToRichText(false, ZNASentence.RichTextCacheType.Default));
    }

    [Fact]
    public void AnAnswerForARunPastTheEndIsLoggedAndTheOthersApply()
    {
        using var log = LogCapture.Start();
        var s = Sentence(Run("[[lua_a:1]]"), Run("!"));
        // The bad answer stands first, so "kept" shows that the loop goes on after it. With two
        // runs the highest allowed position is 1.
        s.ReplaceLuaMarks([new ZNAMark { sentenceSectionIndex = 2, content = "lost" }, new ZNAMark { sentenceSectionIndex = 0, content = "kept" }]);
        Assert.Equal(["[ZNASentence] Mark sentence index (2) exceeds. Max allowed is (1)"], log.Errors);
        Assert.Equal("kept!", s.ToRichText(false, ZNASentence.RichTextCacheType.Default));
    }

    [Fact]
    public void EmptyFormsOfASentence()
    {
        // A lone space counts as empty and its plain text is trimmed to nothing. A lone pause is
        // not empty, although its text without marks is "". A sentence with no sections assigned
        // and no Validate call must still give "".
        var space = Sentence(Run(" "));
        Assert.True(space.IsEmpty);
        Assert.Equal("", space.ToPlainText(false));
        var pause = Sentence(Run("[[t:1]]"));
        Assert.False(pause.IsEmpty);
        Assert.Equal("", pause.ToPlainText(true));
        Assert.Equal("", new ZNASentence().ToRichText(true, ZNASentence.RichTextCacheType.Default));
    }

    [Fact]
    public void TheTextWithoutMarksIsCachedAndTheTextWithMarksIsBuiltEachTime()
    {
        var s = Sentence(Run("a"), Run("[[t:1]]"), Run("b", ZNASentenceSection.FontStyle.Italic));
        // The comparisons are by reference, as equal strings would hide a rebuild. Passing true as
        // the first argument forces a new string even when one is cached.
        var plain1 = s.ToRichText(false, ZNASentence.RichTextCacheType.Default);
        Assert.Same(plain1, s.ToRichText(false, ZNASentence.RichTextCacheType.Default));
        Assert.NotSame(plain1, s.ToRichText(true, ZNASentence.RichTextCacheType.Default));
        var marks1 = s.ToRichText(false, ZNASentence.RichTextCacheType.WithMarks);
        Assert.NotSame(marks1, s.ToRichText(false, ZNASentence.RichTextCacheType.WithMarks));
        Assert.Equal("a[[t:1]]<i>b</i>", marks1);
    }

    [Fact]
    public void MarksLoseTheirStyleButLuaMarksAndPlainRunsKeepIt()
    {
        var blue = new Color(0, 0, 1, 1);
        var s = Sentence(Run("[[t:1]]", ZNASentenceSection.FontStyle.Bold, blue), Run("x", ZNASentenceSection.FontStyle.Normal, null));
        // Validation strips bold and blue from the pause mark. CompareStyle is then false even for
        // the mark against itself, so equal style alone does not make a mark match.
        Assert.False(s.sections![0]!.isCustomColor);
        Assert.Equal(ZNASentenceSection.FontStyle.Normal, s.sections[0]!.fontStyle);
        Assert.False(s.sections[0]!.CompareStyle(s.sections[0]));
        Assert.True(Run("a", ZNASentenceSection.FontStyle.Bold).CompareStyle(Run("b", ZNASentenceSection.FontStyle.Bold)));
        Assert.False(Run("a", color: blue).CompareStyle(Run("b")));
    }

    [Fact]
    public void ClonesCopyRunsButNotRuntimeState()
    {
        // The stored number 4, the null entry and the Lua answer each test a different part of
        // Clone: the number reads 0 in the copy, the null keeps its place, and the answer and mark
        // list are left behind. The mark kind is carried over.
        var s = Sentence(Run("[[lua_a:1]]", index: 4), null, Run("x"));
        s.ReplaceLuaMarks([new ZNAMark { sentenceSectionIndex = 0, content = "A" }]);
        var copy = s.Clone();
        Assert.Null(copy.sections![1]);
        Assert.NotSame(s.sections![0], copy.sections[0]);
        Assert.Equal(0, copy.sections[0]!.index);
        Assert.Null(copy.GetLuaMarks());
        Assert.Null(copy.sections[0]!.ReplacedContent);
        Assert.Equal(ZNASentence.Mark.Lua, copy.sections[0]!.mark);
    }

    [Fact]
    public void AMarkWithoutAWordUsesTheWordOfItsKind()
    {
        // With no word set, the kind supplies "t" for a pause. The default kind has no word, so
        // only the colon remains.
        Assert.Equal("t:2", new ZNAMark { mark = ZNASentence.Mark.IntervalTime, content = "2" }.ToString());
        Assert.Equal(":", new ZNAMark().ToString());
    }
}
