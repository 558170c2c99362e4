using StbImageSharp;
using Xunit;

namespace ContentGen.Tests;

public sealed class WidgetArtTests
{
    [Fact]
    public void The_committed_art_is_what_the_generator_makes()
    {
        var content = Path.Combine(RepoRoot(), "content", "widgets", "art");
        foreach (var (file, picture) in WidgetArt.All())
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(content, file)), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((picture.Width, picture.Height), (image.Width, image.Height));
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var p = picture.Pixel(x, y);
                    int i = (y * image.Width + x) * 4;
                    Assert.True(image.Data[i] == p.R && image.Data[i + 1] == p.G && image.Data[i + 2] == p.B && image.Data[i + 3] == p.A, $"{file} at {x},{y}");
                }
        }
    }

    [Fact]
    public void The_leaf_stands_on_a_clear_ground_with_a_darker_rim_for_the_outline_to_go_around()
    {
        var leaf = WidgetArt.Leaf();
        Assert.Equal(0, leaf.Pixel(2, 2).A);
        Assert.Equal(0, leaf.Pixel(125, 125).A);
        var middle = leaf.Pixel(76, 64);
        Assert.True(middle.A == 255 && middle.G > middle.R + 60, $"{middle}");
        int x = 76;
        while (leaf.Pixel(x + 1, 64).A == 255) x++;
        var rim = leaf.Pixel(x - 1, 64);
        Assert.True(rim.G < middle.G - 20, $"rim {rim} against {middle}");
    }

    [Fact]
    public void The_fold_shadows_are_darkest_on_the_side_of_the_fold_and_clear_on_the_other()
    {
        var right = WidgetArt.FoldShadow(darkAtRight: true);
        var left = WidgetArt.FoldShadow(darkAtRight: false);
        Assert.True(right.Pixel(63, 1).A > 80 && right.Pixel(10, 1).A == 0);
        Assert.True(left.Pixel(0, 1).A > 80 && left.Pixel(53, 1).A == 0);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Vuvuzod.slnx not found");
    }
}
