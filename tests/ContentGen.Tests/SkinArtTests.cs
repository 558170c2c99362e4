/*
 * Checks the skin pictures at three levels: two runs of the generator must save to equal bytes,
 * the committed files must have the generator's sizes, and sampled pixels of two pictures must
 * have the expected colours. xUnit makes a new instance of the class per test, so the temporary
 * folder belongs to one test and Dispose removes it.
 */
using StbImageSharp;
using Xunit;

namespace ContentGen.Tests;

public sealed class SkinArtTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("contentgen-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_art_comes_out_byte_for_byte_the_same_every_time()
    {
        // The two calls to All() give two results to compare; Zip pairs them by position and takes
        // the file name from the first.
        foreach (var ((file, first), (_, second)) in SkinArt.All().Zip(SkinArt.All()))
        {
            first.SavePng(Path.Combine(_dir, "a-" + file));
            second.SavePng(Path.Combine(_dir, "b-" + file));
            Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "a-" + file)), File.ReadAllBytes(Path.Combine(_dir, "b-" + file)));
        }
    }

    [Fact]
    public void The_committed_art_has_the_sizes_the_generator_makes()
    {
        var content = Path.Combine(RepoRoot(), "content", "skins", "art");
        foreach (var (file, picture) in SkinArt.All())
        {
            // Only the decoded size is compared, so a change of colour alone passes here.
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(content, file)), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((picture.Width, picture.Height), (image.Width, image.Height));
        }
    }

    [Fact]
    public void The_sentence_box_is_opaque_cream_inside_clear_outside_and_outlined_darker()
    {
        var box = SkinArt.SentenceBox();
        var corner = box.Pixel(0, 0);
        var middle = box.Pixel(200, 55);
        var edge = box.Pixel(290, 4);
        Assert.Equal(0, corner.A);
        Assert.True(middle.A > 230 && middle.R > 225 && middle.G > 205 && middle.B > 160, $"{middle}");
        // The margin is on red alone: a fill with red 240 needs an outline below 210.
        Assert.True(edge.A > 200 && edge.R < middle.R - 30, $"outline {edge} should be darker than the fill {middle}");
    }

    [Fact]
    public void The_transition_cover_has_a_dusk_sky_and_dark_reeds_along_the_bottom()
    {
        var cover = SkinArt.TransitionCover();
        var top = cover.Pixel(320, 2);
        var horizonGlow = cover.Pixel(100, 200);
        // Counts the columns of row 355 that are dark and greener than red; over 300 of 640 leaves
        // room for gaps between the reeds.
        var reeds = Enumerable.Range(0, 640).Count(x => cover.Pixel(x, 355) is var p && p.G > p.R && p.R < 80);
        Assert.True(top.B > top.G, $"violet top {top}");
        Assert.True(horizonGlow.R > 200 && horizonGlow.G > 120, $"orange horizon {horizonGlow}");
        Assert.True(reeds > 300, $"{reeds} reed pixels");
        Assert.All(Enumerable.Range(0, 640), x => Assert.Equal(255, cover.Pixel(x, 100).A));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Vuvuzod.slnx not found");
    }
}
