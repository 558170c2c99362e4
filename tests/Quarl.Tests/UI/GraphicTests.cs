/*
 * Checks how UI graphics become meshes, how a canvas merges those meshes into batches, and what
 * the recording device is asked to draw. A test builds a UIWorld, adds graphics below a canvas,
 * sets properties and calls world.Host.Step(), because meshes, batches and canvas sizes are
 * brought up to date by the step and are read after it. Expected positions use two spaces: a
 * graphic's own mesh is local to its rectangle and centred on zero, while batch vertices on the
 * default canvas are pixels of a 1280 x 720 screen. The counters on UISystem are static and
 * describe the latest step, so they are read straight after the step they judge. The private Quads
 * and SwapMaterial components produce conditions the Image type does not give directly, and Pos
 * and FilledShare reduce mesh data to values that can be compared.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

public sealed class GraphicTests
{
    /// <summary>
    /// Drops Z so that a vertex can be compared with a plain Vector2; a wrong depth would go
    /// unnoticed in tests that use it.
    /// </summary>
    private static Vector2 Pos(in UIVertex v) => new(v.Position.X, v.Position.Y);

    [Fact]
    public void A_simple_image_is_one_quad_with_the_sprite_uvs_and_its_colour()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(100, 50));
        var tex = new Texture2D(200, 100);
        // The sprite covers x 50 to 150 and y 0 to 50 of a 200 x 100 texture, so its uvs must run
        // from 50/200 = 0.25 to 150/200 = 0.75 across and from 0 to 50/100 = 0.5 upwards.
        img.Sprite = new Sprite(tex, new Rect(50, 0, 100, 50), new Vector2(0.5f), 100f);
        img.Color = new Color(1, 0, 0, 1);
        world.Host.Step();

        var v = img.Mesh.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(6, img.Mesh.IndexCount);
        // Vertex 0 is the minimum corner and vertex 2 the one diagonally opposite, so these two
        // fix the whole quad. The 100 x 50 rectangle is centred on its own origin, which gives
        // plus and minus 50 and 25.
        Assert.Equal(new Vector2(-50, -25), Pos(v[0]));
        Assert.Equal(new Vector2(50, 25), Pos(v[2]));
        Assert.Equal(new Vector2(0.25f, 0), v[0].Uv0);
        Assert.Equal(new Vector2(0.75f, 0.5f), v[2].Uv0);
        Assert.Equal(new Color32(255, 0, 0, 255), v[1].Color);
    }

    [Fact]
    public void A_sliced_image_keeps_its_pixels_per_unit_multiplier_when_given_one_that_is_not_a_number()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(200, 100));
        img.Sprite = UIWorld.MakeSprite(40, 40, border: new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        // A valid value other than the default goes in first. Without it, a setter that ignored
        // NaN and one that reset to the default could not be told apart.
        img.PixelsPerUnitMultiplier = 0.5f;
        img.PixelsPerUnitMultiplier = float.NaN;
        world.Host.Step();

        Assert.Equal(0.5f, img.PixelsPerUnitMultiplier);
        var xs = img.Mesh.Vertices.ToArray().Select(p => p.Position.X).Distinct().Order().ToArray();
        // A 10-pixel border at half the pixels per unit is 10 / 0.5 = 20 units wide, so the inner
        // edges lie at -100 + 20 and 100 - 20.
        Assert.Equal([-100f, -80f, 80f, 100f], xs);   // half the pixels per unit: borders twice as wide
    }

    /// <summary>
    /// Slices do not share vertices: nine quads of four make 36, and dropping the centre leaves
    /// eight quads, 32.
    /// </summary>
    [Theory]
    [InlineData(true, 36)]    // nine slices
    [InlineData(false, 32)]   // centre left out
    public void A_sliced_image_keeps_its_borders(bool fillCenter, int vertices)
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(200, 100));
        img.Sprite = UIWorld.MakeSprite(40, 40, border: new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        img.FillCenter = fillCenter;
        world.Host.Step();

        var v = img.Mesh.Vertices;
        Assert.Equal(vertices, v.Length);
        var xs = v.ToArray().Select(p => p.Position.X).Distinct().Order().ToArray();
        // The borders stay 10 units wide although the image is stretched from 40 to 200; only the
        // middle column takes up the difference. The edge slices carry all four x values, so the
        // list is the same with the centre left out.
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        // The cuts in the texture fall at 10/40 = 0.25 and 30/40 = 0.75, whatever the size of the
        // rectangle.
        var us = v.ToArray().Select(p => p.Uv0.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);
    }

    [Fact]
    public void Borders_shrink_together_when_the_rectangle_is_too_small()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(10, 100));
        img.Sprite = UIWorld.MakeSprite(40, 40, border: new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        world.Host.Step();
        var xs = img.Mesh.Vertices.ToArray().Select(p => p.Position.X).Distinct().Order().ToArray();
        // Two borders of 10 need 20 units but only 10 are there, so both are scaled by 10/20 to 5.
        // The inner edges then meet at -5 + 5 = 5 - 5 = 0, and Distinct leaves three values
        // instead of four.
        Assert.Equal([-5f, 0f, 5f], xs);
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_and_cuts_the_last_tile()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(250, 100));
        img.Sprite = UIWorld.MakeSprite(100, 100);
        img.Type = ImageType.Tiled;
        world.Host.Step();
        var v = img.Mesh.Vertices.ToArray();
        // 250 / 100 gives two whole tiles and one half tile in a single row, with four vertices
        // for each. Skipping eight vertices below relies on the tiles being emitted from left to
        // right.
        Assert.Equal(3 * 4, v.Length);
        // The last tile is half as wide and shows half of the sprite.
        var last = v.Skip(8).ToArray();
        // The tiles span -125 to -25, -25 to 75 and 75 to 125. The last shows 50 of its 100
        // pixels, so its u stops at 0.5 rather than being squeezed to reach 1.
        Assert.Equal(125, last.Max(p => p.Position.X));
        Assert.Equal(0.5f, last.Max(p => p.Uv0.X), 4);
    }

    [Fact]
    public void A_tiled_image_of_tiny_tiles_grows_its_tiles_to_fit_one_draw()
    {
        using var world = new UIWorld(withEventSystem: false);
        // A one-pixel sprite is one canvas unit: a million tiles at full size.
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(1000, 1000));
        img.Sprite = UIWorld.MakeSprite(1, 1);
        img.Type = ImageType.Tiled;
        world.Host.Step();

        int quads = img.Mesh.VertexCount / 4;
        // The upper bound is the limit itself. The lower bound rejects an answer that grows the
        // tiles far more than needed, such as one quad stretched over the rectangle.
        Assert.InRange(quads, Image.MaxTiledQuads / 2, Image.MaxTiledQuads);
        var v = img.Mesh.Vertices.ToArray();
        // Enlarged tiles must still cover the full 1000 x 1000 area, so the outer edges are
        // checked too; two decimals leave room for rounding in the tile size.
        Assert.Equal(-500f, v.Min(p => p.Position.X), 2);
        Assert.Equal(500f, v.Max(p => p.Position.Y), 2);
        Assert.Single(world.Canvas.Batches);
    }

    [Fact]
    public void A_canvas_starts_another_batch_before_one_outgrows_a_draw()
    {
        using var world = new UIWorld(withEventSystem: false);
        // Both images use this one sprite, so a change of texture cannot be what splits the batch;
        // only the vertex count is left as a reason.
        var sprite = UIWorld.MakeSprite(1, 1);
        // Each image is 100 x 100 tiles of one unit: 40,000 vertices; two do not fit one batch.
        for (int i = 0; i < 2; i++)
        {
            var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, $"img{i}", new Vector2(i * 100, 0), new Vector2(100, 100));
            img.Sprite = sprite;
            img.Type = ImageType.Tiled;
        }
        // Forgets draws recorded during setup, so that the count at the end belongs to the one
        // step below.
        world.Device.ClearRecording();
        world.Host.Step();

        var batches = world.Canvas.Batches;
        Assert.Equal(2, batches.Count);
        // 100 x 100 tiles x 4 vertices = 40,000. Together the images would need 80,000, above the
        // 65,536 that one draw takes.
        Assert.All(batches, b => Assert.Equal(40_000, b.VertexCount));
        // Indices count from the start of their own batch. If the second batch carried on from the
        // first, its indices would run up to 79,999 and point past its 40,000 vertices.
        Assert.All(batches, b => Assert.True(b.Indices.ToArray().Max() < b.VertexCount));
        Assert.Equal(2, world.Device.Draws.Count());
    }

    /// <summary>
    /// A graphic made of a chosen number of unit squares in a row, which lets a test hit an exact
    /// vertex count without the tile limit that Image applies.
    /// </summary>
    private sealed class Quads : Graphic
    {
        /// <summary>
        /// A plain field: writing it marks nothing dirty, so it has to be set before the step that
        /// first builds the mesh.
        /// </summary>
        public int Count;
        protected override void PopulateMesh(MeshBuilder mesh)
        {
            for (int i = 0; i < Count; i++) mesh.AddRectangle(new Vector2(i, 0), new Vector2(i + 1, 1), Vector2.Zero, Vector2.One, Color);
        }
    }

    [Fact]
    public void A_graphic_too_large_for_one_draw_is_left_out_with_one_error_and_the_rest_still_draws()
    {
        using var world = new UIWorld(withEventSystem: false);
        var errors = new List<string>();
        // Keeps error messages only, so that other log output cannot upset the count. As a named
        // local function it can be removed again in the finally block.
        void OnMessage(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        EngineLog.Message += OnMessage;
        try
        {
            var huge = UIWorld.AddGraphic<Quads>(world.Canvas.Transform, "huge", Vector2.Zero, new Vector2(10, 10));
            // 65,536 / 4 + 1 = 16,385 rectangles, or 65,540 vertices: the smallest whole number of
            // quads that goes over the limit.
            huge.Count = UIDrawBatch.MaxVertices / 4 + 1;
            UIWorld.AddGraphic<Image>(world.Canvas.Transform, "small", Vector2.Zero, new Vector2(10, 10));
            world.Host.Step();
            huge.Color = Color.Red;   // a rebuild and a re-merge, but no second error
            world.Host.Step();

            // The four vertices belong to the small image, which shows that the oversized graphic
            // is skipped alone and does not take the rest of the canvas with it.
            Assert.Single(world.Canvas.Batches);
            Assert.Equal(4, world.Canvas.Batches[0].VertexCount);
            Assert.Equal("ui: 'huge' has 65540 vertices, more than one draw takes (65536); it is not drawn", Assert.Single(errors));
        }
        finally { EngineLog.Message -= OnMessage; }
    }

    /// <summary>
    /// A quarter of 100 units is 25, measured from the side named by the origin: -50 to -25 from
    /// the left, 25 to 50 from the right. The origin is passed as an int because FillOrigin is one
    /// number whose meaning depends on the fill method.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, (int)HorizontalFillOrigin.Left, 0.25f, -50f, -25f)]
    [InlineData(FillMethod.Horizontal, (int)HorizontalFillOrigin.Right, 0.25f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, (int)VerticalFillOrigin.Bottom, 0.5f, -50f, 50f)]
    public void A_linear_fill_shows_part_of_the_sprite(FillMethod method, int origin, float amount, float minX, float maxX)
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(100, 100));
        img.Sprite = UIWorld.MakeSprite(10, 10);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        world.Host.Step();
        var v = img.Mesh.Vertices.ToArray();
        Assert.Equal(minX, v.Min(p => p.Position.X), 3);
        Assert.Equal(maxX, v.Max(p => p.Position.X), 3);
        // A vertical fill keeps the full width, so the x range alone would also pass for an
        // unfilled image. Half of the height from the bottom ends at -50 + 50 = 0.
        if (method == FillMethod.Vertical) Assert.Equal(0f, v.Max(p => p.Position.Y), 3);
        // uvs follow positions across the whole sprite
        foreach (var p in v) Assert.Equal((p.Position.X + 50) / 100, p.Uv0.X, 4);
    }

    /// <summary>Area of the filled mesh (sum over its triangles), as a share of the rectangle.</summary>
    private static float FilledShare(Image img, float rectArea)
    {
        var v = img.Mesh.Vertices;
        var idx = img.Mesh.Indices;
        // Adds up half the cross product of two edges for each index triple. For (-50,-50),
        // (50,-50), (50,50) that is 100 x 100 / 2 = 5,000, half of a 10,000 rectangle. Abs makes
        // the winding irrelevant, overlapping triangles would count twice, and a mesh without
        // indices gives 0, which the empty fill relies on.
        float area = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = Pos(v[idx[i]]); var b = Pos(v[idx[i + 1]]); var c = Pos(v[idx[i + 2]]);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area / rectArea;
    }

    /// <summary>
    /// These amounts are ones where swept angle and covered area agree in a square. An eighth of
    /// the turn is 45 degrees, a triangle of 50 x 50 / 2 = 1,250 out of 10,000. That does not hold
    /// in general: 36 degrees from an edge midpoint covers about 908, not 1,000, so new cases need
    /// their share worked out from the geometry.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial90, 1f, 1f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]      // the diagonal halves the square
    [InlineData(FillMethod.Radial180, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0.125f, 0.125f)]  // an eighth of the turn covers an eighth of a square
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void A_radial_fill_covers_the_share_of_the_turn(FillMethod method, float amount, float share)
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(100, 100));
        img.Sprite = UIWorld.MakeSprite(10, 10);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        world.Host.Step();
        Assert.Equal(share, FilledShare(img, 100 * 100), 3);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0.5f)]   // not a number keeps the amount it had
    public void A_fill_amount_outside_the_unit_range_is_held_within_it(float amount, float share)
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(100, 100));
        img.Sprite = UIWorld.MakeSprite(10, 10);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        // Starts from 0.5 because it differs from both ends of the range: a NaN that was turned
        // into 0 or 1 would show up.
        img.FillAmount = 0.5f;
        img.FillAmount = amount;
        world.Host.Step();
        // The property must read back the held value, and the mesh must agree with it, so a clamp
        // applied in only one of the two places fails.
        Assert.Equal(share, img.FillAmount);
        Assert.Equal(share, FilledShare(img, 100 * 100), 3);
    }

    [Fact]
    public void An_image_of_a_sprite_waiting_for_its_atlas_rebuilds_when_the_atlas_arrives()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(10, 10));
        // This sprite knows its atlas name and size but has no texture yet, so the image is drawn
        // with a null texture until the binding below.
        var late = new Sprite("late-atlas", new Vector2(8, 8), new Vector2(0.5f));
        img.Sprite = late;
        world.Host.Step();
        Assert.Null(world.Canvas.Batches.Single().Texture);

        // Bind is looked up by name through reflection, so renaming it or changing its parameters
        // breaks this test when it runs, not when it compiles.
        var atlas = new Texture2D(16, 16);
        // Binding is the atlas loader's work (internal to the engine); the test stands in for it.
        typeof(Sprite).GetMethod("Bind", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(late, [atlas, new Rect(8, 8, 8, 8)]);
        // Nothing on the image is touched between the two steps, so the rebuild has to be
        // triggered by the sprite being bound. The new uv comes from the bound rectangle: 8 / 16 =
        // 0.5 on both axes.
        world.Host.Step();
        Assert.Same(atlas, world.Canvas.Batches.Single().Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), img.Mesh.Vertices[0].Uv0);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(200, 200));
        img.Sprite = UIWorld.MakeSprite(40, 20);
        img.PreserveAspect = true;
        world.Host.Step();
        var v = img.Mesh.Vertices.ToArray();
        // The 40 x 20 sprite can grow by 200 / 40 = 5 before its width fills the square, which
        // makes it 100 high, centred from -50 to 50.
        Assert.Equal(-50, v.Min(p => p.Position.Y), 3);
        Assert.Equal(50, v.Max(p => p.Position.Y), 3);
        Assert.Equal(200, v.Max(p => p.Position.X) - v.Min(p => p.Position.X), 3);
    }

    [Fact]
    public void A_raw_image_draws_its_texture_through_the_uv_rectangle()
    {
        using var world = new UIWorld(withEventSystem: false);
        var raw = UIWorld.AddGraphic<RawImage>(world.Canvas.Transform, "raw", Vector2.Zero, new Vector2(64, 64));
        raw.Texture = new Texture2D(8, 8);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 2);
        world.Host.Step();
        Assert.Same(raw.Texture, world.Canvas.Batches.Single().Texture);
        // Vertex 0 takes the rectangle's origin and vertex 2 the origin plus the size: 0.5 + 0.5 =
        // 1 and 0 + 2 = 2. A v above 1 must pass through without being clamped.
        Assert.Equal(new Vector2(0.5f, 0), raw.Mesh.Vertices[0].Uv0);
        Assert.Equal(new Vector2(1, 2), raw.Mesh.Vertices[2].Uv0);
    }

    [Fact]
    public void Effects_on_the_same_object_edit_the_mesh()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(10, 10));
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -3);
        world.Host.Step();
        var v = img.Mesh.Vertices;
        // The shadow adds a second quad. Its first corner is the image's (-5, -5) moved by (3, -3)
        // to (-2, -8), and it comes first in the mesh so that the image covers it.
        Assert.Equal(8, v.Length);
        Assert.Equal(new Vector2(-2, -8), Pos(v[0]));       // the copy, drawn first
        Assert.Equal(new Vector2(-5, -5), Pos(v[4]));       // the original after it
        Assert.Equal(new Color32(0, 0, 0, 128), v[0].Color);

        // Switching the effect off must rebuild the mesh by itself, and it also keeps the shadow
        // out of the outline's count below.
        shadow.Enabled = false;
        world.Host.Step();
        Assert.Equal(4, img.Mesh.VertexCount);

        img.SceneObject.AddComponent<Outline>();
        world.Host.Step();
        // 20 vertices are five quads: the image and four copies around it.
        Assert.Equal(20, img.Mesh.VertexCount);
    }

    /// <summary>
    /// A modifier on the graphic's own object that swaps the material on demand, and passes the
    /// base material through while Replacement is null.
    /// </summary>
    private sealed class SwapMaterial : UIComponent, IMaterialModifier
    {
        /// <summary>
        /// Being a plain field, it tells the graphic nothing when written; the test has to call
        /// MarkMaterialDirty before the change is picked up.
        /// </summary>
        public Material? Replacement;
        public Material GetModifiedMaterial(Material baseMaterial) => Replacement ?? baseMaterial;
    }

    [Fact]
    public void Material_modifiers_decide_the_material_drawn_after_it_is_marked_dirty()
    {
        using var world = new UIWorld(withEventSystem: false);
        var img = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "img", Vector2.Zero, new Vector2(10, 10));
        var mod = img.SceneObject.AddComponent<SwapMaterial>();
        world.Host.Step();
        Assert.Same(UIDefaultMaterial.Instance, img.MaterialForRendering);

        var special = new Material(UIDefaultMaterial.Instance.Shader, "special");
        mod.Replacement = special;
        int dirtied = 0;
        // Subscribed after the first step, so dirtying caused by setup is not counted and exactly
        // one event is expected from the explicit call.
        img.MaterialDirtied += _ => dirtied++;
        img.MarkMaterialDirty();
        world.Host.Step();
        Assert.Equal(1, dirtied);
        Assert.Same(special, img.MaterialForRendering);
        Assert.Same(special, world.Canvas.Batches.Single().Material);
    }

    [Fact]
    public void Only_dirty_graphics_rebuild_and_an_unchanged_canvas_keeps_its_batches()
    {
        using var world = new UIWorld(withEventSystem: false);
        // ToList runs the lazy query now. Without it no image would exist before the first step,
        // and each later enumeration would add ten more.
        var images = Enumerable.Range(0, 10).Select(i => UIWorld.AddGraphic<Image>(world.Canvas.Transform, $"i{i}", new Vector2(i * 20, 0), new Vector2(10, 10))).ToList();
        world.Host.Step();
        Assert.Equal(10, UISystem.LastRebuiltGraphicCount);
        int version = world.Canvas.Batches[0].Version;

        // A step with no changes must do no work at all; the batch version staying the same shows
        // that the batch was not even refilled.
        world.Host.Step();
        Assert.Equal(0, UISystem.LastRebuiltGraphicCount);
        Assert.Equal(0, UISystem.LastRebatchedCanvasCount);
        Assert.Equal(version, world.Canvas.Batches[0].Version);

        // One changed colour costs one mesh rebuild, but the batch that holds the image is merged
        // again and so gets a new version.
        images[3].Color = Color.Green;
        world.Host.Step();
        Assert.Equal(1, UISystem.LastRebuiltGraphicCount);
        Assert.Equal(1, UISystem.LastRebatchedCanvasCount);
        Assert.NotEqual(version, world.Canvas.Batches[0].Version);

        // Moving a graphic changes its batch but rebuilds no mesh.
        images[5].RectTransform!.AnchoredPosition += new Vector2(1, 0);
        world.Host.Step();
        Assert.Equal(0, UISystem.LastRebuiltGraphicCount);
        Assert.Equal(1, UISystem.LastRebatchedCanvasCount);
    }

    [Fact]
    public void Consecutive_graphics_with_one_texture_share_a_batch_and_the_device_gets_one_draw_per_batch()
    {
        using var world = new UIWorld(withEventSystem: false);
        var sheet = UIWorld.MakeSprite(16, 16);
        var other = UIWorld.MakeSprite(16, 16);
        var a = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "a", new Vector2(-100, 0), new Vector2(10, 10));
        var b = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "b", new Vector2(0, 0), new Vector2(10, 10));
        var c = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "c", new Vector2(100, 0), new Vector2(10, 10));
        a.Sprite = sheet; b.Sprite = sheet; c.Sprite = other;
        world.Device.ClearRecording();
        world.Host.Step();

        var batches = world.Canvas.Batches;
        Assert.Equal(2, batches.Count);
        // Images a and b follow each other and share a texture, so they merge into 2 x 4 vertices
        // and 2 x 6 indices. Image c has another texture and starts a new batch.
        Assert.Equal(8, batches[0].VertexCount);
        Assert.Equal(12, batches[0].IndexCount);
        // World positions: the canvas maps to screen pixels, so a sits 100 left of the screen centre.
        Assert.Equal(new Vector3(640 - 105, 360 - 5, 0), batches[0].Vertices[0].Position);
        var draws = world.Device.Draws.ToList();
        Assert.Equal(2, draws.Count);
        // Draws are issued in batch order, which keeps later graphics on top of earlier ones.
        Assert.Same(sheet.Texture, draws[0].Settings.Texture);
        Assert.Same(other.Texture, draws[1].Settings.Texture);
    }

    [Fact]
    public void Canvas_group_alpha_and_fades_tint_the_drawn_vertices_without_rebuilding_meshes()
    {
        using var world = new UIWorld(withEventSystem: false);
        var group = UIWorld.AddRect(world.Canvas.Transform, "g", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CanvasGroup>();
        var img = UIWorld.AddGraphic<Image>(group.Transform, "img", Vector2.Zero, new Vector2(10, 10));
        world.Host.Step();
        // Group alpha is applied when vertices are copied into the batch: the image's mesh is left
        // alone, and 0.5 x 255 = 127.5 comes out as 128.
        group.Alpha = 0.5f;
        world.Host.Step();
        Assert.Equal(0, UISystem.LastRebuiltGraphicCount);
        Assert.Equal(128, world.Canvas.Batches[0].Vertices[0].Color.A);

        img.CrossFadeAlpha(0f, 0.5f, ignoreTimeScale: true);
        world.Host.Step(15);   // a quarter second at 60 frames a second
        // Halfway through the fade the image's 0.5 multiplies the group's 0.5: 0.25 x 255 is about
        // 64. One frame of this fade changes the alpha by 127.5 / 30, about 4, so the range allows
        // a frame either way.
        Assert.InRange(world.Canvas.Batches[0].Vertices[0].Color.A, 60, 68);
        // 45 steps in total are 0.75 seconds, well past the half-second fade, so the result does
        // not hang on the exact final frame.
        world.Host.Step(30);
        Assert.Empty(world.Canvas.Batches);   // fully faded graphics are not drawn
        Assert.False(img.IsFading);
    }

    [Fact]
    public void A_canvas_group_keeps_its_alpha_when_given_one_that_is_not_a_number()
    {
        using var world = new UIWorld(withEventSystem: false);
        var group = UIWorld.AddRect(world.Canvas.Transform, "g", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CanvasGroup>();
        UIWorld.AddGraphic<Image>(group.Transform, "img", Vector2.Zero, new Vector2(10, 10));
        // The valid 0.5 comes first so that a NaN which reset the alpha to 1 would be caught. The
        // value is then checked in the property, in the combined alpha and in the drawn vertices,
        // since NaN would spread through the multiplication.
        group.Alpha = 0.5f;
        group.Alpha = float.NaN;
        world.Host.Step();
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(0.5f, CanvasGroup.CombinedAlpha(group.Transform));
        Assert.Equal(128, world.Canvas.Batches[0].Vertices[0].Color.A);
    }

    [Fact]
    public void A_canvas_group_fade_re_transforms_only_the_graphics_below_the_group()
    {
        using var world = new UIWorld(withEventSystem: false);
        for (int i = 0; i < 20; i++) UIWorld.AddGraphic<Image>(world.Canvas.Transform, $"other{i}", new Vector2(i * 12, 100), new Vector2(10, 10));
        var group = UIWorld.AddRect(world.Canvas.Transform, "g", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < 3; i++) UIWorld.AddGraphic<Image>(group.Transform, $"img{i}", new Vector2(i * 12, 0), new Vector2(10, 10));
        world.Host.Step();
        // The first step has to transform all the graphics: 20 outside the group and 3 inside.
        Assert.Equal(23, world.Canvas.LastTransformedGraphicCount);

        group.Alpha = 0.5f;
        world.Host.Step();
        Assert.Equal(3, world.Canvas.LastTransformedGraphicCount);
        // The group was added last, so its images fill the end of the batch and the outside images
        // its start. Comparing the two ends shows that the fade reached only the group, although
        // both share one batch.
        Assert.Equal(128, world.Canvas.Batches[0].Vertices[^1].Color.A);
        Assert.Equal(255, world.Canvas.Batches[0].Vertices[0].Color.A);

        world.Host.Step();
        Assert.Equal(0, world.Canvas.LastTransformedGraphicCount);
        Assert.Equal(0, UISystem.LastRebatchedCanvasCount);
    }

    [Fact]
    public void Fading_a_canvas_group_frame_by_frame_allocates_nothing()
    {
        using var world = new UIWorld(withEventSystem: false);
        var group = UIWorld.AddRect(world.Canvas.Transform, "g", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < 5; i++) UIWorld.AddGraphic<Image>(group.Transform, $"img{i}", new Vector2(i * 12, 0), new Vector2(10, 10));
        // The recording device keeps every draw call; without a device the frame measures the UI's own work.
        RenderSystem.Device = null;
        // Warm-up frames let buffers grow and first-call costs pass before measuring. The alpha
        // differs each time, so these frames take the same path as the measured ones.
        for (int i = 0; i < 5; i++) { group.Alpha = 1f - i * 0.01f; world.Host.Step(); }

        // Counts allocations on this thread only, so work elsewhere in the test run does not
        // disturb the result. The difference is taken before the assertions, which may allocate
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) { group.Alpha = 0.9f - i * 0.01f; world.Host.Step(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The last alpha is 0.9 - 29 x 0.01 = 0.61, and 0.61 x 255 = 155.55 rounds to 156. This
        // proves the fade was really applied; zero allocations would mean nothing if the frames
        // had skipped the work.
        Assert.Equal((byte)MathF.Round(0.61f * 255), world.Canvas.Batches[0].Vertices[0].Color.A);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_rect_mask_scissors_its_children_and_culls_those_outside()
    {
        using var world = new UIWorld(withEventSystem: false);
        var viewport = UIWorld.AddRect(world.Canvas.Transform, "viewport", Vector2.Zero, new Vector2(100, 50));
        viewport.SceneObject.AddComponent<RectMask>();
        UIWorld.AddGraphic<Image>(viewport, "inside", Vector2.Zero, new Vector2(80, 40));
        UIWorld.AddGraphic<Image>(viewport, "outside", new Vector2(300, 0), new Vector2(80, 40));
        // Sits exactly where the culled child does but outside the mask, so the test shows that
        // the mask removes the child, not its place on the screen.
        UIWorld.AddGraphic<Image>(world.Canvas.Transform, "unmasked", new Vector2(300, 0), new Vector2(80, 40));
        world.Device.ClearRecording();
        world.Host.Step();

        var batches = world.Canvas.Batches;
        Assert.Equal(2, batches.Count);
        Assert.True(batches[0].HasClipRect);
        // The 100 x 50 viewport is centred on the screen, so its corner is at 640 - 50 = 590 and
        // 360 - 25 = 335.
        Assert.Equal(new Rect(590, 335, 100, 50), batches[0].ClipRect);
        // Only the inside image's four vertices remain: the other child spans x 260 to 340, far
        // from the viewport's -50 to 50.
        Assert.Equal(4, batches[0].VertexCount);
        Assert.False(batches[1].HasClipRect);
        Assert.Equal(new PixelRect(590, 335, 100, 50), world.Device.Draws.First().Settings.Scissor);
    }

    [Fact]
    public void Nested_graphic_masks_open_and_close_stencil_levels_around_their_children()
    {
        using var world = new UIWorld(withEventSystem: false);
        var outer = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "outer", Vector2.Zero, new Vector2(200, 200));
        // A hidden mask graphic still has to write the stencil, so its batch stays in the list and
        // only its colour output is turned off.
        outer.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = UIWorld.AddGraphic<Image>(outer.Transform, "inner", Vector2.Zero, new Vector2(100, 100));
        inner.SceneObject.AddComponent<Mask>();
        UIWorld.AddGraphic<Image>(inner.Transform, "content", Vector2.Zero, new Vector2(50, 50));
        world.Host.Step();

        // Levels close in the reverse of the order they open, each Pop matching its Push. The
        // content is tested against level 2, where both masks overlap.
        var modes = world.Canvas.Batches.Select(b => (b.StencilMode, b.StencilRef, b.WritesColor)).ToArray();
        Assert.Equal([
            (UIStencilMode.Push, 1, false),
            (UIStencilMode.Push, 2, true),
            (UIStencilMode.Test, 2, true),
            (UIStencilMode.Pop, 2, false),
            (UIStencilMode.Pop, 1, false)], modes);
        // Opening level 2 compares with 1 and then increments, so it takes effect only where the
        // outer mask has drawn. A pixel inside both masks goes from 0 to 1 to 2; one covered by
        // the inner mask alone stays at 0.
        var push2 = CanvasDrawing.ToStencil(UIStencilMode.Push, 2);
        Assert.Equal(new StencilState(true, 1, CompareFunction.Equal, StencilOperation.IncrementSaturate), push2);
    }

    [Fact]
    public void A_nested_canvas_draws_inside_its_parent_unless_it_overrides_sorting()
    {
        using var world = new UIWorld(withEventSystem: false);
        var a = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "a", Vector2.Zero, new Vector2(10, 10));
        var nestedRect = UIWorld.AddRect(world.Canvas.Transform, "nested", Vector2.Zero, new Vector2(100, 100));
        var nested = nestedRect.SceneObject.AddComponent<Canvas>();
        var b = UIWorld.AddGraphic<Image>(nestedRect, "b", Vector2.Zero, new Vector2(10, 10));
        var c = UIWorld.AddGraphic<Image>(world.Canvas.Transform, "c", Vector2.Zero, new Vector2(10, 10));
        world.Host.Step();
        // The nested canvas takes its place in the hierarchy, so b lands between a and c instead
        // of after everything in the parent.
        Assert.Equal(["a", "b", "c"], world.Canvas.GraphicsInDrawOrder.Select(g => g.Name));
        Assert.Same(world.Canvas, b.Canvas!.RootCanvas);

        // With its own sorting the nested canvas leaves the parent's list and keeps its own
        // graphics; order 5 then places it after the world canvas.
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        world.Host.Step();
        Assert.Equal(["a", "c"], world.Canvas.GraphicsInDrawOrder.Select(g => g.Name));
        Assert.Equal(["b"], nested.GraphicsInDrawOrder.Select(g => g.Name));
        Assert.Equal([world.Canvas, nested], UISystem.GetDrawOrder());
    }

    [Fact]
    public void The_scaler_fits_the_reference_resolution_to_the_screen()
    {
        using var world = new UIWorld(withEventSystem: false);
        var scaler = world.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(640, 480);
        scaler.MatchWidthOrHeight = 0;
        world.Host.Step();
        // A match of 0 looks at the width only. The canvas shrinks by the same factor: 1280 / 2 by
        // 720 / 2 gives 640 x 360 units, so its height differs from the reference 480.
        Assert.Equal(2, world.Canvas.ScaleFactor, 4);               // 1280 / 640
        Assert.Equal(new Vector2(640, 360), world.Canvas.RectTransform!.Rect.Size);
        scaler.MatchWidthOrHeight = 1;
        world.Host.Step();
        Assert.Equal(1.5f, world.Canvas.ScaleFactor, 4);            // 720 / 480
        scaler.MatchWidthOrHeight = 0.5f;
        // In between, the two factors blend geometrically: the square root of 2 x 1.5 = 3 is about
        // 1.732, where a plain average would give 1.75. ComputeScale takes the screen size
        // directly, so no step is needed here.
        Assert.Equal(MathF.Sqrt(3), scaler.ComputeScale(1280, 720), 4);
        // Expand takes the smaller factor, 1.5, so the whole reference area fits; Shrink below
        // takes the larger, 2, so the canvas never exceeds the reference size.
        scaler.MatchMode = ScreenMatchMode.Expand;
        Assert.Equal(1.5f, scaler.ComputeScale(1280, 720), 4);
        scaler.MatchMode = ScreenMatchMode.Shrink;
        Assert.Equal(2f, scaler.ComputeScale(1280, 720), 4);
    }

    [Fact]
    public void A_scaler_added_before_its_canvas_still_scales_it()
    {
        using var world = new UIWorld(withEventSystem: false);
        var go = new SceneObject("late");
        go.AddComponent<RectTransform>();
        // The scaler is attached while the object has no Canvas, so it must find the canvas later
        // and not depend on one being present when it is added.
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScale = 2;
        var canvas = go.AddComponent<Canvas>();
        world.Host.Step();
        Assert.Equal(2, canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), canvas.RectTransform!.Rect.Size);
    }

    [Fact]
    public void A_camera_space_canvas_sits_at_its_plane_distance_and_fills_the_view()
    {
        // Unlike the other tests, this one keeps the default event system, because it sends clicks
        // through the camera.
        using var world = new UIWorld();
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        var canvas = UIWorld.NewCanvas("world");
        canvas.RenderMode = CanvasRenderMode.CameraSpace;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        var (img, rec) = (UIWorld.AddGraphic<Image>(canvas.Transform, "img", new Vector2(320, 0), new Vector2(100, 100)), (EventRecorder?)null);
        rec = img.SceneObject.AddComponent<EventRecorder>();
        rec.Only = true;
        world.Host.Step();

        var rt = canvas.RectTransform!;
        Assert.Equal(new Vector3(0, 0, 10), rt.Position);
        // 90 degrees at distance 10 show 20 world units over the canvas's 720 units.
        Assert.Equal(20f / 720f, rt.LocalScale.X, 5);
        // The canvas is 720 units high on a 720-pixel screen, so one unit is one pixel and the
        // image centre, 320 units right, is at x = 960. The image spans 270 to 370 units, so the
        // later click at the screen centre misses it and the log stays at one entry.
        world.Click(new Vector2(640 + 320, 360));
        Assert.Equal(["click img"], rec.Log);
        world.Click(new Vector2(640, 360));
        Assert.Single(rec.Log);

        // An orthographic camera shows twice its size in height.
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        world.Host.Step();
        // Size 5 shows 10 world units in height whatever the plane distance, so the scale halves
        // from 20/720 to 10/720 once the step has run.
        Assert.Equal(10f / 720f, rt.LocalScale.X, 5);
    }
}
