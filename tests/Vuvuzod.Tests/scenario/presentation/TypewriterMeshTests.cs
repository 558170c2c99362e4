/*
 * Checks the vertex data a typewriter text produces while it is revealed (corner alphas, quads per
 * character, icon placeholders, end mark, fade-out) and then drives the same text from Lua.
 * TextWorld hands out a text that is held, so stepping the host leaves its reveal alone and the
 * tests move it with UpdateFadeIn or FastforwardFading. Meshes are rebuilt on demand, so a
 * rebuild, direct or through TextWorld.Corners, has to come before vertices are read. A quad's
 * corners run clockwise from the top left, four vertices to a character. The Lua tests place their
 * TextWorld in the Lua fixture's host, so scripts and texts share one world.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps these tests
/// apart from the others that use the engine.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TypewriterMeshTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so no canvas, text or recorded event
    /// carries over from one case to the next.
    /// </summary>
    private readonly TextWorld _w = new();

    public void Dispose() => _w.Dispose();

    // The band's front at 1.5 characters: the first character sits in the band, its leading corners brighter.
    [Theory]
    [InlineData(ZNAText.FadeDirection.TopFirst, new[] { 0, 1 })]
    [InlineData(ZNAText.FadeDirection.LeftFirst, new[] { 0, 3 })]
    [InlineData(ZNAText.FadeDirection.BottomFirst, new[] { 2, 3 })]
    [InlineData(ZNAText.FadeDirection.RightFirst, new[] { 1, 2 })]
    public void Inside_the_band_the_leading_corners_of_a_character_light_first(ZNAText.FadeDirection direction, int[] leading)
    {
        var t = _w.Text("abcdef");
        t.FadeInDirection = direction;
        // At ten characters a second, 0.15 s puts the front at 1.5. The alpha falls off over three
        // characters, so the leading edge of character 0 gets (1.5 - 0) / 3 = 0.5, about 127, and
        // its trailing edge (1.5 - 1) / 3 = 0.17, about 42. Character 2 starts beyond the front
        // and stays at 0.
        t.UpdateFadeIn(0.15f);
        var c = TextWorld.Corners(t, 0);
        byte lead = c[leading[0]];
        Assert.Equal(lead, c[leading[1]]);
        Assert.InRange(lead, 120, 135);
        for (int n = 0; n < 4; n++)
            if (!leading.Contains(n)) Assert.InRange(c[n], 40, 45);
        Assert.Equal([0, 0, 0, 0], TextWorld.Corners(t, 2));
    }

    [Fact]
    public void In_whole_character_mode_the_four_corners_of_every_character_share_one_alpha()
    {
        var t = _w.Text("abcdefghij");
        t.FadeInDirection = ZNAText.FadeDirection.WholeCharacter;
        // Counts the characters caught part way through the fade. Without it the test would also
        // pass on a mesh whose alphas were stuck at 0 or 255, since equal corners prove nothing
        // there.
        var partial = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            t.UpdateFadeIn(0.07f);
            for (int i = 0; i < 10; i++)
            {
                var c = TextWorld.Corners(t, i);
                Assert.True(c.All(a => a == c[0]), $"frame {frame}, character {i}: {string.Join(",", c)}");
                if (c[0] is > 0 and < 255) partial++;
            }
        }
        Assert.True(partial > 5, "the band faded nothing in");
    }

    // Literal angle brackets that are not markup are drawn, so they count; real tags do not.
    [Theory]
    [InlineData("a <3 b", "a <3 b")]
    [InlineData("x<y>z", "x<y>z")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("1 < 2 > 0 <color=#FF0000>red</color>", "1 < 2 > 0 red")]
    public void The_raw_text_is_the_text_the_engine_draws_one_quad_per_character(string value, string raw)
    {
        var t = _w.Text(value);
        Assert.Equal(raw, t.RawText);
        Assert.Equal(raw.Length, t.RenderedTextLength);
        t.RebuildIfDirty();
        Assert.Equal(raw, t.Generator.PlainText);
        // Spaces get a quad too, so the vertex index of a character is four times its index in the
        // raw text; TextWorld.Corners and TextWorld.Drawn depend on this.
        Assert.Equal(raw.Length * 4, t.Mesh.Vertices.Length);
    }

    [Theory]
    [InlineData("a\u25A0b", 1)]
    [InlineData("x<y> \u25A0z", 5)]
    [InlineData("<b>Go</b> \u25A0!", 3)]
    public void An_icon_covers_its_placeholder_fades_with_it_and_the_placeholder_glyph_is_flattened(string value, int holder)
    {
        var t = _w.Text(value);
        var r = new ZNAText.IconReplacer { iconSpr = TextWorldSprites.Make(), iconScale = 1.5f };
        t.SetIconReplacers([r]);
        var icon = Assert.IsType<ZNATextIcon>(r.icon);
        Assert.Same(t.Transform, icon.Transform.Parent);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), icon.Transform.LocalScale);
        Assert.Same(ZNATextIcon.clearTexture, icon.MainTexture);

        // Before the first build no placeholder has been matched to the replacer, which -1
        // expresses, and the icon has no quad to lie on.
        Assert.Equal(-1, r.holderCharIndex);
        Assert.False(icon.isVisible);
        // Laid over its placeholder from the first build on, hidden as the placeholder is.
        t.RebuildIfDirty();
        // This is not the position in the raw text: it is 0 in the three cases, although the
        // placeholder sits at 1, 5 or 3.
        Assert.Equal(0, r.holderCharIndex);
        Assert.True(icon.isVisible);
        Assert.All(icon.VertsForSync.ToArray(), v => Assert.Equal(0, v.Color.A));

        t.FastforwardFading(true, true);
        t.RebuildIfDirty();
        Assert.Equal(0, r.holderCharIndex);
        Assert.True(icon.isVisible);
        Assert.Same(((Sprite)r.iconSpr!).Texture, icon.MainTexture);
        // The generator keeps the placeholder's full glyph quad, while the text's own mesh holds
        // the flattened one. The icon's size and centre are therefore compared with the
        // generator's vertices: width from corners 0 and 1, height from corners 1 and 2.
        var glyph = t.Generator.Vertices.Slice(holder * 4, 4);
        Assert.Equal(new Vector2(glyph[1].Position.X - glyph[0].Position.X, glyph[1].Position.Y - glyph[2].Position.Y), icon.QuadSize);
        Assert.Equal(new Vector2((glyph[0].Position.X + glyph[1].Position.X) / 2, (glyph[1].Position.Y + glyph[2].Position.Y) / 2), icon.QuadCenter);
        var drawn = t.Mesh.Vertices.Slice(holder * 4, 4);
        // Corner 3 coincides with corner 0 and corner 2 with corner 1, so the quad has no height
        // and the placeholder glyph cannot show behind the icon.
        Assert.Equal(drawn[3].Position, drawn[0].Position);
        Assert.Equal(drawn[2].Position, drawn[1].Position);
        Assert.All(icon.VertsForSync.ToArray(), v => Assert.Equal(new Color32(255, 255, 255, 255), v.Color));

        // Typed again from the start: the icon's corners follow its character's band.
        t.text = value;
        // Three steps bring the front to 1.5 * (holder + 1) characters. For holder 1 that is 3, so
        // the band covers 0 to 3 and character 1 is caught part way through its fade.
        for (int i = 0; i < 3 && !t.IsFadeInEnded; i++) t.UpdateFadeIn(0.05f * (holder + 1));
        t.RebuildIfDirty();
        var corners = TextWorld.Corners(t, holder);
        Assert.Equal(corners, icon.VertsForSync.ToArray().Select(v => v.Color.A));

        // The text is still held, so these frames do not move the band and the alphas in corners
        // stay valid for the comparison below.
        _w.Host.Step(2);
        Assert.Equal(icon.QuadSize, icon.RectTransform!.SizeDelta);
        icon.RebuildIfDirty();
        var iv = icon.Mesh.Vertices;
        // The icon's own mesh starts at the bottom left, whereas the text's quads start at the top
        // left, so the same alphas appear shifted by one place.
        Assert.Equal([corners[3], corners[0], corners[1], corners[2]], [iv[0].Color.A, iv[1].Color.A, iv[2].Color.A, iv[3].Color.A]);
    }

    [Fact]
    public void Extra_placeholders_stay_flat_without_an_icon_and_extra_icons_stay_invisible()
    {
        var t = _w.Text("\u25A0a\u25A0");
        var first = new ZNAText.IconReplacer { iconSpr = TextWorldSprites.Make() };
        t.SetIconReplacers([first, null]);
        t.FastforwardFading(true, true);
        t.RebuildIfDirty();
        var v = t.Mesh.Vertices;
        // Vertices 8 to 11 belong to character 2, the second placeholder. Its replacer is null,
        // yet its top and bottom left corners coincide, so flattening does not depend on having an
        // icon.
        Assert.Equal(v[11].Position, v[8].Position);
        Assert.Equal(0, first.holderCharIndex);

        // The reverse case: two icons and no placeholder in the text. Even a fully revealed text
        // must leave them invisible.
        var t2 = _w.Text("ab");
        var a = new ZNAText.IconReplacer();
        var b = new ZNAText.IconReplacer();
        t2.SetIconReplacers([a, b]);
        t2.FastforwardFading(true, true);
        t2.RebuildIfDirty();
        Assert.False(((ZNATextIcon)a.icon!).isVisible);
        Assert.False(((ZNATextIcon)b.icon!).isVisible);
    }

    [Fact]
    public void Disabling_the_text_resets_the_reveal_and_gives_the_icons_back()
    {
        var t = _w.Text("a\u25A0b");
        var r = new ZNAText.IconReplacer { iconSpr = TextWorldSprites.Make() };
        t.SetIconReplacers([r]);
        var icon = (ZNATextIcon)r.icon!;
        t.UpdateFadeIn(0.1f);
        t.SceneObject.SetActive(false);
        Assert.Null(t.IconReplacers);
        Assert.Null(r.icon);
        Assert.Equal((0f, 0f), t.DrawnWindow);
        // The replacers are detached as soon as the object is deactivated, but the icon is only
        // checked for being destroyed after a frame has run.
        _w.Host.Step();
        Assert.False(EngineObject.IsAlive(icon));
        // Resetting the reveal is not the same as finishing it, so no "ended" may reach the
        // listeners.
        Assert.Empty(_w.Events);
    }

    [Fact]
    public void The_end_mark_shows_when_the_reveal_ends_after_the_last_character_and_hides_at_a_restart()
    {
        var t = _w.Text("abc");
        var markObj = new SceneObject("EndMark");
        markObj.AddComponent<RectTransform>().SetParent(t.Transform, false);
        var mark = markObj.AddComponent<Image>();
        t.EndMarkImage = mark;
        t.text = "abc";
        Assert.False(markObj.ActiveSelf);
        // A held text does not report its end, and the mark appears with that end, so the hold has
        // to be lifted before the skip.
        t.PauseFadeIn = false;
        t.FastforwardFading(true, false);
        Assert.True(markObj.ActiveSelf);
        t.RebuildIfDirty();
        var last = t.Generator.Vertices[^2].Position.X;
        // Vertex ^2 is the bottom right corner of the last quad. The mark's centre lies half the
        // font size (24, set by TextWorld.Text) plus 5 units to its right, and at mid-height of
        // the last line.
        Assert.Equal(last + 24 * 0.5f + 5f, mark.Transform.LocalPosition.X, 3);
        var line = t.Generator.Lines[^1];
        Assert.Equal(line.TopY - line.Height / 2, mark.Transform.LocalPosition.Y, 3);
        t.text = "abcd";
        Assert.False(markObj.ActiveSelf);
    }

    [Fact]
    public void A_fade_out_tweens_the_alpha_to_zero_and_calls_back_once_and_a_restart_brings_it_back()
    {
        var t = _w.Text("abc");
        int done = 0;
        var outStarted = 0;
        t.OnFadeOutStarted.AddListener(_ => outStarted++);
        t.FadeOut(() => done++);
        // One frame of 0.125 s must leave the alpha between the ends, which shows a tween and not
        // a jump; after four frames, 0.5 s, it must have reached 0.
        _w.Host.Step(1);
        Assert.InRange(t.Color.A, 0.01f, 0.99f);
        _w.Host.Step(3);
        Assert.Equal(0f, t.Color.A);
        Assert.Equal(1, done);
        Assert.Equal(1, outStarted);
        t.text = "abc";
        Assert.Equal(1f, t.Color.A);

        t.EnableFadeOut = false;
        // With fading out disabled the callback runs inside the call, without any frame, and the
        // alpha is left alone. Callers waiting for the callback are thus not left hanging.
        t.FadeOut(() => done++);
        Assert.Equal(2, done);
        Assert.Equal(1f, t.Color.A);
    }
}

/// <summary>The typewriter text as Lua drives it.</summary>
[Collection(EngineCollection.Name)]
public sealed class TypewriterLuaTests : IDisposable
{
    private readonly LuaGameFixture _game = new(frameTime: 0.125);
    private readonly TextWorld _w;

    public TypewriterLuaTests()
    {
        // The types have to be known to the binder before a script touches the text or the ZNAText
        // table.
        ZNAPresentationTypes.RegisterLua(_game.Lua.Binder);
        _w = new TextWorld(_game.Host);
    }

    /// <summary>
    /// Disposing the fixture is enough: TextWorld was given a host it does not own, so its own
    /// Dispose would do nothing.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Keeps the sprite requests instead of answering them, so that a test decides when, and in
    /// which order, a sprite arrives.
    /// </summary>
    private sealed class LateSpriteText : ZNAText
    {
        public readonly List<(string Path, Action<Sprite?> Deliver)> Loads = new();
        protected override void LoadSprite(string path, Action<Sprite?> deliver) => Loads.Add((path, deliver));
    }

    [Fact]
    public void Icons_from_Lua_give_one_replacer_per_element_and_a_sprite_that_arrives_late_finds_its_own_replacer_only()
    {
        var t = _w.Text<LateSpriteText>("\u25A0\u25A0\u25A0");
        var sprite = TextWorldSprites.Make();
        _game.Lua.SetGlobal("spr", sprite);
        _game.Lua.SetGlobal("txt", t);
        // The string in the middle still yields a replacer with an icon but no sprite. Dropping it
        // would shift the third element onto the second placeholder.
        _game.Lua.DoString("txt:SetIconReplacersLua({ { iconSpr = spr, iconScale = 2 }, 'not a table', { iconSprABPath = 'icons|ferry' } })");
        var rs = t.IconReplacers!;
        Assert.Equal(3, rs.Length);
        Assert.Same(sprite, rs[0]!.iconSpr);
        Assert.Equal(2f, rs[0]!.iconScale);
        Assert.Null(rs[1]!.iconSpr);
        Assert.NotNull(rs[1]!.icon);
        var (path, deliver) = Assert.Single(t.Loads);
        Assert.Equal("icons|ferry", path);
        var late = TextWorldSprites.Make(4);
        deliver(late);
        Assert.Same(late, rs[2]!.iconSpr);
        Assert.Same(late, ((ZNATextIcon)rs[2]!.icon!).Sprite);

        // The same load answering after the icons were replaced lands nowhere, not on the new icons.
        _game.Lua.DoString("txt:SetIconReplacersLua({ {}, {}, { iconSprABPath = 'icons|ferry' } })");
        var fresh = t.IconReplacers!;
        var (_, deliverAgain) = t.Loads[1];
        // The first callback still belongs to the replacer that was thrown away. If it looked up
        // its target by index, this sprite would land on the new third icon.
        deliver(TextWorldSprites.Make(2));
        Assert.All(fresh, r => Assert.Null(r!.iconSpr));
        Assert.All(fresh, r => Assert.Null(((ZNATextIcon)r!.icon!).Sprite));
        deliverAgain(late);
        Assert.Same(late, fresh[2]!.iconSpr);
    }

    [Fact]
    public void A_Lua_listener_is_registered_once_and_removed_by_passing_the_same_function()
    {
        var t = _w.Text("ab");
        t.PauseFadeIn = false;
        _game.Lua.SetGlobal("txt", t);
        // The function is added twice but heard must be 1 afterwards, so registration has to
        // recognise the same Lua function. Removal needs that identity as well.
        _game.Lua.DoString("heard = 0; f = function(text) heard = heard + 1; lastLen = text.RawText end; txt:AddOnFadeInEndedListener(f); txt:AddOnFadeInEndedListener(f)");
        t.FastforwardFading(true, true);
        Assert.Equal(1.0, _game.Lua.GetGlobal<double>("heard"));
        Assert.Equal("ab", _game.Lua.GetGlobal<string>("lastLen"));
        // The new text is revealed to its end too, so an unchanged count shows that the listener
        // is gone.
        _game.Lua.DoString("txt:RemoveOnFadeInEndedListener(f); txt.text = 'cd'; txt:FastforwardFading(true, true)");
        Assert.Equal(1.0, _game.Lua.GetGlobal<double>("heard"));
        Assert.Equal("\u25A0", _game.Lua.DoString<string>("return ZNAText.GetIconHolderCharAsString()"));
        // Enum members reach Lua as plain numbers, so reordering FadeDirection would change what
        // scripts see.
        Assert.Equal(4.0, _game.Lua.DoString<double>("return ZNAText.FadeDirection.WholeCharacter"));
        Assert.Equal(7.0, _game.Lua.DoString<double>("local f = ZNAText.FadePauseFlag.New(); f.index = 7; return f.index"));
    }
}
