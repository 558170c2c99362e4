/*
 * Checks custom image widgets by building them in a small canvas world, running a frame and
 * reading back the mesh, pivot or aspect fit. The polygon tests take their corners and texture
 * coordinates from Lua tables, so they also cover how those tables are read. A polygon test sets
 * its data, calls MarkVerticesDirty and then steps the host, because the mesh is rebuilt in the
 * frame. xUnit makes a new instance of the class for each test case, so the world and the Lua
 * state are not carried from one to the next.
 */
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.Lua.Binding;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>Polygon images, images pivoting on their sprite's pivot, alpha hit tests and background fitting.</summary>
[Collection(EngineCollection.Name)]
public sealed class ImageShapeTests : IDisposable
{
    private readonly WidgetWorld m_world = new();
    private readonly LuaState m_lua = new();

    /// <summary>
    /// Registered before a test runs any Lua code, so the chunks already run with the engine
    /// bindings in place.
    /// </summary>
    public ImageShapeTests() => LuaEngineBindings.Register(m_lua.Binder);

    public void Dispose()
    {
        m_world.Dispose();
        m_lua.Dispose();
    }

    /// <summary>
    /// Runs a chunk and hands over the table it returns. The caller owns that table and disposes
    /// it.
    /// </summary>
    private LuaTable Lua(string code) => m_lua.DoString<LuaTable>(code);

    /// <summary>
    /// Corners of a square with side 100 around the origin, in red, green, blue and white. The
    /// tests look vertices up by this order: mesh vertex 1 is the green corner at (50, -50).
    /// </summary>
    private const string Square = """
        return {
          {position = {x = -50, y = -50, z = 0}, color = {r = 1, g = 0, b = 0, a = 1}},
          {position = {x = 50, y = -50, z = 0}, color = {r = 0, g = 1, b = 0, a = 1}},
          {position = {x = 50, y = 50, z = 0}, color = {r = 0, g = 0, b = 1, a = 1}},
          {position = {x = -50, y = 50, z = 0}, color = {r = 1, g = 1, b = 1, a = 1}},
        }
        """;

    /// <summary>
    /// Paired with the corners of Square by position in the list, so the two orders must stay in
    /// step.
    /// </summary>
    private const string SquareUvs = "return {{x = 0, y = 0}, {x = 1, y = 0}, {x = 1, y = 1}, {x = 0, y = 1}}";

