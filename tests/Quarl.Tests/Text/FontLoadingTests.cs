/*
 * Checks how fonts are recognised, cut out of a collection, loaded and rasterised into atlas
 * pages, and how broken input is refused. The tests share the font bytes and loaded fonts of the
 * TextFonts fixture; those that count atlas entries or set a style face load a Font of their own,
 * so glyphs cached by other tests cannot change the result. CoverageUnder turns a glyph's texture
 * coordinates back into pixels and adds up the alpha, which shows that something was really drawn
 * there.
 */
using System.Buffers.Binary;
using Xunit;

namespace Quarl.Tests.Text;

[Collection("Text")]
public class FontLoadingTests(TextFonts fonts)
{
    [Fact]
    public void CollectionFaceIsCutIntoAStandaloneFont()
    {
        Assert.Equal(FontFileKind.Collection, FontFileFormat.Identify(fonts.RegularBytes));
        Assert.Equal(10, FontFileFormat.CountFaces(fonts.RegularBytes));

        byte[] face = FontFileFormat.ExtractFace(fonts.RegularBytes, TextFonts.SimplifiedChineseFace);

        Assert.Equal(FontFileKind.OpenTypeCff, FontFileFormat.Identify(face));
        Assert.Equal(1, FontFileFormat.CountFaces(face));
        Assert.True(face.Length < fonts.RegularBytes.Length);
        FontFileFormat.ValidateStandalone(face);
        // Every table record points inside the new file, on a 4-byte boundary, past the directory.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        // The directory is a 12-byte header, with the table count at byte 4, then 16-byte records
        // holding the offset at +8 and the length at +12. Record 2 thus has its offset at 12 + 32
        // + 8 = 52.
        for (int t = 0; t < tables; t++)
        {
            uint off = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * t + 8));
            uint len = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * t + 12));
            Assert.Equal(0u, off % 4);
            Assert.True(off >= 12 + 16 * tables && off + len <= face.Length);
        }
    }

    [Theory]
    [InlineData('中')]
    [InlineData('A')]
    [InlineData('あ')]
    public void CutFaceRasterisesWithCoverage(char c)
    {
        var font = Font.FromBytes(FontFileFormat.ExtractFace(fonts.RegularBytes, TextFonts.SimplifiedChineseFace));
        Assert.True(font.TryGetCharacterInfo(c, 32, FontStyle.Normal, out var info));
        Assert.True(info.HasInk);
        Assert.NotNull(info.Page);
        Assert.True(info.Page!.Version > 0, "the page must be marked for upload");

        // 5100 is the alpha of twenty fully opaque pixels, enough to tell a drawn glyph from stray
        // antialiasing.
        Assert.True(CoverageUnder(info) > 255 * 20, $"'{c}' left almost no coverage in the atlas");
    }

    [Fact]
    public void MissingCharacterIsReportedAndStillHasAnAdvance()
    {
        Assert.False(fonts.Sans.HasCharacter(0x1F600));
        // A false result still fills info, so layout can move past a character the font lacks.
        Assert.False(fonts.Sans.TryGetCharacterInfo(0x1F600, 20, FontStyle.Normal, out var info));
        Assert.True(info.Advance > 0);
    }

    [Fact]
    public void AtlasGrowsIntoNewPagesWithoutMovingPlacedGlyphs()
    {
        // Nineteen em squares of 24 by 24 pixels cover 10944 pixels against 4096 in one 64 by 64
        // page, which is meant to force further pages.
        var font = Font.FromBytes(fonts.RegularBytes, TextFonts.SimplifiedChineseFace, atlasPageSize: 64);
        Assert.True(font.TryGetCharacterInfo('永', 24, FontStyle.Normal, out var first));
        int firstVersion = first.Page!.Version;

        font.RequestCharacters("一二三四五六七八九十百千万亿天地人和", 24);

        Assert.True(font.AtlasPages.Count > 1);
        Assert.True(font.TryGetCharacterInfo('永', 24, FontStyle.Normal, out var again));
        // Text laid out earlier keeps these coordinates, so a later request must not move the
        // glyph or change its page.
        Assert.Equal(first.UvTopLeft, again.UvTopLeft);
        Assert.Equal(first.PageIndex, again.PageIndex);
        Assert.Equal(19, font.AtlasGlyphCount);   // 永 and the 18 requested
        foreach (char c in "一十和")
        {
            font.TryGetCharacterInfo(c, 24, FontStyle.Normal, out var info);
            Assert.True(CoverageUnder(info) > 0);
        }
        // Later glyphs may still have landed on the first page and raised its version, so only a
        // drop would be wrong.
        Assert.True(font.AtlasPages[0].Version >= firstVersion);
    }

    [Fact]
    public void SameCharacterAtAnotherSizeOrStyleIsAnotherAtlasEntry()
    {
        var font = Font.FromBytes(fonts.RegularBytes, TextFonts.MonoSimplifiedChineseFace);
        font.TryGetCharacterInfo('a', 20, FontStyle.Normal, out var plain);
        font.TryGetCharacterInfo('a', 40, FontStyle.Normal, out var big);
        font.TryGetCharacterInfo('a', 20, FontStyle.Bold, out var bold);
        font.TryGetCharacterInfo('a', 20, FontStyle.Normal, out var plainAgain);

        // Character, size and style together pick the entry; the fourth lookup finds the first
        // one's glyph and adds nothing.
        Assert.Equal(3, font.AtlasGlyphCount);
        Assert.Equal(plain.UvTopLeft, plainAgain.UvTopLeft);
        // Latin advances half an em in this face: 10 pixels at size 20, 20 at size 40, and 11 for
        // the synthetic bold.
        Assert.Equal(2 * plain.Advance, big.Advance);
        Assert.Equal(plain.Advance + 1, bold.Advance);              // synthetic bold widens by a pixel at 20
        Assert.Equal(plain.MaxX - plain.MinX + 1, bold.MaxX - bold.MinX);
    }

    [Fact]
    public void TrueBoldFaceReplacesSynthesis()
    {
        var font = Font.FromBytes(fonts.RegularBytes, TextFonts.MonoSimplifiedChineseFace);
        Assert.False(font.HasStyleFace(FontStyle.Bold));
        // Set before any bold glyph is requested, so the lookup below cannot meet a synthetic one
        // already in the atlas.
        font.SetStyleFace(FontStyle.Bold, File.ReadAllBytes(TextFonts.BoldCollection), TextFonts.MonoSimplifiedChineseFace);
        Assert.True(font.HasStyleFace(FontStyle.Bold));

        font.TryGetCharacterInfo('a', 20, FontStyle.Bold, out var bold);
        font.TryGetCharacterInfo('a', 20, FontStyle.Normal, out var plain);

        Assert.Equal(plain.Advance, bold.Advance);                   // the real face keeps the monospaced advance
        Assert.True(CoverageUnder(bold) > CoverageUnder(plain));    // and its strokes are heavier
    }

    [Fact]
    public void DefaultCjkFontIsFoundAndLoadsWithItsBoldFace()
    {
        // Searches the fonts installed on the machine, so the result depends on the system and not
        // on the fixture's bytes.
        var found = SystemFonts.FindDefaultCjkFont();
        Assert.NotNull(found);
        Assert.Equal(TextFonts.SimplifiedChineseFace, found!.FaceIndex);
        var font = SystemFonts.LoadDefaultCjkFont();
        Assert.True(font.HasCharacter('汉'));
        Assert.True(font.HasStyleFace(FontStyle.Bold));
    }

    // Cases are named, not carried as bytes: theory arguments are serialised at discovery, and a
    // cut-down CJK face is megabytes.
    public static TheoryData<string> BrokenFiles() =>
        new() { "empty", "not a font", "collection header only", "collection cut short", "standalone face cut short", "directory cut short" };

    /// <summary>
    /// Each case breaks at a different depth. Sixteen bytes hold the 12-byte collection header and
    /// one face offset; forty bytes of a single face hold its header, one whole table record and
    /// part of the second. The "is var face" pattern always matches and only names the array so
    /// that its length can be halved.
    /// </summary>
    private static byte[] BrokenFile(string what)
    {
        var ttc = File.ReadAllBytes(TextFonts.RegularCollection);
        return what switch
        {
            "empty" => [],
            "not a font" => "<html>not found</html>"u8.ToArray(),
            "collection header only" => ttc[..16],
            "collection cut short" => ttc[..4096],
            "standalone face cut short" => FontFileFormat.ExtractFace(ttc, 2) is var face ? face[..(face.Length / 2)] : [],
            "directory cut short" => FontFileFormat.ExtractFace(ttc, 2)[..40],
            _ => throw new ArgumentException(what),
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesFailWithAFontError(string what)
    {
        var data = BrokenFile(what);
        // Assert.Throws wants this exact type, so an index or range exception escaping from the
        // parser fails the test.
        var e = Assert.Throws<FontLoadException>(() => Font.FromBytes(data, 0));
        Assert.StartsWith("font: ", e.Message);
    }

    /// <summary>
    /// The collection has ten faces, 0 to 9, so 10 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void FaceOutsideTheCollectionFails(int faceIndex)
    {
        var e = Assert.Throws<FontLoadException>(() => Font.FromBytes(fonts.RegularBytes, faceIndex));
        Assert.Contains($"face {faceIndex}", e.Message);
    }

    [Fact]
    public void MissingFileFails()
    {
        // The loader must report its own exception type with the path, not let the file system's
        // exception through.
        var e = Assert.Throws<FontLoadException>(() => Font.FromFile("/nonexistent/font.ttf"));
        Assert.Contains("/nonexistent/font.ttf", e.Message);
    }

    /// <summary>
    /// Sums the alpha in the glyph's atlas rectangle, right and bottom edges excluded. The info
    /// must have a page.
    /// </summary>
    internal static long CoverageUnder(FontCharacterInfo info)
    {
        var page = info.Page!;
        // Rounding undoes float error in the coordinates; truncating could shift an edge by a
        // pixel.
        int x0 = (int)MathF.Round(info.UvTopLeft.X * page.Width), x1 = (int)MathF.Round(info.UvBottomRight.X * page.Width);
        // V runs up from the bottom while page rows run down from the top, hence 1 - V: at height
        // 64, V = 0.75 is row 16.
        int y0 = (int)MathF.Round((1 - info.UvTopLeft.Y) * page.Height), y1 = (int)MathF.Round((1 - info.UvBottomRight.Y) * page.Height);
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                sum += page.GetPixel(x, y).A;
        return sum;
    }
}
