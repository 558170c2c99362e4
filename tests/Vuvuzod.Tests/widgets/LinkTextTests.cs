/*
 * Checks the text widgets that turn link and underline tags into clickable boxes and drawn bars. A
 * text is given its tagged value, one frame builds its mesh, and the tests compare the recorded
 * index ranges and boxes with that mesh. Indices count vertices, four for each drawn character, so
 * a tag wrongly counted or left out shifts each link behind it. The click tests turn a box's
 * centre into a screen point and listen for the link's name. The Lua listener of HyperlinkText is
 * cleared through a static method, so tests that depend on it must clear it themselves.
 */
using System.Numerics;
using Moonquill;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>Texts with link and underline tags: what they count, draw, measure and do on a click.</summary>
[Collection(EngineCollection.Name)]
public sealed class LinkTextTests : IDisposable
{
    private readonly WidgetWorld m_world = new();
    private LuaState? m_lua;

    public void Dispose()
    {
        m_world.Dispose();
        m_lua?.Dispose();
    }

    /// <summary>
    /// Created on first use, as few of these tests need Lua; Dispose therefore has to allow for
    /// null.
    /// </summary>
    private LuaState Lua => m_lua ??= new LuaState();

    /// <summary>
    /// Steps one frame before returning, so the mesh and the link boxes exist when a test reads
    /// them. The width decides where the text wraps.
    /// </summary>
    private T Built<T>(string value, float width = 900, int fontSize = 24) where T : Text
    {
        var text = m_world.AddText<T>("text", value, new Vector2(width, 400), fontSize);
        m_world.Host.Step();
        return text;
    }