    [Fact]
    public void A_square_polygon_is_a_fan_of_four_triangles_around_the_origin()
    {
        var polygon = m_world.Add<ZNLUIImagePolygon>("poly", Vector2.Zero, new Vector2(100, 100));
        // The table is disposed before the mesh is rebuilt, so SetVertices has to take the values
        // out of it during the call.
        using (var corners = Lua(Square)) polygon.SetVertices(corners);
        using (var uvs = Lua(SquareUvs)) polygon.SetUVList(uvs);
        polygon.MarkVerticesDirty();
        m_world.Host.Step();
        var mesh = polygon.Mesh;
        Assert.Equal(5, mesh.VertexCount);
        // Each side i gives the triangle (i, i + 1, 4), where 4 is the added centre vertex. The
        // last side wraps round to corner 0, which gives 3, 0, 4.
        Assert.Equal(new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 }, mesh.Indices.ToArray());
        Assert.Equal(new Vector3(50, -50, 0), mesh.Vertices[1].Position);
        Assert.Equal(new Color32(0, 255, 0, 255), mesh.Vertices[1].Color);
        Assert.Equal(new Vector2(1, 1), mesh.Vertices[2].Uv0);
        Assert.Equal(Vector3.Zero, mesh.Vertices[4].Position);
        // The centre is not a blend of the corners: their mean would be half grey, while white is
        // expected here.
        Assert.Equal(new Color32(255, 255, 255, 255), mesh.Vertices[4].Color);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Vertices[4].Uv0);
    }

    [Fact]
    public void New_corners_show_at_the_next_rebuild_and_an_empty_list_draws_nothing()
    {
        var polygon = m_world.Add<ZNLUIImagePolygon>("poly", Vector2.Zero, new Vector2(100, 100));
        using (var corners = Lua(Square)) polygon.SetVertices(corners);
        using (var uvs = Lua(SquareUvs)) polygon.SetUVList(uvs);
        // The replaced text occurs only in the first corner, so red turns to blue there and the
        // other three corners stay as they were.
        using (var blue = Lua(Square.Replace("r = 1, g = 0, b = 0", "r = 0, g = 0, b = 1"))) polygon.SetVertices(blue);
        polygon.MarkVerticesDirty();
        m_world.Host.Step();
        Assert.Equal(new Color32(0, 0, 255, 255), polygon.Mesh.Vertices[0].Color);
        // The four texture coordinates are still set, so having more coordinates than corners is
        // accepted.
        using (var none = Lua("return {}")) polygon.SetVertices(none);
        polygon.MarkVerticesDirty();
        m_world.Host.Step();
        Assert.Equal(0, polygon.Mesh.VertexCount);
    }

    [Fact]
    public void Fewer_texture_coordinates_than_corners_are_refused_with_a_log_line()
    {
        var polygon = m_world.Add<ZNLUIImagePolygon>("poly", Vector2.Zero, new Vector2(100, 100));
        using (var corners = Lua(Square)) polygon.SetVertices(corners);
        using (var uvs = Lua("return {{x = 0, y = 0}, {x = 1, y = 0}}")) polygon.SetUVList(uvs);
        // Capture starts after both setters, so the expected line has to come from the rebuild,
        // where the two counts are compared.
        using var log = LogCapture.Start();
        polygon.MarkVerticesDirty();
        m_world.Host.Step();
        Assert.Equal(0, polygon.Mesh.VertexCount);
        Assert.Contains(log.Errors, e => e.StartsWith("[ZNLUIImagePolygon] the polygon has 4 corners but 2 texture coordinates", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corner_that_is_not_a_table_ends_the_list_with_a_log_line()
    {
        var polygon = m_world.Add<ZNLUIImagePolygon>("poly", Vector2.Zero, new Vector2(100, 100));
        using var log = LogCapture.Start();
        // Reading stops at 'oops'. The valid third corner is dropped as well, which leaves one
        // vertex and one error.
        using (var corners = Lua("return {{position = {x = 1, y = 2, z = 0}, color = {r = 1, g = 1, b = 1, a = 1}}, 'oops', {position = {x = 3, y = 4, z = 0}, color = {r = 1, g = 1, b = 1, a = 1}}}"))
            polygon.SetVertices(corners);
        Assert.Single(polygon.Vertices);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_pivot_image_turns_around_the_point_its_sprite_was_drawn_around()
    {
        var tex = new Texture2D(256, 128);
        // The pivot is a fraction of the sprite's size: 50 of 200 pixels from the left gives 0.25.
        var sprite = new Sprite(tex, new Rect(0, 0, 200, 100), new Vector2(50f / 200, 0));
        var image = m_world.Add<ZNLUISpritePivotImage>("pivot", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = sprite;
        m_world.Host.Step();
        var rt = image.RectTransform!;
        Assert.Equal(new Vector2(0.25f, 0), rt.Pivot);
        // Other driven bits may be set too, so only the pivot bit is masked out and compared.
        Assert.True((rt.DrivenProperties & DrivenRectProperties.Pivot) == DrivenRectProperties.Pivot);
        image.Sprite = null;
        m_world.Host.Step();
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        // Disabling gives the pivot back at once; no frame is run before the check.
        image.Enabled = false;
        Assert.Equal(DrivenRectProperties.None, rt.DrivenProperties & DrivenRectProperties.Pivot);
    }

    [Fact]
    public void The_alpha_hit_test_gives_the_image_its_threshold_when_it_wakes()
    {
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(10, 10));
        var go = new SceneObject("holder");
        // The holder stays inactive while the fields are filled in, so the component wakes with
        // the image and threshold already set.
        go.SetActive(false);
        var test = go.AddComponent<ZNLUIImageHitTestAlpha>();
        test.m_image = image;
        test.m_alphaTestMinThreshold = 0.3f;
        go.SetActive(true);
        Assert.Equal(0.3f, image.AlphaHitTestMinimumThreshold);
    }

    /// <summary>
    /// Builds a full-screen background with a 16:9 sprite and returns its fitter. The screen size
    /// and the scaler's fields are set while the object is inactive, because the scaler makes its
    /// choice on activation, and no frame is run before the fitter is checked.
    /// </summary>
    private RatioFitter Fit(ZNLUIBgScaler.StrenchStrategy strategy, int screenW, int screenH, bool keepAspect = false)
    {
        m_world.Host.Backend.ScreenWidth = screenW;
        m_world.Host.Backend.ScreenHeight = screenH;
        var rt = WidgetWorld.AddRect(m_world.Canvas.Transform, "bg", Vector2.Zero, new Vector2(100, 100));
        rt.SceneObject.SetActive(false);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture(new Texture2D(160, 90), new Vector2(0.5f));
        var fitter = rt.SceneObject.AddComponent<RatioFitter>();
        var scaler = rt.SceneObject.AddComponent<ZNLUIBgScaler>();
        scaler.m_strenchStrategy = strategy;
        scaler.m_keepAspectRation = keepAspect;
        rt.SceneObject.SetActive(true);
        Assert.Equal((Vector2.Zero, Vector2.One), (rt.AnchorMin, rt.AnchorMax));
        return fitter;
    }

    /// <summary>
    /// The sprite's ratio is 1.78; 1440x1080 is narrower (1.33) and 2520x1080 wider (2.33). On the
    /// narrow screen HeightControlsWidth gives a width of 1080 * 16 / 9 = 1920, which overlaps the
    /// sides. On the wide one WidthControlsHeight gives a height of 2520 * 9 / 16 = 1417.5, which
    /// overlaps top and bottom. The horizontal strategy stretches only on the wide screen and the
    /// vertical one only on the narrow screen, unless the aspect is kept; Shrink covers both
    /// without stretching.
    /// </summary>
    [Theory]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.StrenchOnHorizontal, 1440, 1080, false, true, RatioFitMode.HeightControlsWidth)]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.StrenchOnHorizontal, 2520, 1080, false, false, RatioFitMode.None)]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.StrenchOnHorizontal, 2520, 1080, true, true, RatioFitMode.HeightControlsWidth)]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.StrenchOnVertical, 1440, 1080, false, false, RatioFitMode.None)]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.StrenchOnVertical, 2520, 1080, false, true, RatioFitMode.WidthControlsHeight)]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.StrenchOnVertical, 1440, 1080, true, true, RatioFitMode.WidthControlsHeight)]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.Shrink, 2520, 1080, false, true, RatioFitMode.WidthControlsHeight)]
    [InlineData(ZNLUIBgScaler.StrenchStrategy.Shrink, 1440, 1080, false, true, RatioFitMode.HeightControlsWidth)]
    public void A_background_stretches_or_keeps_its_aspect_by_strategy(ZNLUIBgScaler.StrenchStrategy strategy, int w, int h, bool keep, bool fitted, RatioFitMode mode)
    {
        var fitter = Fit(strategy, w, h, keep);
        Assert.Equal(fitted, fitter.Enabled);
        // With the fitter off the image simply fills its stretched anchors, so mode and ratio
        // carry no meaning.
        if (!fitted) return;
        Assert.Equal(mode, fitter.Mode);
        Assert.Equal(160f / 90f, fitter.Ratio, 4);
    }
}
