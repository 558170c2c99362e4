/*
 * Checks what subclasses of text, image and raw image can change through their overrides: finished
 * text quads, the mesh, and the material. The nested classes are small sample subclasses, and each
 * test puts one on a canvas, steps a frame and reads the resulting mesh or the recorded draws. The
 * worlds are made without an event system, as no input is involved. A changed plain field on a
 * subclass shows only after the matching Mark...Dirty call and another step.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

/// <summary>Images, raw images and texts that client classes derive from, through the hooks they offer.</summary>
public sealed class GraphicSubclassTests
{
    /// <summary>
    /// Read on first use, so only the tests that show text need this font file; the image tests run
    /// without it.
    /// </summary>
    private static readonly Lazy<Font> s_font = new(() =>
        Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"), 2, "subclass-test-sans"));

    /// <summary>Shows its first <see cref="Shown"/> characters; the rest get alpha 0 and collapse onto their bottom edge.</summary>
    public sealed class RevealText : Quarl.UI.Text
    {
        /// <summary>
        /// The default is larger than any quad count, so a text whose Shown is never set is left
        /// whole.
        /// </summary>
        public int Shown = int.MaxValue;
        public int QuadsSeen;

        /// <summary>
        /// Works on quads that are already laid out, four vertices each, and edits them in place.
        /// With Shown 1 and two quads only q = 1 is touched: vertices 4 to 7 lose their alpha, 4
        /// moves onto 7 and 5 onto 6. A negative Shown counts as 0, which keeps the index from
        /// going below the span.
        /// </summary>
        protected override void ModifyQuads(Span<UIVertex> quads)
        {
            QuadsSeen = quads.Length / 4;
            for (int q = System.Math.Max(0, Shown); q < QuadsSeen; q++)
            {
                int v = q * 4;
                for (int c = 0; c < 4; c++) quads[v + c].Color.A = 0;
                quads[v].Position = quads[v + 3].Position;
                quads[v + 1].Position = quads[v + 2].Position;
            }
        }
    }

    /// <summary>A fan of triangles around the centre, drawn in its own material.</summary>
    public sealed class FanImage : Image
    {
        public int m_corners = 3;
        public Material? OwnMaterial;

        /// <summary>
        /// Adds the rim vertices 0 to n-1 and then the centre, whose index is therefore n. The
        /// triangles rely on that order. The modulo closes the fan: with 5 corners the last
        /// triangle is (4, 0, 5), giving 6 vertices and 15 indices.
        /// </summary>
        protected override void PopulateMesh(MeshBuilder mesh)
        {
            var r = GetPixelAdjustedRect();
            Color32 c = Color;
            for (int i = 0; i < m_corners; i++)
            {
                float a = MathF.Tau * i / m_corners;
                mesh.AddVertex(new Vector3(r.Center.X + MathF.Cos(a) * r.Width / 2, r.Center.Y + MathF.Sin(a) * r.Height / 2, 0), c, new Vector2(0.5f));
            }
            mesh.AddVertex(new Vector3(r.Center, 0), c, new Vector2(0.5f));
            for (int i = 0; i < m_corners; i++) mesh.AddTriangle(i, (i + 1) % m_corners, m_corners);
        }

        /// <summary>
        /// The ?? operator tests only for a null reference, so a destroyed material that is still
        /// assigned is returned here; falling back from it is left to the caller.
        /// </summary>
        protected override Material ModifyMaterial(Material baseMaterial) => OwnMaterial ?? baseMaterial;
    }

    /// <summary>Shows the left half of its texture; counts what it was shown.</summary>
    public sealed class HalfRawImage : RawImage
    {
        /// <summary>
        /// The base must run first, since this only rescales the vertices it has added: a U of 1
        /// becomes 0.5 and 0 stays 0.
        /// </summary>
        protected override void PopulateMesh(MeshBuilder mesh)
        {
            base.PopulateMesh(mesh);
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i].Uv0.X *= 0.5f;
        }
    }

    /// <summary>
    /// Does not step, so a test can still set Shown before the first mesh is built.
    /// </summary>
    private static RevealText NewReveal(UIWorld world, string value)
    {
        var text = UIWorld.AddGraphic<RevealText>(world.Canvas.Transform, "reveal", Vector2.Zero, new Vector2(600, 100));
        text.Font = s_font.Value;
        text.FontSize = 24;
        text.Value = value;
        return text;
    }

    [Fact]
    public void A_text_subclass_reveals_its_quads_frame_by_frame_from_one_layout()
    {
        using var world = new UIWorld(withEventSystem: false);
        var text = NewReveal(world, "<color=#00FF00>Hi</color> 你好");
        text.Shown = 0;
        world.Host.Step();
        // Taken after the first frame as the baseline: the reveal loop must leave it unchanged,
        // and a new text must raise it by one.
        long layouts = text.Generator.LayoutCount;
        Assert.Equal(5, text.QuadsSeen);                 // "Hi 你好": the colour tag has no quads

        for (int shown = 1; shown <= 5; shown++)
        {
            text.Shown = shown;
            // Shown is a plain field that notifies nothing, so the mesh has to be marked for
            // rebuilding. Marking only the vertices keeps the existing layout.
            text.MarkVerticesDirty();
            world.Host.Step();
            var v = text.Mesh.Vertices;
            for (int q = 0; q < 5; q++)
                for (int c = 0; c < 4; c++)
                    Assert.Equal(q < shown ? (byte)255 : (byte)0, v[q * 4 + c].Color.A);
        }
        Assert.Equal(layouts, text.Generator.LayoutCount);

        // Quads keep the text's corner order: top-left, top-right, bottom-right, bottom-left.
        var h = text.Mesh.Vertices.Slice(0, 4);
        Assert.True(h[1].Position.X > h[0].Position.X && h[0].Position.Y > h[3].Position.Y);
        Assert.Equal(h[1].Position.Y, h[0].Position.Y);
        Assert.Equal(h[2].Position.X, h[1].Position.X);
        Assert.Equal(new Color32(0, 255, 0, 255), h[0].Color);

        // Writing the text lays it out again, and the hook sees the new quads.
        text.Value = "abc";
        world.Host.Step();
        Assert.Equal(layouts + 1, text.Generator.LayoutCount);
        Assert.Equal(3, text.QuadsSeen);
    }

    [Fact]
    public void A_hidden_quad_of_a_subclass_is_what_reaches_the_device()
    {
        using var world = new UIWorld(withEventSystem: false);
        var text = NewReveal(world, "ab");
        text.Shown = 1;
        world.Host.Step();
        var draw = Assert.Single(world.Device.Draws);
        var positions = draw.PixelPositions();
        // Hidden characters are not left out of the draw: two quads still send 8 vertices, the
        // last four with alpha 0.
        Assert.Equal(8, draw.Vertices.Length);
        Assert.All(draw.Vertices[4..], v => Assert.Equal(0, v.Color.A));
        // The second quad is collapsed: its top corners sit on its bottom ones.
        Assert.Equal(positions[7], positions[4]);
        Assert.Equal(positions[6], positions[5]);
        // The shown quad keeps its height, so the collapse hit only the second one.
        Assert.NotEqual(positions[3].Y, positions[0].Y);
    }

    [Fact]
    public void The_quad_of_a_source_character_skips_markup()
    {
        using var world = new UIWorld(withEventSystem: false);
        var text = NewReveal(world, "<b>A</b>■B");
        world.Host.Step();
        // Source index 0 is the "<" of the opening tag, which has no quad and gives -1. "A" is at
        // 3 and gets quad 0; after "</b>" at 4 to 7, the square is at 8 and gets quad 1.
        Assert.Equal(-1, text.QuadOfSourceIndex(0));
        Assert.Equal(0, text.QuadOfSourceIndex(3));
        Assert.Equal(1, text.QuadOfSourceIndex(8));
        // The quad index also works as an index into the plain text, where the tags are gone.
        Assert.Equal('■', text.Generator.PlainTextSpan[text.QuadOfSourceIndex(8)]);
    }

    [Fact]
    public void Image_and_raw_image_subclasses_build_their_own_mesh_and_material()
    {
        using var world = new UIWorld(withEventSystem: false);
        var fan = UIWorld.AddGraphic<FanImage>(world.Canvas.Transform, "fan", Vector2.Zero, new Vector2(100, 100));
        fan.m_corners = 5;
        var own = new Material(StandardShaders.UI, "fan material");
        fan.OwnMaterial = own;
        var texture = new Texture2D(4, 4, "picture");
        var raw = UIWorld.AddGraphic<HalfRawImage>(world.Canvas.Transform, "raw", new Vector2(200, 0), new Vector2(50, 50));
        raw.Texture = texture;
        world.Host.Step();

        Assert.Equal(6, fan.Mesh.VertexCount);
        Assert.Equal(15, fan.Mesh.IndexCount);
        Assert.Same(own, fan.MaterialForRendering);
        // The maximum shows that the halving ran exactly once on a full 0 to 1 range; a second
        // pass over the same vertices would give 0.25.
        Assert.Equal(0.5f, raw.Mesh.Vertices.ToArray().Max(v => v.Uv0.X));
        Assert.Same(texture, raw.MainTexture);
        Assert.Contains(world.Device.Draws, d => ReferenceEquals(d.Material, own) && d.Vertices.Length == 6);

        // A destroyed material of the subclass falls back to the base one instead of drawing nothing.
        EngineObject.DestroyImmediate(own);
        // The fan still refers to the destroyed material, so the material is marked dirty to have
        // it resolved again in the next frame.
        fan.MarkMaterialDirty();
        world.Host.Step();
        Assert.Same(UIDefaultMaterial.Instance, fan.MaterialForRendering);
    }

    [Fact]
    public void A_registered_subclass_reads_its_base_fields_and_its_own_from_a_template()
    {
        // Has to come before the template is read, because the JSON names the component by this
        // registered name.
        ComponentRegistry.Register<FanImage>("TestFanImage");
        using var world = new UIWorld(withEventSystem: false);
        var template = TemplateReader.Read("""
            {"name": "Fan", "components": [
              {"type": "RectTransform", "sizeDelta": [80, 80]},
              {"type": "TestFanImage", "color": "#FF000080", "raycastTarget": false, "preserveAspect": true, "corners": 4}
            ]}
            """, "fan.json");
        var copy = SceneObject.Instantiate(template, world.Canvas.Transform);
        world.Host.Step();
        var fan = copy.GetComponent<FanImage>()!;
        // The template key "corners" fills the field m_corners, so the prefix is not part of the
        // name in the file.
        Assert.Equal(4, fan.m_corners);
        Assert.False(fan.RaycastTarget);
        Assert.True(fan.PreserveAspect);
        // The hex alpha 80 is 128, and it reaches the vertex through the subclass's own
        // PopulateMesh.
        Assert.Equal(new Color32(255, 0, 0, 128), fan.Mesh.Vertices[0].Color);
        // Four rim vertices plus the centre, so the value read from the template was in place when
        // the mesh was built.
        Assert.Equal(5, fan.Mesh.VertexCount);
        // Writes the template, not the copy, so the subclass's field also survives the way back to
        // text under the same key.
        Assert.Contains("\"corners\": 4", TemplateWriter.Write(template));
    }
}
