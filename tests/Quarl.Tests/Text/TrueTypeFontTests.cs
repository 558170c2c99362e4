using System.Numerics;
using Xunit;

namespace Quarl.Tests.Text;

/// <summary>The TrueType (glyf) path, with a generated font whose every number is known.</summary>
public class TrueTypeFontTests
{
    private static readonly byte[] s_ttf = TinyTrueTypeFont.Build();

    [Fact]
    public void LoadsWithItsMetrics()
    {
        Assert.Equal(FontFileKind.TrueType, FontFileFormat.Identify(s_ttf));
        var font = Font.FromBytes(s_ttf);
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal(16f, font.GetAscent(20), 3);
        Assert.Equal(4f, font.GetDescent(20), 3);
        Assert.Equal(20f, font.GetLineHeight(20), 3);
        Assert.True(font.HasCharacter('A'));
        Assert.False(font.HasCharacter('B'));
    }

    [Fact]
    public void SquareGlyphRasterisesSolid()
    {
        var font = Font.FromBytes(s_ttf);
        Assert.True(font.TryGetCharacterInfo('A', 20, FontStyle.Normal, out var a));
        Assert.Equal(14f, a.Advance, 3);
        Assert.Equal((2f, 12f, 0f, 14f), (a.MinX, a.MaxX, a.MinY, a.MaxY));
        var page = a.Page!;
        int x0 = (int)MathF.Round(a.UvTopLeft.X * page.Width), y0 = (int)MathF.Round((1 - a.UvTopLeft.Y) * page.Height);
        for (int y = 0; y < 14; y++)
            for (int x = 0; x < 10; x++)
                Assert.Equal(new Color32(255, 255, 255, 255), page.GetPixel(x0 + x, y0 + y));
        Assert.Equal(0, page.GetPixel(x0 - 1, y0).A);     // the padding around it stays clear
        Assert.Equal(0, page.GetPixel(x0 + 10, y0).A);
    }

    [Fact]
    public void LaysOutAtExactPositions()
    {
        var font = Font.FromBytes(s_ttf);
        var gen = new TextMeshGenerator();
        gen.Populate("A AB", new TextLayoutSettings { Font = font, FontSize = 20, Extents = new Vector2(100, 100), Pivot = new Vector2(0, 1) });

        // Pens: A at 0, space at 14, A at 19, the missing B at 33 (the empty missing-glyph shape, 10 wide).
        Assert.Equal(new[] { 0f, 14f, 19f, 33f }, gen.Characters.ToArray().Select(c => c.CursorPosition.X).ToArray());
        var v = gen.Vertices;
        Assert.Equal(new Vector3(21, -2, 0), v[8].Position);     // second A: top-left is pen + 2, baseline -16 + 14
        Assert.Equal(new Vector3(31, -16, 0), v[10].Position);   // bottom-right on the baseline
        Assert.Equal(new Vector3(14, 0, 0), v[4].Position);      // the space spans its advance and the line
        Assert.Equal(new Vector3(19, -20, 0), v[6].Position);
        Assert.Equal(new Vector3(43, 0, 0), v[13].Position);     // the missing glyph still has a 10-wide quad
        Assert.Equal(v[4].Uv0, v[5].Uv0);                        // inkless quads sample one clear texel
        Assert.Equal(0, font.AtlasPages[0].GetPixel((int)(v[4].Uv0.X * 1024), (int)((1 - v[4].Uv0.Y) * 1024)).A);
    }

    [Fact]
    public void FaceIndexOfASingleFontMustBeZero()
    {
        Assert.Throws<FontLoadException>(() => Font.FromBytes(s_ttf, 1));
        Assert.Equal(s_ttf, FontFileFormat.ExtractFace(s_ttf, 0));
    }
}
