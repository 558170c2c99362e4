/*
 * Checks the text graphic end to end: a string goes in through Value, the headless host runs a
 * frame, and the mesh, the laid-out size or the rebuild count is read back. Each test builds its
 * own UIWorld with one Text on the canvas and has to step the host after a change before it reads
 * a result. The tests share one font, loaded on first use.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

public sealed class TextGraphicTests
{
    private static readonly Lazy<Font> s_font = new(() =>
        Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"), 2, "ui-test-sans"));

    /// <summary>
    /// Tags make no quads, but spaces and line breaks do: the last case counts 红, the line break,
    /// 大, the space and 字, which gives 5 characters, 20 vertices and 30 indices.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("Start", 5)]
    [InlineData("<b>你好</b>, world", 9)]
    [InlineData("<color=#ff0000>红</color>\n<size=30>大</size> 字", 5)]
    public void The_text_mesh_has_one_quad_per_character_after_tags(string value, int characters)
    {
        using var world = new UIWorld(withEventSystem: false);
        var text = UIWorld.AddGraphic<Quarl.UI.Text>(world.Canvas.Transform, "t", Vector2.Zero, new Vector2(400, 100));
        text.Font = s_font.Value;
        text.FontSize = 24;
        text.Value = value;
        world.Host.Step();

        Assert.Equal(characters * 4, text.Mesh.VertexCount);
        Assert.Equal(characters * 6, text.Mesh.IndexCount);
        Assert.Equal(characters, text.Generator.CharacterCount);
        // Single also requires the whole text to go out in one batch; empty text skips the check.
        if (characters > 0) Assert.Same(s_font.Value.AtlasPages[0], world.Canvas.Batches.Single().Texture);
    }

    [Fact]
    public void A_text_reports_its_preferred_size_and_a_fitter_follows_changes()
    {
        using var world = new UIWorld(withEventSystem: false);
        var text = UIWorld.AddGraphic<Quarl.UI.Text>(world.Canvas.Transform, "t", Vector2.Zero, new Vector2(10, 10));
        text.Font = s_font.Value;
        text.FontSize = 20;
        text.Value = "你好";
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        world.Host.Step();
        float w2 = text.RectTransform!.Rect.Width;
        Assert.Equal(40, w2, 0);   // two ideographs of one em each
        Assert.True(text.RectTransform.Rect.Height > 20);

        text.Value = "你好你好";
        world.Host.Step();
        Assert.Equal(80, text.RectTransform.Rect.Width, 0);
        Assert.Equal(16, text.Mesh.VertexCount);
    }

    [Fact]
    public void Setting_the_same_text_again_rebuilds_nothing()
    {
        using var world = new UIWorld(withEventSystem: false);
        var text = UIWorld.AddGraphic<Quarl.UI.Text>(world.Canvas.Transform, "t", Vector2.Zero, new Vector2(200, 50));
        text.Font = s_font.Value;
        text.Value = "label";
        world.Host.Step();
        text.Value = "label";
        // The count covers the latest step alone, so the first build of the label does not show
        // here.
        world.Host.Step();
        Assert.Equal(0, UISystem.LastRebuiltGraphicCount);
        text.Value = "label 2";
        world.Host.Step();
        Assert.Equal(1, UISystem.LastRebuiltGraphicCount);
    }
}
