/*
 * Compares the title pictures with their committed files, pixel by pixel, and checks sampled
 * colours and opacity against the look each picture must have. The tests share one set of
 * pictures, drawn on first use and reached through Art or directly, so a test must only read them.
 */
using Xunit;

namespace ContentGen.Tests;

public sealed class TitleArtTests
{
    // Drawn once for every test here: the backdrop takes seconds.
    private static readonly Lazy<IReadOnlyList<(string File, Painter Picture)>> s_art = new(() => TitleArt.All().ToList());
    /// <summary>
    /// Single throws unless exactly one picture has the name, so renaming a picture fails the tests
    /// that ask for it.
    /// </summary>
    private static Painter Art(string file) => s_art.Value.Single(a => a.File == file).Picture;

    [Fact]
    public void The_committed_art_is_what_the_generator_makes_and_each_picture_has_its_import_settings()
    {
        var content = Path.Combine(CommittedArt.RepoRoot(), "content", "title", "art");
        foreach (var (file, picture) in s_art.Value)
        {
            // Any differing pixel fails, so a change to the drawing needs the committed pictures
            // written again.
            CommittedArt.AssertSame(Path.Combine("title", "art"), file, picture);
            Assert.True(File.Exists(Path.Combine(content, file + ".import.json")), file + " has no import settings");
        }
    }

    [Fact]
    public void The_backdrop_is_a_dusk_sky_over_a_river_between_reed_banks_opaque_everywhere()
    {
        var p = Art("title_backdrop.png");
        Assert.Equal((1280, 720), (p.Width, p.Height));
        var top = p.Pixel(640, 20);
        var low = p.Pixel(100, 300);
        var river = p.Pixel(640, 650);
        Assert.True(top.B > top.R && top.B > top.G && top.R < 90, $"night-blue top {top}");
        Assert.True(low.R > 170 && low.R > low.B + 40, $"rose-orange low sky {low}");
        Assert.True(river.B > river.R + 40 && river.B > river.G, $"blue river {river}");
        // Reeds stand in both lower corners, and the banks between them are green.
        foreach (int x0 in new[] { 0, 1040 })
        {
            // The two starts cover columns 0 to 239 and 1040 to 1279, the outer strips of the 1280
            // wide picture; more than 150 of each 240 must be green.
            int reeds = 0;
            for (int x = x0; x < x0 + 240; x++)
                if (p.Pixel(x, 600) is var c && c.G > c.R && c.G > c.B) reeds++;
            Assert.True(reeds > 150, $"{reeds} green pixels at 600 from {x0}");
        }
        // A coarse grid stands in for the whole picture: 20 rows by 32 columns, 640 pixels, the
        // last at 1271,703.
        for (int y = 0; y < 720; y += 37)
            for (int x = 0; x < 1280; x += 41)
                Assert.Equal(255, p.Pixel(x, y).A);
    }

    [Theory]
    [InlineData("title_button.png", 60, 32)]
    [InlineData("title_card.png", 48, 48)]
    [InlineData("option_on.png", 48, 22)]
    [InlineData("option_off.png", 48, 22)]
    public void Each_nine_sliced_piece_is_clear_in_its_corner_filled_in_its_middle_and_rimmed_a_shade_darker(string file, int midX, int midY)
    {
        var p = Art(file);
        Assert.Equal(0, p.Pixel(0, 0).A);
        var middle = p.Pixel(midX, midY);
        Assert.True(middle.A >= 240, $"{file}: middle {middle}");
        // Walk left from the middle to the last pixel as opaque as it: the rim just inside it is darker than the fill.
        int x = midX;
        while (x > 0 && p.Pixel(x - 1, midY).A >= middle.A) x--;
        // The walk ends on the outermost pixel that is opaque enough, so x + 1 steps back inwards
        // by one.
        var rim = p.Pixel(x + 1, midY);
        // The three channels are summed: a fill of 700 needs a rim below 670.
        Assert.True(rim.R + rim.G + rim.B < middle.R + middle.G + middle.B - 30, $"{file}: rim {rim} against {middle}");
    }

    [Fact]
    public void The_chosen_chip_is_green_and_the_other_pale()
    {
        var on = Art("option_on.png").Pixel(48, 22);
        var off = Art("option_off.png").Pixel(48, 22);
        Assert.True(on.G > on.R && on.G > on.B, $"{on}");
        Assert.True(off.R > 230 && off.G > 220, $"{off}");
    }
}
