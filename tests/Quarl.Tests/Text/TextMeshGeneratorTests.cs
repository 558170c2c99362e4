/*
 * Checks the meshes TextMeshGenerator builds against positions, line breaks, sizes, colours and
 * atlas pages worked out by hand. A typical test takes settings from Mono, populates a generator
 * and reads the result from its properties. Quad i owns vertices 4i to 4i + 3, in the order
 * top-left, top-right, bottom-right, bottom-left. Y grows upwards from the pivot, so further lines
 * have lower tops. The fonts object is handed in by xUnit and shared, so tests that add style
 * faces or count atlas pages and glyphs load a font of their own.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Tests.Text;

/// <summary>
/// Layout checked by hand with the monospaced face at size 20: Latin advances 10, ideographs 20,
/// a line is 1.448 em = 28.96 high with its baseline 23.2 below its top (rounded to a whole pixel).
/// </summary>
[Collection("Text")]
public class TextMeshGeneratorTests(TextFonts fonts)
{
    private const float Line = 28.96f;
    private const float Ascent = 23.2f;

    /// <summary>
    /// Zero extents set no limit: tests that call Mono() without a size expect lines that don't
    /// wrap. With the pivot in the top-left corner, x starts at 0 and the line tops run 0, -28.96,
    /// -57.92. Tests change single settings through a with expression, which leaves the other
    /// values as they are here.
    /// </summary>
    private TextLayoutSettings Mono(float width = 0, float height = 0, TextAlignment align = TextAlignment.TopLeft) => new()
    {
        Font = fonts.Mono,
        FontSize = 20,
        Extents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),          // the rectangle's top-left corner is the origin
        Alignment = align,
        VerticalOverflow = VerticalOverflow.Overflow,
    };

    /// <summary>
    /// Each pair holds the source and the text that remains once recognised tags are taken out. A
    /// tag that is unclosed, unopened, unknown or has a value that doesn't parse is drawn as
    /// written. Of two crossed pairs the one opened last is recognised, so the i tags vanish and
    /// the b tags stay as text.
    /// </summary>
    public static TheoryData<string, string> QuadCases() => new()
    {
        { "", "" },
        { "abc", "abc" },
        { "<b>bold</b>", "bold" },
        { "<b><i>x</i></b>", "x" },
        { "<size=30>大</size>字", "大字" },
        { "<color=#FF000080>红</color><color=red>a</color>", "红a" },
        { "中文，测试。", "中文，测试。" },
        { "😀a", "😀a" },                               // emoji outside the font: two UTF-16 units, two quads
        { "a\nb\n", "a\nb\n" },
        { "\n\n", "\n\n" },
        { "tab\there", "tab\there" },
        { "<b>unclosed", "<b>unclosed" },
        { "</i>stray", "</i>stray" },
        { "<foo>x</foo>", "<foo>x</foo>" },
        { "<size=abc>x</size>", "<size=abc>x</size>" },
        { "<color=#GG0000>x</color>", "<color=#GG0000>x</color>" },
        { "<b><i>crossed</b></i>", "<b>crossed</b>" },
        { "<<b>x</b>>", "<x>" },
        { "a\u200Bb\u00A0c\u3000d", "a\u200Bb\u00A0c\u3000d" },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void OneQuadPerTagFreeCharacter(string source, string drawn)
    {
        var gen = new TextMeshGenerator();
        // The number of quads must not depend on the layout, so the same text is built without
        // limits, in a box one line high that truncates, and at a width of 45 that wraps. One
        // generator serves the three builds, so anything left over from the previous one would
        // show up in the counts.
        foreach (var settings in new[] { Mono(), Mono(60, 30) with { VerticalOverflow = VerticalOverflow.Truncate }, Mono(45, 500) })
        {
            Assert.True(gen.Populate(source, settings));
            Assert.Equal(drawn, gen.PlainText);
            // Length counts UTF-16 units, so "😀a" has 3 characters and 12 vertices.
            Assert.Equal(drawn.Length, gen.CharacterCount);
            Assert.Equal(drawn.Length * 4, gen.VertexCount);
            Assert.Equal(drawn.Length, gen.Characters.Length);
            Assert.Equal(drawn.Length, gen.QuadPageIndices.Length);
        }
    }

    [Fact]
    public void RichTextOffDrawsTagsAsTyped()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("<b>x</b>", Mono() with { RichText = false });
        Assert.Equal(8, gen.CharacterCount);
        // A bold character at this size would advance 11, as the synthetic bold test shows.
        Assert.Equal(10f, gen.Characters[1].Advance);   // 'b' is not bold-widened
    }

    [Fact]
    public void EveryCharacterButLineBreaksAndZeroWidthOnesHasDistinctEdges()
    {
        // Consumers drop quads whose top corners coincide as "not drawn"; spaces must survive that.
        const string text = "a b\t中\u00A0😀、\u3000x\ny";
        var gen = new TextMeshGenerator();
        gen.Populate(text, Mono());
        var v = gen.Vertices;
        for (int i = 0; i < text.Length; i++)
        {
            // The first half of a surrogate pair carries the width of 😀 and the second half has
            // none. The comparison below works both ways: a line break or low surrogate must have
            // coinciding top corners, and any other character, spaces included, must not.
            bool zeroWidth = text[i] == '\n' || char.IsLowSurrogate(text[i]);
            Assert.True(zeroWidth == (v[4 * i].Position.X == v[4 * i + 1].Position.X), $"character {i} U+{(int)text[i]:X4}");
            Assert.True(v[4 * i].Position.Y >= v[4 * i + 3].Position.Y, "top above bottom");
        }
    }

    [Fact]
    public void GlyphQuadsSitOnTheBaselineAtHandComputedPens()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("ab中c", Mono());

        // Each pen is the sum of the advances before it: 中 takes 20, so c starts at 40 and the
        // text ends at 50.
        float[] pens = [0, 10, 20, 40];
        // Only the baseline is rounded, from -23.2 to -23. The cursor's Y is the unrounded top of
        // the line, which is why it is compared with 0 below.
        float baseline = MathF.Round(-Ascent);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(pens[i], gen.Characters[i].CursorPosition.X, 3);
            Assert.Equal(0f, gen.Characters[i].CursorPosition.Y, 3);
            // The glyph box is measured from the pen and the baseline, so adding those two gives
            // the corners of the quad.
            fonts.Mono.TryGetCharacterInfo(gen.PlainText[i], 20, FontStyle.Normal, out var info);
            var v = gen.Vertices.Slice(4 * i, 4);
            Assert.Equal(new Vector3(pens[i] + info.MinX, baseline + info.MaxY, 0), v[0].Position);   // top-left
            Assert.Equal(new Vector3(pens[i] + info.MaxX, baseline + info.MaxY, 0), v[1].Position);   // top-right
            Assert.Equal(new Vector3(pens[i] + info.MaxX, baseline + info.MinY, 0), v[2].Position);   // bottom-right
            Assert.Equal(new Vector3(pens[i] + info.MinX, baseline + info.MinY, 0), v[3].Position);   // bottom-left
            Assert.Equal(info.UvTopLeft, v[0].Uv0);
            Assert.Equal(info.UvBottomRight, v[2].Uv0);
        }
        Assert.Equal(50f, gen.TextWidth, 3);
        Assert.Equal(Line, gen.TextHeight, 3);
    }

    /// <summary>
    /// "ab" is 20 wide, which leaves 80 of the 100 units: half of that, 40, goes to the left when
    /// centred and all of it when right-aligned. The block is 28.96 high, so its top lies at -35.52
    /// in the middle and at -71.04 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.TopCenter, 40f, 0f)]
    [InlineData(TextAlignment.TopRight, 80f, 0f)]
    [InlineData(TextAlignment.MiddleLeft, 0f, -(100 - Line) / 2)]
    [InlineData(TextAlignment.MiddleCenter, 40f, -(100 - Line) / 2)]
    [InlineData(TextAlignment.MiddleRight, 80f, -(100 - Line) / 2)]
    [InlineData(TextAlignment.BottomLeft, 0f, -100 + Line)]
    [InlineData(TextAlignment.BottomCenter, 40f, -100 + Line)]
    [InlineData(TextAlignment.BottomRight, 80f, -100 + Line)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAlignment align, float x, float top)
    {
        var gen = new TextMeshGenerator();
        gen.Populate("ab", Mono(100, 100, align));

        Assert.Equal(x, gen.Characters[0].CursorPosition.X, 3);
        Assert.Equal(top, gen.Lines[0].TopY, 3);
        // Rounding comes after the block has been placed. In the middle, -35.52 - 23.2 = -58.72
        // gives a baseline of -59; rounding the ascent first would give -58.52 and leave the
        // glyphs between pixels.
        Assert.Equal(MathF.Round(top - Ascent) + GlyphTop('a'), gen.Vertices[0].Position.Y, 3);
    }

    [Fact]
    public void PivotMovesTheRectangleAroundTheOrigin()
    {
        var gen = new TextMeshGenerator();
        // The rectangle's left edge is at -pivot.X * width and its top at (1 - pivot.Y) * height,
        // so a pivot in the centre of a 100 by 100 box puts the first pen at (-50, 50).
        gen.Populate("ab", Mono(100, 100) with { Pivot = new Vector2(0.5f, 0.5f) });
        Assert.Equal(new Vector2(-50, 50), gen.Characters[0].CursorPosition);
        gen.Populate("ab", Mono(100, 100) with { Pivot = new Vector2(1, 0) });
        Assert.Equal(new Vector2(-100, 100), gen.Characters[0].CursorPosition);
    }

    [Fact]
    public void TrailingSpacesDoNotCountForAlignment()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("ab  ", Mono(100, 100, TextAlignment.TopRight));
        Assert.Equal(80f, gen.Characters[0].CursorPosition.X, 3);
    }

    /// <summary>
    /// Line starts are indices into the text. At width 55, "ab cd" takes 50 and "ef" would end at
    /// 80, so the second line starts at index 6. In "ab中文cd" at width 35, 中 would end at 40 after
    /// "ab", 文 would end at 40 after 中, and "cd" would do so after 文, hence the breaks at 2, 3 and
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("ab cd ef", 55f, new[] { 0, 6 })]               // the space after "cd" hangs past the edge
    [InlineData("ab cd ef", 200f, new[] { 0 })]
    [InlineData("abcdefgh", 35f, new[] { 0, 3, 6 })]             // a word wider than the line breaks anywhere
    [InlineData("x ab cd", 55f, new[] { 0, 5 })]
    [InlineData("x ab\u00A0cd", 55f, new[] { 0, 2 })]            // the no-break space keeps "ab cd" together
    [InlineData("一二三四五", 50f, new[] { 0, 2, 4 })]             // ideographs break anywhere
    [InlineData("一二、三", 50f, new[] { 0, 1, 3 })]              // 、 may not start a line: 二 goes with it
    [InlineData("一二三」", 65f, new[] { 0, 2 })]                 // nor may 」
    [InlineData("一二「三", 65f, new[] { 0, 2 })]                 // 「 may not end a line
    [InlineData("ab中文cd", 35f, new[] { 0, 2, 3, 4 })]              // Latin and ideographs break where they meet
    [InlineData("ab\ncd ef", 45f, new[] { 0, 3, 6 })]            // explicit breaks start lines too
    public void WrapsAtHandComputedPlaces(string text, float width, int[] lineStarts)
    {
        var gen = new TextMeshGenerator();
        gen.Populate(text, Mono(width, 1000));

        Assert.Equal(lineStarts, gen.Lines.ToArray().Select(l => l.StartCharIndex).ToArray());
        for (int l = 0; l < lineStarts.Length; l++)
        {
            Assert.Equal(-Line * l, gen.Lines[l].TopY, 3);
            Assert.Equal(Line, gen.Lines[l].Height, 3);
            // A line start can be used as a character index here because none of the cases ends in
            // a line break. An empty last line starts one past the last character.
            var first = gen.Characters[lineStarts[l]].CursorPosition;
            Assert.Equal(new Vector2(0, -Line * l), first);
        }
    }

    [Fact]
    public void OverflowDoesNotWrap()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("ab cd ef", Mono(25, 100) with { HorizontalOverflow = HorizontalOverflow.Overflow });
        Assert.Equal(1, gen.LineCount);
        // Without wrapping, the pen runs on past the 25-unit edge: six characters of 10 put "e" at
        // 60.
        Assert.Equal(60f, gen.Characters[6].CursorPosition.X, 3);
    }

    [Fact]
    public void TextEndingInALineBreakHasAnEmptyLastLine()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("ab\n", Mono());
        Assert.Equal(2, gen.LineCount);
        // The empty line starts at 3, which equals the text length, so there is no character to
        // look up at that index. The line still adds its full height to the text.
        Assert.Equal(3, gen.Lines[1].StartCharIndex);
        Assert.Equal(2 * Line, gen.TextHeight, 3);
        gen.Populate("", Mono());
        // Empty text still has one line, though no quads. This differs from a build without a
        // font, which has no lines at all.
        Assert.Equal(1, gen.LineCount);
        Assert.Equal(0, gen.VertexCount);
    }

    [Fact]
    public void LineSpacingScalesLineHeights()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("a\nb", Mono() with { LineSpacing = 1.5f });
        // The factor applies to the whole line height, so the second line's top moves from -28.96
        // to -43.44.
        Assert.Equal(-Line * 1.5f, gen.Lines[1].TopY, 3);
    }

    [Fact]
    public void TruncationHidesLinesThatDoNotFitButKeepsTheirQuads()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("a\nb\nc", Mono(100, 60) with { VerticalOverflow = VerticalOverflow.Truncate });

        // Two lines take 57.92 of the 60 units and a third would need 86.88. The 4 visible
        // characters are a, b and their two line breaks.
        Assert.Equal(2, gen.LineCount);
        Assert.Equal(4, gen.VisibleCharacterCount);
        Assert.Equal(20, gen.VertexCount);
        // The hidden "c" is character 4, so its quad starts at vertex 16. Its corners are
        // collapsed into one point instead of being removed, which keeps the rule of four vertices
        // per character for code that finds quads by index.
        var c = gen.Vertices.Slice(16, 4);
        Assert.True(c[0].Position == c[1].Position && c[1].Position == c[2].Position && c[2].Position == c[3].Position);
        Assert.Equal(0f, gen.Characters[4].Advance);

        gen.Populate("a\nb\nc", Mono(100, 60) with { VerticalOverflow = VerticalOverflow.Overflow });
        Assert.Equal(3, gen.LineCount);
        Assert.Equal(5, gen.VisibleCharacterCount);
    }

    [Fact]
    public void RichTextColoursAndSizesReachTheirQuads()
    {
        var gen = new TextMeshGenerator();
        var settings = Mono() with { Color = new Color(1, 1, 1, 0.5f) };
        gen.Populate("a<color=#FF000080>b<size=40>b</size></color><color=lime>d</color>e", settings);

        // The alpha of a tag is multiplied by that of the settings: 0x80 is 128, and half of it is
        // 64. A colour without alpha, such as lime, counts as opaque and ends at 128. The nested
        // size tag keeps the colour around it, and "e" returns to the base colour.
        Color32[] expected = [new(255, 255, 255, 128), new(255, 0, 0, 64), new(255, 0, 0, 64), new(0, 255, 0, 128), new(255, 255, 255, 128)];
        for (int i = 0; i < expected.Length; i++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(expected[i], gen.Vertices[4 * i + k].Color);

        float[] advances = [10, 10, 20, 10, 10];
        Assert.Equal(advances, gen.Characters.ToArray().Select(c => c.Advance).ToArray());
        // The tallest size on a line sets its height, so the single "b" at size 40 raises the
        // whole line to 57.92.
        Assert.Equal(40 * 1.448f, gen.Lines[0].Height, 3);
        // The big 'b' is twice as tall as the small one next to it, on the same baseline.
        float small = gen.Vertices[4].Position.Y - gen.Vertices[7].Position.Y;
        // Vertices 8 and 11 are the left corners of quad 2, the big "b"; 4 and 7 are those of quad
        // 1. The range below allows ten per cent either side of the exact factor of 2.
        float big = gen.Vertices[8].Position.Y - gen.Vertices[11].Position.Y;
        Assert.InRange(big / small, 1.8f, 2.2f);
    }

    [Fact]
    public void SyntheticItalicLeansTheQuad()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("l<i>l</i>", Mono());
        var upright = gen.Vertices.Slice(0, 4);
        var leaning = gen.Vertices.Slice(4, 4);
        Assert.Equal(upright[0].Position.X, upright[3].Position.X);
        float height = leaning[0].Position.Y - leaning[3].Position.Y;
        // The top edge moves right by a fifth of the quad's height relative to the bottom edge.
        // Left and right sides must lean equally, so the quad stays a parallelogram and the glyph
        // is sheared but not stretched.
        Assert.Equal(height * 0.2f, leaning[0].Position.X - leaning[3].Position.X, 3);
        Assert.Equal(height * 0.2f, leaning[1].Position.X - leaning[2].Position.X, 3);
    }

    [Fact]
    public void SyntheticBoldWidensAdvances()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("a<b>a</b>a", Mono());
        // Synthetic bold adds 1 to an advance of 10 at this size, and only inside the tag. The
        // second build shows that a bold style in the settings has the same effect as the tag.
        Assert.Equal(new[] { 10f, 11f, 10f }, gen.Characters.ToArray().Select(c => c.Advance).ToArray());
        gen.Populate("aaa", Mono() with { FontStyle = FontStyle.Bold });
        Assert.All(gen.Characters.ToArray(), c => Assert.Equal(11f, c.Advance));
    }

    [Fact]
    public void TrueStyleFacesDrawTheirStylesWithoutSynthesis()
    {
        // SetStyleFace changes the font it is called on, so this test needs its own instance;
        // otherwise the tests that expect synthetic styles from the shared font would be affected.
        var font = Font.FromBytes(fonts.RegularBytes, TextFonts.MonoSimplifiedChineseFace);
        font.SetStyleFace(FontStyle.Bold, File.ReadAllBytes(TextFonts.BoldCollection), TextFonts.MonoSimplifiedChineseFace);
        font.SetStyleFace(FontStyle.Italic, TinyTrueTypeFont.Build());   // any face will do as the "italic" one
        var gen = new TextMeshGenerator();
        gen.Populate("<b>a</b><i>A</i><b><i>l</i></b>", Mono() with { Font = font });

        // The bold face advances 10 and not 11, so no synthetic widening is added. The italic "A"
        // comes from the tiny font: 700 of 1000 units at size 20 make 14. No face is set for bold
        // and italic together, so "l" uses the bold one and is leaned.
        Assert.Equal(new[] { 10f, 14f, 10f }, gen.Characters.ToArray().Select(c => c.Advance).ToArray());
        var italic = gen.Vertices.Slice(4, 4);
        Assert.Equal(italic[0].Position.X, italic[3].Position.X);          // a true italic face is not sheared
        Assert.Equal(new Vector3(12, -23 + 14, 0), italic[0].Position);  // its square at pen 10 + 2, on the line's baseline (-23)
        var boldItalic = gen.Vertices.Slice(8, 4);
        Assert.True(boldItalic[0].Position.X > boldItalic[3].Position.X); // bold face, synthetic lean
        Assert.Equal(0, gen.QuadPageIndices[1]);                         // all faces share the font's atlas
        Assert.Single(font.AtlasPages);
    }

    [Theory]
    [InlineData(100f, 60f, 20)]     // 20: five per line, two lines (57.9); 21 needs three lines (91.2)
    [InlineData(500f, 500f, 40)]    // everything fits at the largest size
    [InlineData(30f, 20f, 10)]      // nothing fits: the smallest size
    public void BestFitPicksTheLargestSizeThatFits(float width, float height, int expected)
    {
        const string text = "一二三四五六七八九十";
        var gen = new TextMeshGenerator();
        // A FontSize of 14 lies between the limits and is not an expected result, so a build that
        // ignored BestFit would fail each case.
        var settings = Mono(width, height) with { BestFit = true, MinSize = 10, MaxSize = 40, FontSize = 14 };
        gen.Populate(text, settings);

        Assert.Equal(expected, gen.FontSizeUsed);
        Assert.Equal(expected, gen.Characters[0].Advance, 3);
        // The cross-check makes sense only between the limits: at 40 no larger size is allowed,
        // and at 10 the text doesn't fit to begin with. At 21 only four ideographs fit on a line,
        // since five need 105, so ten of them take three lines.
        if (expected < 40 && expected > 10)
        {
            Assert.True(gen.TextHeight <= height);
            gen.Populate(text, settings with { BestFit = false, FontSize = expected + 1 });
            Assert.True(gen.TextHeight > height, "one size larger must not fit");
        }
    }

    [Fact]
    public void PreferredSizes()
    {
        var gen = new TextMeshGenerator();
        // The preferred width is that of the widest line, three ideographs of 20, with breaks only
        // where the text has them; the extent of 10 is ignored.
        Assert.Equal(60f, gen.GetPreferredWidth("ab\n中文字", Mono(10, 10)), 3);
        // The height does depend on the width: at 50 two ideographs fit per line, so five take
        // three lines. With horizontal overflow they stay on one line.
        Assert.Equal(3 * Line, gen.GetPreferredHeight("一二三四五", Mono(50, 10)), 3);
        Assert.Equal(Line, gen.GetPreferredHeight("一二三四五", Mono(50, 10) with { HorizontalOverflow = HorizontalOverflow.Overflow }), 3);
    }

    [Fact]
    public void MeasuringDoesNotDisturbTheLastBuild()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("abc", Mono());
        // The array is a copy, so it still holds the first mesh even if measuring were to write to
        // the generator's buffer.
        var before = gen.Vertices.ToArray();
        gen.GetPreferredWidth("一二三四五六七", Mono());
        Assert.Equal("abc", gen.PlainText);
        Assert.Equal(before, gen.Vertices.ToArray());
    }

    [Fact]
    public void ScaleFactorRasterisesLargerButKeepsUnits()
    {
        var gen = new TextMeshGenerator();
        gen.Populate("a", Mono() with { ScaleFactor = 2 });
        Assert.Equal(10f, gen.Characters[0].Advance, 3);
        fonts.Mono.TryGetCharacterInfo('a', 40, FontStyle.Normal, out var big);
        var v = gen.Vertices;
        // The glyph is taken from the atlas at 20 * 2 = 40 pixels and its box divided by 2 again,
        // so the quad keeps its size in layout units while its texture has twice the detail.
        Assert.Equal((big.MaxX - big.MinX) / 2, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(big.UvTopLeft, v[0].Uv0);
    }

    [Fact]
    public void PopulateIfChangedSkipsIdenticalRebuilds()
    {
        var font = Font.FromBytes(fonts.RegularBytes, TextFonts.MonoSimplifiedChineseFace);
        var gen = new TextMeshGenerator();
        var settings = Mono() with { Font = font };
        gen.PopulateIfChanged("一", settings);
        int glyphs = font.AtlasGlyphCount;
        gen.PopulateIfChanged("一", settings);
        Assert.Equal(glyphs, font.AtlasGlyphCount);
        // A change of text or of font size must lead to a new build: the second ideograph brings a
        // second quad, and size 30 raises the advance from 20 to 30.
        gen.PopulateIfChanged("一二", settings);
        Assert.Equal(2, gen.CharacterCount);
        gen.PopulateIfChanged("一二", settings with { FontSize = 30 });
        Assert.Equal(30f, gen.Characters[0].Advance, 3);
    }

    [Fact]
    public void TextWithoutInkStillHasAPageToSample()
    {
        var font = Font.FromBytes(fonts.RegularBytes, TextFonts.MonoSimplifiedChineseFace);
        var gen = new TextMeshGenerator();
        gen.Populate("  \n ", Mono() with { Font = font });

        var page = Assert.Single(font.AtlasPages);
        Assert.All(gen.QuadPageIndices.ToArray(), p => Assert.Equal(0, p));
        var uv = gen.Vertices[0].Uv0;
        // V runs upwards while pixel rows are counted from the top, hence 1 - uv.Y. The texel has
        // to be clear because quads without ink are still part of the mesh and would otherwise
        // show as blocks.
        Assert.Equal(0, page.GetPixel((int)(uv.X * page.Width), (int)((1 - uv.Y) * page.Height)).A);
    }

    [Fact]
    public void ColourOnlyChangeRecoloursTheSameMeshAsAFullBuild()
    {
        const string text = "a<color=#00FF0080>b</color>\n中<b>c</b>";
        var gen = new TextMeshGenerator();
        // The first build has to differ from the second in colour alone, so that the second call
        // can keep the layout. A separate generator then supplies the mesh of a full build for
        // comparison.
        gen.PopulateIfChanged(text, Mono() with { Color = Color.White });
        var faded = Mono() with { Color = new Color(1, 0, 0, 0.25f) };
        gen.PopulateIfChanged(text, faded);

        var fresh = new TextMeshGenerator();
        fresh.Populate(text, faded);
        Assert.Equal(fresh.Vertices.ToArray(), gen.Vertices.ToArray());
        // Recolouring must still respect the tags: "b" keeps its green and gets 128 * 0.25 = 32 as
        // alpha, while the untagged "a" takes the new red.
        Assert.Equal(new Color32(0, 255, 0, 32), gen.Vertices[4].Color);
        Assert.Equal(new Color32(255, 0, 0, 64), gen.Vertices[0].Color);
    }

    [Theory]
    [InlineData(float.NaN, 100f, 0f, 1f)]
    [InlineData(100f, float.PositiveInfinity, 0f, 1f)]
    [InlineData(100f, 100f, float.NaN, 1f)]
    [InlineData(-5f, -5f, 0f, 1f)]
    public void UnusableExtentsOrPivotStillGiveFinitePositions(float w, float h, float px, float py)
    {
        var gen = new TextMeshGenerator();
        // Centring in both directions brings width, height and pivot into each position, so a
        // single NaN or infinity would spread to the vertices if it were used as given.
        gen.Populate("ab 中\ncd", Mono() with { Extents = new Vector2(w, h), Pivot = new Vector2(px, py), Alignment = TextAlignment.MiddleCenter });
        // Seven characters, counting the space and the line break, make 28 vertices.
        Assert.Equal(28, gen.VertexCount);
        foreach (var v in gen.Vertices) Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y));
        Assert.True(float.IsFinite(gen.GetPreferredHeight("ab", Mono() with { Extents = new Vector2(w, h) })));
    }

    [Fact]
    public void NoFontGivesAnEmptyResult()
    {
        var gen = new TextMeshGenerator();
        // Default settings have no font. Populate reports this by returning false and leaves an
        // empty result instead of throwing.
        Assert.False(gen.Populate("abc", new TextLayoutSettings()));
        Assert.Equal(0, gen.VertexCount);
        Assert.Equal(0, gen.LineCount);
    }

    [Fact]
    public void QuadsOnSeveralAtlasPagesNameTheirPage()
    {
        // Pages of 64 pixels are too small for ten ideographs at size 20, so the glyphs spread
        // over several pages and the page index of each quad matters.
        var font = Font.FromBytes(fonts.RegularBytes, TextFonts.MonoSimplifiedChineseFace, atlasPageSize: 64);
        var gen = new TextMeshGenerator();
        gen.Populate("一二三四五 六七八九十", Mono() with { Font = font });

        Assert.True(font.AtlasPages.Count > 1);
        var pages = gen.QuadPageIndices;
        for (int i = 0; i < gen.CharacterCount; i++)
        {
            if (gen.PlainText[i] == ' ') continue;
            var page = font.AtlasPages[pages[i]];
            var v = gen.Vertices.Slice(4 * i, 4);
            // Turns the UV corners back into a pixel rectangle, flipping V as rows count from the
            // top. The right and bottom edges are exclusive. Spaces were skipped above because
            // they have no ink to find.
            int x0 = (int)MathF.Round(v[0].Uv0.X * page.Width), y0 = (int)MathF.Round((1 - v[0].Uv0.Y) * page.Height);
            int x1 = (int)MathF.Round(v[2].Uv0.X * page.Width), y1 = (int)MathF.Round((1 - v[2].Uv0.Y) * page.Height);
            long coverage = 0;
            for (int yy = y0; yy < y1; yy++) for (int xx = x0; xx < x1; xx++) coverage += page.GetPixel(xx, yy).A;
            Assert.True(coverage > 0, $"quad {i} samples an empty part of page {pages[i]}");
        }
    }

    /// <summary>
    /// Returns the height of a glyph's top edge above the baseline at size 20, to be added to a
    /// baseline position.
    /// </summary>
    private float GlyphTop(char c)
    {
        fonts.Mono.TryGetCharacterInfo(c, 20, FontStyle.Normal, out var info);
        return info.MaxY;
    }

    // Each case: the source string and, per source character, the quad it became (-1: markup).
    public static TheoryData<string, int[]> SourceMapCases() => new()
    {
        { "abc", [0, 1, 2] },
        { "<b>a</b>b", [-1, -1, -1, 0, -1, -1, -1, -1, 1] },
        { "<x>c", [0, 1, 2, 3] },                                   // not a tag: drawn as written
        { "<b>unclosed", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { "a\n<size=30>大</size>", [0, 1, -1, -1, -1, -1, -1, -1, -1, -1, -1, 2, -1, -1, -1, -1, -1, -1, -1] },
        { "😀<i>x</i>", [0, 1, -1, -1, -1, 2, -1, -1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(SourceMapCases))]
    public void EverySourceCharacterMapsToItsQuadOrToNothing(string source, int[] quads)
    {
        var gen = new TextMeshGenerator();
        Assert.True(gen.Populate(source, Mono(200, 100)));
        // Guards the table itself: a hand-written array of the wrong length would leave characters
        // unchecked or run out of range in the loop.
        Assert.Equal(source.Length, quads.Length);
        for (int i = 0; i < source.Length; i++) Assert.Equal(quads[i], gen.QuadOfSourceIndex(i));
        // An index just outside the source gives -1, the same answer as for markup, and doesn't
        // throw.
        Assert.Equal(-1, gen.QuadOfSourceIndex(-1));
        Assert.Equal(-1, gen.QuadOfSourceIndex(source.Length));
        // The other way round: every quad names the source character it draws.
        for (int q = 0; q < gen.CharacterCount; q++) Assert.Equal(source[gen.SourceIndices[q]], gen.PlainTextSpan[q]);
    }

    [Fact]
    public void OnlyALayoutCountsAsOne_NotAReuseOrARecolour()
    {
        var gen = new TextMeshGenerator();
        var settings = Mono(200, 100);
        gen.PopulateIfChanged("abc", settings);
        gen.PopulateIfChanged("abc", settings);
        gen.PopulateIfChanged("abc", settings with { Color = Color.Red });
        // The first call lays out, the second reuses the result and the third only recolours it.
        Assert.Equal(1, gen.LayoutCount);
        gen.PopulateIfChanged("abcd", settings);
        gen.Populate("abcd", settings);
        // New text brings the second layout. Populate makes the third although nothing has
        // changed, since it doesn't compare with the last build.
        Assert.Equal(3, gen.LayoutCount);
    }
}
