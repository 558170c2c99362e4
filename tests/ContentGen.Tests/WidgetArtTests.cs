/*
 * Checks the widget pictures against their committed files, then samples the leaf and both fold
 * shadows for the opacity and shading they need.
 */
using Xunit;

namespace ContentGen.Tests;

public sealed class WidgetArtTests
{
    [Fact]
    public void The_committed_art_is_what_the_generator_makes()
    {
        foreach (var (file, picture) in WidgetArt.All()) CommittedArt.AssertSame(Path.Combine("widgets", "art"), file, picture);
    }

    [Fact]
    public void The_leaf_stands_on_a_clear_ground_with_a_darker_rim_for_the_outline_to_go_around()
    {
        var leaf = WidgetArt.Leaf();
        Assert.Equal(0, leaf.Pixel(2, 2).A);
        Assert.Equal(0, leaf.Pixel(125, 125).A);
        var middle = leaf.Pixel(76, 64);
        Assert.True(middle.A == 255 && middle.G > middle.R + 60, $"{middle}");
        // Walks right to the last fully opaque pixel; the rim is read one pixel inside it, and a
        // softened edge pixel ends the walk.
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
        // The sampled columns mirror each other across 0 to 63: 63 pairs with 0, and 10 with 53.
        Assert.True(right.Pixel(63, 1).A > 80 && right.Pixel(10, 1).A == 0);
        Assert.True(left.Pixel(0, 1).A > 80 && left.Pixel(53, 1).A == 0);
    }
}