    // The box of the quads a character range of the drawn text owns, from the mesh itself.
    private static Rect QuadBox(Text text, int firstQuad, int lastQuad)
    {
        var v = text.Mesh.Vertices;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Both ends are included, with four vertices to a quad: quads 9 to 12 cover vertices 36 to
        // 51.
        for (int i = firstQuad * 4; i <= lastQuad * 4 + 3; i++)
        {
            x0 = MathF.Min(x0, v[i].Position.X); y0 = MathF.Min(y0, v[i].Position.Y);
            x1 = MathF.Max(x1, v[i].Position.X); y1 = MathF.Max(y1, v[i].Position.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void A_text_without_tags_is_shown_as_it_is_stored_and_has_no_links()
    {
        var rich = Built<RichText>("Plain words, 无标签");
        Assert.Equal("Plain words, 无标签", rich.OutputText);
        Assert.Empty(rich.HrefInfos);
        Assert.Empty(rich.UnderlineInfos);
        // Spaces own a quad too: 16 characters give 64 vertices.
        Assert.Equal(4 * "Plain words, 无标签".Length, rich.Mesh.VertexCount);
    }

    /// <summary>
    /// With rich text on, "Bold two " puts 9 characters before the link: 9 * 4 = 36, and the 5
    /// letters of "links" end at 36 + 20 - 1 = 55. With it off, the style tags are drawn as plain
    /// characters, so 16 come before it and the range is 64 to 83.
    /// </summary>
    [Theory]
    [InlineData(true, 36, 55)]
    [InlineData(false, 64, 83)]
    public void Style_tags_are_counted_only_when_rich_text_is_off(bool richText, int start, int end)
    {
        var text = m_world.AddText<HyperlinkText>("text", "", new Vector2(900, 200));
        text.SupportRichText = richText;
        text.Value = "<b>Bold</b> two <a href=https://example.org/>links</a>";
        m_world.Host.Step();
        var link = Assert.Single(text.GetLinkInfo());
        Assert.Equal((start, end), (link.startIndex, link.endIndex));
        Assert.Equal("https://example.org/", link.name);
        // The link ends the text: its last vertex is the mesh's last.
        Assert.Equal(end + 1, text.Mesh.VertexCount);
    }

    /// <summary>
    /// A named colour, a hex colour with alpha and nested style tags must all drop out of the
    /// count, so the same range is expected for each.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Red</color> then <a href=x>link</a>")]
    [InlineData("<color=#FF000080>Red</color> then <a href=x>link</a>")]
    [InlineData("<color=#FF0000><b>R<i>e</i>d</b></color> then <a href=x>link</a>")]
    public void A_link_after_any_colour_tag_the_text_draws_is_measured_on_its_own_characters(string value)
    {
        var text = Built<HyperlinkText>(value);
        var link = Assert.Single(text.GetLinkInfo());
        // "Red then " has 9 characters before the link's 4.
        Assert.Equal((36, 51), (link.startIndex, link.endIndex));
        var box = Assert.Single(link.boxes);
        // Compares the link's box with the quads really drawn, so a range that is right in number
        // but measured on other characters would still fail.
        var quads = QuadBox(text, 9, 12);
        Assert.Equal(quads.XMin, box.XMin, 0.01f);
        Assert.Equal(quads.XMax, box.XMax, 0.01f);
    }

    [Fact]
    public void A_link_whose_text_runs_over_a_line_break_loses_its_tags_in_both_texts()
    {
        const string value = "Go <a href=https://a.example/>two\nlines</a> now and <underline color=#00FF00>under\nlined</underline>";
        var rich = Built<RichText>(value);
        Assert.Equal("Go two\nlines now and under\nlined", rich.OutputText);
        var link = Assert.Single(rich.HrefInfos);
        // One box for each line: a single box around both would also catch clicks beside the link.
        Assert.Equal(2, link.boxes.Count);
        Assert.Equal(2, Assert.Single(rich.UnderlineInfos).boxes.Count);

        var hyper = m_world.AddText<HyperlinkText>("hyper", value, new Vector2(900, 400));
        m_world.Host.Step();
        // HyperlinkText handles only link tags, so the underline tag stays in its output while
        // RichText removes both.
        Assert.Equal("Go two\nlines now and <underline color=#00FF00>under\nlined</underline>", hyper.OutputText);
        Assert.Equal(2, Assert.Single(hyper.GetLinkInfo()).boxes.Count);
    }

    [Fact]
    public void A_wrapped_link_has_a_box_per_line_and_a_click_on_either_raises_the_event_once()
    {
        // At font size 24 the link does not fit into a width of 200, so it wraps without a line
        // break in the value.
        var text = Built<RichText>("Read <a href=faq>the questions people ask most</a> first", width: 200);
        var link = Assert.Single(text.HrefInfos);
        Assert.True(link.boxes.Count >= 2, $"{link.boxes.Count} boxes");
        // Y grows upwards, so a lower line has smaller values; half a unit of overlap is allowed.
        for (int i = 1; i < link.boxes.Count; i++)
            Assert.True(link.boxes[i].YMax <= link.boxes[i - 1].YMin + 0.5f, "each box lies below the one before");
        var heard = new List<string>();
        text.OnHrefClick.AddListener(heard.Add);
        foreach (var box in link.boxes)
        {
            m_world.Click(WidgetWorld.ScreenOf(text, box.Center));
            Assert.Single(heard);
            // Emptied after each box, so that Single checks for exactly one event per click.
            heard.Clear();
        }
        // Off the link: nothing.
        m_world.Click(WidgetWorld.ScreenOf(text, new Vector2(text.GetPixelAdjustedRect().XMax - 2, text.GetPixelAdjustedRect().YMin + 2)));
        Assert.Empty(heard);
    }

    [Fact]
    public void An_underline_is_a_flat_bar_a_tenth_of_the_font_size_high_right_below_its_box()
    {
        var text = Built<RichText>("Some <underline color=#FF0000>marked</underline> words", fontSize: 30);
        var u = Assert.Single(text.UnderlineInfos);
        var box = Assert.Single(u.boxes);
        // The bar's vertices are appended after those of the text, so the slice from here on holds
        // only the bar.
        int textVerts = 4 * text.OutputText.Length;
        Assert.Equal(textVerts + 4, text.Mesh.VertexCount);
        var bar = text.Mesh.Vertices[textVerts..];
        Assert.Equal(new Vector3(box.XMin, box.YMin, 0), bar[0].Position);
        Assert.Equal(new Vector3(box.XMax, box.YMin, 0), bar[1].Position);
        // A tenth of font size 30 is 3, so the lower edge lies 3 below the box.
        Assert.Equal(box.YMin - 3f, bar[2].Position.Y, 0.001f);
        Assert.Equal(box.YMin - 3f, bar[3].Position.Y, 0.001f);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(new Color32(255, 0, 0, 255), bar[k].Color);
            // All four corners use the same texture point, so the bar is filled evenly instead of
            // showing part of a glyph.
            Assert.Equal(bar[0].Uv0, bar[k].Uv0);
        }
        Assert.NotEqual(Vector2.Zero, bar[0].Uv0);
    }

    [Fact]
    public void The_underline_effect_draws_a_bar_under_each_link_box_in_its_links_colour()
    {
        var text = m_world.AddText<HyperlinkText>("text", "<a href=one>first</a> and <color=#0000FF><a href=two>second</a></color>", new Vector2(900, 200));
        var under = text.SceneObject.AddComponent<HyperlinkTextUnderLine>();
        m_world.Host.Step();
        var links = text.GetLinkInfo();
        Assert.Equal(2, links.Count);
        Assert.Equal(2, under.Rects.Count);
        int textVerts = 4 * text.Generator.CharacterCount;
        var bars = text.Mesh.Vertices[textVerts..];
        // This effect adds two separate triangles per bar, so two links give 2 * 6 = 12 vertices,
        // unlike the four per bar of RichText.
        Assert.Equal(12, bars.Length);
        for (int j = 0; j < 2; j++)
        {
            var box = links[j].boxes[0];
            var v = bars.Slice(j * 6, 6);
            // The bar runs from 1 to 3 below the box, which makes it 2 high with a gap of 1 under
            // the text.
            Assert.Equal(box.YMin - 1f, v[0].Position.Y, 0.001f);
            Assert.Equal(box.YMin - 3f, v[2].Position.Y, 0.001f);
            Assert.Equal(box.XMin, v[0].Position.X, 0.001f);
            Assert.Equal(box.XMax, v[1].Position.X, 0.001f);
            Assert.Equal(links[j].color.ToColor32(), v[0].Color);
        }
        // No colour tag surrounds the first link, so it takes the text's own colour, white here.
        Assert.Equal(Color.White, links[0].color);
        Assert.Equal(new Color(0, 0, 1, 1), links[1].color);
    }

    /// <summary>
    /// A colour tag must not reach back to a link before it or on to one after its end, and one tag
    /// may colour several links. The expected strings are red, green, blue and alpha in hex.
    /// </summary>
    [Theory]
    [InlineData("<a href=one>plain</a> and <color=#FF0000><a href=two>red</a></color>", "FFFFFFFF", "FF0000FF")]
    [InlineData("<color=red><a href=one>red</a></color> and <a href=two>plain</a>", "FF0000FF", "FFFFFFFF")]
    [InlineData("<color=#00FF00>both <a href=one>a</a> and <a href=two>b</a></color>", "00FF00FF", "00FF00FF")]
    public void Each_link_takes_the_colour_written_around_it(string value, string first, string second)
    {
        var text = Built<HyperlinkText>(value);
        var links = text.GetLinkInfo();
        Assert.Equal([first, second], links.Select(l => l.color.ToHex()).ToArray());
    }

    [Fact]
    public void Without_a_Lua_listener_a_web_link_opens_and_anything_else_is_refused_and_logged()
    {
        var text = Built<HyperlinkText>("x");
        // The listener is static and would take the links instead of the browser if an earlier
        // test had left one behind.
        HyperlinkText.ClearLuaListener();
        using var log = LogCapture.Start();
        // The event is raised directly, so the link names need not appear in the text, which is
        // only "x".
        text.onHrefClick.Invoke("https://example.org/credits");
        text.onHrefClick.Invoke("javascript:alert(1)");
        text.onHrefClick.Invoke("file:///etc/passwd");
        Assert.Equal(["https://example.org/credits"], m_world.Host.Backend.OpenedUrls);
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("[HyperlinkText] not opening link", e));
    }

    [Fact]
    public void A_Lua_listener_hears_the_link_instead_of_the_browser_and_a_replaced_one_is_released()
    {
        var text = Built<HyperlinkText>("<a href=chapter-2>next</a>");
        var first = Lua.DoString<LuaFunction>("return function(link) heard = 'first ' .. link end");
        var second = Lua.DoString<LuaFunction>("return function(link) heard = 'second ' .. link end");
        text.AddLuaListener(first);
        text.onHrefClick.Invoke("chapter-2");
        Assert.Equal("first chapter-2", Lua.GetGlobal<string>("heard"));
        text.AddLuaListener(second);
        // The text releases the function it replaces, so ownership passes to it with
        // AddLuaListener.
        Assert.True(first.IsReleased);
        var box = text.GetLinkInfo()[0].boxes[0];
        m_world.Click(WidgetWorld.ScreenOf(text, box.Center));
        Assert.Equal("second chapter-2", Lua.GetGlobal<string>("heard"));
        Assert.Empty(m_world.Host.Backend.OpenedUrls);
        // Cleared before Dispose ends the Lua state, because a static listener would otherwise
        // outlive the state its function belongs to.
        HyperlinkText.ClearLuaListener();
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void The_style_patterns_Lua_sets_are_the_ones_counted_and_an_entry_past_the_mesh_gets_no_box()
    {
        var text = m_world.AddText<HyperlinkText>("text", "", new Vector2(900, 200));
        // Set before the value, so the first build already counts without any style pattern.
        text.QuarlTagRegexReplace = [];
        text.Value = "<b>x</b><a href=a>y</a>";
        m_world.Host.Step();
        // Nothing removes "<b>" from the count now, so the link seems to start at character 8 of a text
        // that draws two.
        var link = Assert.Single(text.GetLinkInfo());
        Assert.Equal(32, link.startIndex);
        Assert.Equal(8, text.Mesh.VertexCount);
        // The mesh has vertices 0 to 7 and the link claims to start at 32, so it is left without a
        // box instead of being read past the end.
        Assert.Empty(link.boxes);
    }
}
