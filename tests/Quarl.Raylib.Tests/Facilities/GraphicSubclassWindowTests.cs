/*
 * Checks that a text subclass can hide single characters by editing its vertices, and that the
 * window obeys. The subclass clears the alpha of every second quad, SameFrame.Draw renders the
 * canvas through a recording device and then in the window, and the recorded quads tell which
 * pixel boxes to search for light.
 */
using System.Numerics;
using Quarl.Raylib.Tests.Rendering;
using Quarl.UI;
using Xunit;

namespace Quarl.Raylib.Tests.Facilities;

/// <summary>A text subclass that hides characters through its quads, in the recording device and in the window.</summary>
[Collection(WindowCollection.Name)]
public class GraphicSubclassWindowTests(WindowFixture window)
{
    /// <summary>
    /// Lazy puts off reading the font file until the test asks for it, so loading the class doesn't
    /// touch the disk.
    /// </summary>
    private static readonly Lazy<Font> s_font = new(() =>
        Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"), 2, "window-subclass-sans"));

    private sealed class EveryOtherCharacter : Quarl.UI.Text
    {
        protected override void ModifyQuads(Span<UIVertex> quads)
        {
            // Four vertices make one character, so starting at 4 and stepping by 8 hits quads 1, 3
            // and 5 of six.
            for (int v = 4; v < quads.Length; v += 8)
                for (int c = 0; c < 4; c++) quads[v + c].Color.A = 0;
        }
    }

    [Fact]
    public void Quads_a_text_subclass_hides_are_dark_in_the_window_and_the_others_are_lit()
    {
        window.FreshWorld();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        var go = new SceneObject("text");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 60), Vector2.Zero);
        var text = go.AddComponent<EveryOtherCharacter>();
        text.Font = s_font.Value;
        text.FontSize = 28;
        text.Color = Color.White;
        text.Value = "<b>W</b>MWM你好";

        var (recorded, screen) = SameFrame.Draw(window);

        var draw = Assert.Single(recorded.Draws);
        var pixels = draw.PixelPositions();
        // The bold tags make no quads of their own: W, M, W, M and the two Chinese characters give
        // 6 quads, or 24 vertices.
        Assert.Equal(6 * 4, draw.Vertices.Length);
        for (int q = 0; q < 6; q++)
        {
            var box = SameFrame.Box(pixels.AsSpan(q * 4, 4));
            int lit = SameFrame.Lit(screen, box);
            if (draw.Vertices[q * 4].Color.A == 0) Assert.True(lit == 0, $"hidden character {q} lit {lit} pixels");
            else Assert.True(lit > 10, $"shown character {q} lit only {lit} pixels");
        }
        // The loop above would also pass if nothing were hidden, so the alternating pattern itself
        // is pinned here.
        Assert.Equal(new[] { 255, 0, 255, 0, 255, 0 }, Enumerable.Range(0, 6).Select(q => (int)draw.Vertices[q * 4].Color.A));
    }
}
