/*
 * Checks how MeshBuilder divides its triangles into sections, each a start index paired with a
 * texture. BeginSection takes the new texture and the one that triangles added earlier should
 * keep, and GetSection reads the result back.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

/// <summary>Texture sections of a mesh built by a graphic and then extended by an effect.</summary>
public sealed class MeshBuilderSectionTests
{
    [Fact]
    public void Quads_an_effect_appends_on_another_texture_keep_the_graphics_own_triangles_in_their_texture()
    {
        var main = new Texture2D(2, 2, "main");
        var other = new Texture2D(2, 2, "other");
        var mesh = new MeshBuilder();
        mesh.AddRectangle(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
        Assert.Equal(0, mesh.SectionCount);

        mesh.BeginSection(other, main);
        mesh.AddRectangle(Vector2.One, new Vector2(2, 2), Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));

        // The quad's two triangles use six indices. They had no section yet, so main gets one from
        // index 0 and other starts at 6.
        Assert.Equal(2, mesh.SectionCount);
        Assert.Equal((0, (Texture?)main), mesh.GetSection(0));
        Assert.Equal((6, (Texture?)other), mesh.GetSection(1));
    }

    [Fact]
    public void With_sections_already_there_or_no_triangles_yet_the_earlier_texture_is_not_used()
    {
        var a = new Texture2D(2, 2, "a");
        var b = new Texture2D(2, 2, "b");
        var mesh = new MeshBuilder();
        mesh.BeginSection(a, b);
        // No triangles exist, so b gets no section.
        Assert.Equal(1, mesh.SectionCount);
        Assert.Equal((0, (Texture?)a), mesh.GetSection(0));
        mesh.AddRectangle(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
        mesh.BeginSection(b, a);
        // A section already covers the quad, so just one is added, not two.
        Assert.Equal(2, mesh.SectionCount);
        Assert.Equal((6, (Texture?)b), mesh.GetSection(1));
    }
}
