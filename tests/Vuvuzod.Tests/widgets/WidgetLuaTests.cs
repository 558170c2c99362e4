/*
 * Runs Lua snippets against widget types registered on a Lua binder and checks from C# what they
 * return or change. xUnit builds a new instance for each test, so the constructor registers the
 * types on a fresh fixture before a script can name them. Tests on live components put them into
 * Lua globals, run a script, then read properties and globals back. The last test builds a bare
 * Lua state instead and registers through ShellLuaBindings.
 */
using System.Numerics;
using Moonquill;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;
using ZNLFrameworkExt.UI.BookPageTurn;

namespace Vuvuzod.Tests.Widgets;

/// <summary>What Lua reaches of the widgets, under their own names.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetLuaTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();

    public WidgetLuaTests() => ScreenWidgetTypes.RegisterLua(m_game.Lua.Binder);

    public void Dispose()
    {
        // The listener is cleared on the type, not on one link, so disposing a link's object would
        // not be enough. It goes before the fixture, whose Lua state holds the listening function.
        HyperlinkText.ClearLuaListener();
        m_game.Dispose();
    }

    private LuaState Lua => m_game.Lua;

    [Fact]
    public void Lua_reads_the_pointer_event_kinds_and_the_flip_modes_as_numbers()
    {
        // Lua hands numbers back as doubles, so the enum members are compared with 7.0, 0.0 and
        // 2.0 and not with the C# enum.
        Assert.Equal(7.0, Lua.DoString<double>("return PointerEventType.EndDrag"));
        Assert.Equal(0.0, Lua.DoString<double>("return PointerEventType.Enter"));
        Assert.Equal(2.0, Lua.DoString<double>("return FlipMode.LeftToRightBack"));
    }

    [Fact]
    public void Lua_makes_a_QR_texture_and_gets_nil_for_a_text_the_code_cannot_hold()
    {
        Assert.Equal(256.0, Lua.DoString<double>("return ZNLQRCode.CreateQRTexture('hello', 1).Width"));
        // A QR code holds at most 2953 bytes, so 9000 lowercase letters cannot fit. Lua sees nil
        // for that, and for the empty text below, not an error.
        Assert.True(Lua.DoString<bool>("return ZNLQRCode.CreateQRTexture(string.rep('x', 9000), 1) == nil"));
        Assert.True(Lua.DoString<bool>("return ZNLQRCode.CreateQRTexture('', 1) == nil"));
    }

    [Fact]
    public void Lua_listens_to_links_presses_and_pointer_events_and_drives_pages_and_books()
    {
        var go = new SceneObject("widgets");
        go.AddComponent<RectTransform>();
        var link = go.AddComponent<HyperlinkText>();
        var press = new SceneObject("press").AddComponent<ZNLUIPressObserver>();
        var pointer = new SceneObject("pointer").AddComponent<ZNLUIPointerListener>();
        var pager = new SceneObject("pager").AddComponent<ZNLUIScrollRectExt>();
        var outline = new SceneObject("outline").AddComponent<ZNLUIGraphicOutline>();
        var auto = new SceneObject("book").AddComponent<AutoFlip>();
        Lua.SetGlobal("link", link);
        Lua.SetGlobal("press", press);
        Lua.SetGlobal("pointer", pointer);
        Lua.SetGlobal("pager", pager);
        Lua.SetGlobal("outline", outline);
        Lua.SetGlobal("auto", auto);
        // The script sets the page callback before it asks for a page, since the callback fills
        // the global that is checked below. The functions given to the press observer, the pointer
        // listener and the book do nothing; they only show that Lua functions are accepted there.
        Lua.DoString("""
            link:AddLuaListener(function(l) heard = l end)
            press.PressDelay = -3
            press:AddLuaListener(function(o, pressed, clicked) end)
            pointer:AddLuaListener(function(l, kind, data) end)
            pager:SetPageChangedCallback(function(a, b) changed = a .. '>' .. b end)
            pager:SetPageIndex(4, true)
            pager:OnDisable()
            outline.OutlineSize = 3.5
            outline.OutlineColor = QuarlEngine.Color.New(1, 0, 0, 1)
            auto.PageFlipTime = 0.25
            auto.Mode = FlipMode.LeftToRight
            auto:AddPageTurnEndedFunc(function() end)
            auto:NextPage()
            width = link.preferredWidth
            """);
        // Raising the event from C# runs the Lua function, which stores its argument in the global
        // read next.
        link.onHrefClick.Invoke("https://example.org/a");
        Assert.Equal("https://example.org/a", Lua.GetGlobal<string>("heard"));
        // The script assigned -3: a negative delay is stored as zero.
        Assert.Equal(0f, press.PressDelay);
        Assert.NotNull(pointer.LuaListener);
        // The pager was given no pages, so the request for index 4 reaches the callback as 0 and
        // 0.
        Assert.Equal("0>0", Lua.GetGlobal<string>("changed"));
        Assert.Equal(3.5f, outline.OutlineSize);
        Assert.Equal(Color.Red, outline.OutlineColor);
        Assert.Equal(0.25f, auto.PageFlipTime);
        Assert.Equal(FlipMode.LeftToRight, auto.Mode);
        // The link was given no text, hence a preferred width of zero.
        Assert.Equal(0.0, Lua.GetGlobal<double>("width"));
    }

    [Fact]
    public void Lua_gives_a_polygon_its_corners()
    {
        var go = new SceneObject("poly");
        go.AddComponent<RectTransform>();
        var polygon = go.AddComponent<ZNLUIImagePolygon>();
        Lua.SetGlobal("poly", polygon);
        // Corners are passed as tables with the named fields position and color, UVs as plain
        // vectors. Lua lists count from 1, so the second entry is read back as Vertices[1] and the
        // third as UVList[2].
        Lua.DoString("""
            local V3, C = QuarlEngine.Vector3, QuarlEngine.Color
            poly:SetVertices({ {position = V3.New(0, 0, 0), color = C.New(1, 1, 1, 1)}, {position = V3.New(10, 0, 0), color = C.New(1, 0, 0, 1)},
                               {position = V3.New(0, 10, 0), color = C.New(0, 1, 0, 1)} })
            poly:SetUVList({ QuarlEngine.Vector2.New(0, 0), QuarlEngine.Vector2.New(1, 0), QuarlEngine.Vector2.New(0, 1) })
            """);
        Assert.Equal(3, polygon.Vertices.Count);
        Assert.Equal(new Vector3(10, 0, 0), polygon.Vertices[1]);
        Assert.Equal(new Vector2(0, 1), polygon.UVList[2]);
    }

    [Fact]
    public void The_client_state_the_Lua_manager_builds_has_the_widgets()
    {
        // This state has had nothing from the class constructor, so the names found below come
        // from ShellLuaBindings alone.
        using var state = new LuaState();
        Vuvuzod.Shell.ShellLuaBindings.Register(state.Binder);
        Assert.True(state.DoString<bool>("return HyperlinkText ~= nil and ZNLUIPressObserver ~= nil and AutoFlip ~= nil and QuarlEngine.RawImage ~= nil"));
    }
}
