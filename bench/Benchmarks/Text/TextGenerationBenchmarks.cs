/*
 * Times TextMeshGenerator.Populate on the CjkParagraph text from two starting points. The first
 * class builds each text once in setup with the layouts its rows use, so rasterising falls outside
 * the timing, and its build rows then share one generator and font. The second class replaces the
 * font before each iteration, so the timed build has to fill an empty atlas. Each row returns a
 * count, size or sum, so its work has a result that BenchmarkDotNet consumes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;

namespace Benchmarks.Text;

/// <summary>
/// Laying out and meshing a 2,000-character CJK paragraph with rich text, beside the same text
/// without tags and beside the bare per-character glyph lookup every build has to do anyway.
/// The atlas is warm (glyphs rasterised in setup); the cold first build is measured separately.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class TextGenerationBenchmarks
{
    private Font _font = null!;
    private readonly TextMeshGenerator _generator = new();
    private TextLayoutSettings _settings;
    private TextLayoutSettings _bestFit;

    [GlobalSetup]
    public void Setup()
    {
        _font = SystemFonts.LoadDefaultCjkFont();
        _settings = new TextLayoutSettings
        {
            Font = _font, FontSize = 24, Extents = new Vector2(960, 4000), Pivot = new Vector2(0, 1),
            VerticalOverflow = VerticalOverflow.Overflow,
        };
        // Same width, but 1,400 high and truncated instead of 4,000 and overflowing, so the height
        // limits which size from 12 to 40 fits.
        _bestFit = _settings with { Extents = new Vector2(960, 1400), BestFit = true, MinSize = 12, MaxSize = 40, VerticalOverflow = VerticalOverflow.Truncate };
        // The rich string is longer than 2,000 because of its tags, so the markup parser has to
        // count its drawn characters.
        if (RichTextMarkup.CountDrawnCharacters(CjkParagraph.Rich) != 2000 || CjkParagraph.Plain.Length != 2000)
            throw new InvalidOperationException("the paragraph must draw 2,000 characters");
        // The rich text needs bold, italic and size 30 glyphs that the plain text lacks, and best
        // fit brings sizes of its own, so one build alone would not warm the atlas for every row.
        _generator.Populate(CjkParagraph.Rich, _settings);
        _generator.Populate(CjkParagraph.Plain, _settings);
        _generator.Populate(CjkParagraph.Rich, _bestFit);
    }

    [Benchmark(Baseline = true, Description = "glyph lookup loop (2,000 chars)")]
    public float GlyphLookupLoop()
    {
        float sum = 0;
        foreach (char c in CjkParagraph.Plain)
        {
            // Size 24 and normal style match _settings, so the loop asks for the glyphs that the
            // plain build uses.
            _font.TryGetCharacterInfo(c, 24, FontStyle.Normal, out var info);
            sum += info.Advance;
        }
        return sum;
    }

    [Benchmark(Description = "build, plain text")]
    public int PlainParagraph()
    {
        _generator.Populate(CjkParagraph.Plain, _settings);
        return _generator.VertexCount;
    }

    [Benchmark(Description = "build, rich text")]
    public int RichParagraph()
    {
        _generator.Populate(CjkParagraph.Rich, _settings);
        return _generator.VertexCount;
    }

    [Benchmark(Description = "build, rich text, best fit 12-40")]
    public int RichParagraphBestFit()
    {
        _generator.Populate(CjkParagraph.Rich, _bestFit);
        return _generator.FontSizeUsed;
    }

    [Benchmark(Description = "colour change only (recolour)")]
    public int RichParagraphRecolour()
    {
        // Flipping the alpha between 0.5 and 1 makes each call differ from the previous one in
        // colour alone; a constant colour would repeat the input and measure the skipped rebuild
        // instead.
        _fade = !_fade;
        _generator.PopulateIfChanged(CjkParagraph.Rich, _settings with { Color = _fade ? new Color(1, 1, 1, 0.5f) : Color.White });
        return _generator.VertexCount;
    }

    private bool _fade;

    [Benchmark(Description = "rebuild skipped, nothing changed")]
    public int RichParagraphUnchanged()
    {
        // Setup ends on the best-fit settings, so the first call brings new input; from the second
        // call on, text and settings repeat.
        _generator.PopulateIfChanged(CjkParagraph.Rich, _settings);
        return _generator.VertexCount;
    }
}

/// <summary>The first build of the paragraph with an empty atlas: every glyph is rasterised.</summary>
[ShortRunJob, MemoryDiagnoser]
public class TextFirstBuildBenchmarks
{
    private byte[] _face = null!;
    private Font _font = null!;
    private readonly TextMeshGenerator _generator = new();

    [GlobalSetup]
    public void Setup()
    {
        var file = SystemFonts.FindDefaultCjkFont() ?? throw new InvalidOperationException("no CJK font installed");
        // The file is read and its face extracted once, outside the timing; each new font starts
        // from these bytes.
        _face = FontFileFormat.ExtractFace(File.ReadAllBytes(file.Path), file.FaceIndex);
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet defaults to one call per iteration, so each timed
    /// build gets its own font. A reused font would already hold the glyphs of the build before.
    /// </summary>
    [IterationSetup]
    public void NewFont() => _font = Font.FromBytes(_face);

    [Benchmark(Description = "first build, rich text, cold atlas")]
    public int ColdRichParagraph()
    {
        _generator.Populate(CjkParagraph.Rich, new TextLayoutSettings
        {
            Font = _font, FontSize = 24, Extents = new Vector2(960, 4000), Pivot = new Vector2(0, 1),
            VerticalOverflow = VerticalOverflow.Overflow,
        });
        return _font.AtlasGlyphCount;
    }
}
