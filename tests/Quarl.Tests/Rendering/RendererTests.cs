/*
 * Checks what renderers send to the render device: draw order, sprite geometry, property blocks,
 * masks, meshes and materials. Most tests build a RenderWorld, add a camera and renderers, call
 * Host.Step to run a frame, then read the draws the device recorded. A test without a camera
 * inspects the quad or material directly and steps no frame. Tests that define sorting layers do
 * so after creating the world, whose Dispose resets them.
 */
using System.Numerics;
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void DrawingOrderIsSortingLayerThenOrderThenFartherFirstThenEnableOrder()
    {
        using var w = new RenderWorld();
        // The listed order is the drawing order of the layers, so Background comes before Default
        // whatever the order numbers say.
        SortingLayers.Define("Background", "Default", "Front");
        w.AddCamera();
        var all = new List<Renderer>
        {
            w.AddSprite("front-0", Vector3.Zero, order: 0, layer: "Front"),
            w.AddSprite("default-5", Vector3.Zero, order: 5),
            w.AddSprite("default-1-near", new Vector3(0, 0, -1), order: 1),
            w.AddSprite("default-1-far", new Vector3(0, 0, 3), order: 1),
            w.AddSprite("background-99", Vector3.Zero, order: 99, layer: "Background"),
            w.AddSprite("default-1-same-a", Vector3.Zero, order: 1),
            w.AddSprite("default-1-same-b", Vector3.Zero, order: 1),
        };
        w.Host.Step();
        // The layer outranks the order number, so background-99 is first and front-0 last. Within
        // order 1 the camera at z -10 is 13 units from the far sprite, 10 from the two equal ones
        // and 9 from the near one. The equal pair falls back to the order in which they were
        // added.
        Assert.Equal(["background-99", "default-1-far", "default-1-same-a", "default-1-same-b", "default-1-near", "default-5", "front-0"], w.DrawnNames(all));
    }

    [Fact]
    public void UnknownSortingLayerSortsAsDefaultAndIsReportedOnce()
    {
        using var w = new RenderWorld();
        SortingLayers.Define("Back", "Default");
        w.AddCamera();
        var errors = new List<string>();
        void OnError(string e) => errors.Add(e);
        // The event is static, so the handler must come off in the finally block or it would keep
        // collecting errors from later tests.
        RenderSystem.ErrorReported += OnError;
        try
        {
            var all = new List<Renderer> { w.AddSprite("missing", Vector3.Zero, layer: "Nope"), w.AddSprite("back", Vector3.Zero, layer: "Back") };
            w.Host.Step(2);
            // Two frames give the pair twice. The sprite on the undefined layer is drawn after
            // Back, where Default stands.
            Assert.Equal(["back", "missing", "back", "missing"], w.DrawnNames(all));
        }
        finally { RenderSystem.ErrorReported -= OnError; }
        // Two frames were drawn with the unknown layer, yet one error arrives, so the report is
        // not repeated each frame.
        var e = Assert.Single(errors);
        Assert.Contains("\"Nope\"", e);
    }

    /// <summary>
    /// The unflipped quad is 1 by 0.5 units with its pivot at (0.25, 0.2), so x runs from -0.25 to
    /// 0.75 and y from 0 - 0.2 * 0.5 = -0.1 to 0.4. Mirroring about the pivot negates and swaps the
    /// ends: x becomes -0.75 to 0.25. Vertex 0 stays the lower left corner, and its texture
    /// coordinate goes from 0 to 1 instead.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float, float, float, float> Flips => new()
    {
        // flipX, flipY -> x0, x1, y0, y1 of vertex 0 and 2, u of vertex 0, v of vertex 0
        { false, false, -0.25f, 0.75f, -0.1f, 0.4f, 0, 0 },
        { true, false, -0.75f, 0.25f, -0.1f, 0.4f, 1, 0 },
        { false, true, -0.25f, 0.75f, -0.4f, 0.1f, 0, 1 },
        { true, true, -0.75f, 0.25f, -0.4f, 0.1f, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void SpriteQuadSitsOnItsPivotAtPixelsPerUnit_AndFlipsMirrorAboutThePivot(bool flipX, bool flipY, float x0, float x1, float y0, float y1, float u0, float v0)
    {
        using var w = new RenderWorld();
        var go = new SceneObject("s");
        var sr = go.AddComponent<SpriteRenderer>();
        // 200x100 pixels at 200 per unit: 1 x 0.5 units; pivot a quarter in and a fifth up.
        sr.Sprite = RenderWorld.MakeSprite(200, 100, 200, new Vector2(0.25f, 0.2f));
        sr.FlipX = flipX;
        sr.FlipY = flipY;
        // The quad is read straight from the renderer in local space, so neither a camera nor a
        // frame is needed.
        var q = sr.BuildQuadForInspection();
        Assert.Equal(new Vector3(x0, y0, 0), q[0].Position);
        Assert.Equal(new Vector3(x1, y1, 0), q[2].Position);
        Assert.Equal(new Vector2(u0, v0), q[0].Uv0);
        // Vertex 2 is the corner diagonally opposite vertex 0, so both of its coordinates are the
        // complement.
        Assert.Equal(new Vector2(1 - u0, 1 - v0), q[2].Uv0);
    }

    [Fact]
    public void SpriteDrawCarriesTextureColourTransformAndPropertyBlock()
    {
        using var w = new RenderWorld();
        w.AddCamera();
        var sr = w.AddSprite("s", new Vector3(1, 2, 0));
        sr.Color = new Color(1, 0, 0, 0.5f);
        sr.Transform.LocalScale = new Vector3(2, 2, 1);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Amount", 3);
        sr.SetPropertyBlock(block);
        block.SetFloat("_Amount", 4); // the renderer keeps its own copy
        w.Host.Step();
        var draw = Assert.Single(w.Device.Draws);
        Assert.Same(sr.Sprite!.Texture, draw.MainTexture);
        // Alpha 0.5 becomes 127.5 of 255 and rounds up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), draw.Vertices[0].Color);
        Assert.Equal(3f, draw.Properties["_Amount"].Float);
        Assert.Same(RenderSystem.DefaultWorldMaterial, draw.Material);
        // A 1 x 0.5 quad centred on its pivot, scaled by 2 and moved to (1,2).
        Assert.Equal(new Vector3(0, 1.5f, 0), draw.WorldPositions()[0]);
        // The opposite corner (0.5, 0.25) doubles to (1, 0.5) and moves to (2, 2.5).
        Assert.Equal(new Vector3(2, 2.5f, 0), draw.WorldPositions()[2]);

        // GetPropertyBlock fills the block it is given. It yields 3, the value at the time of
        // SetPropertyBlock, and not the later 4.
        var copy = new MaterialPropertyBlock();
        sr.GetPropertyBlock(copy);
        Assert.Equal(3f, copy.GetFloat("_Amount"));
    }

    [Fact]
    public void WillRenderTellsHandlersOnTheObjectAndTheEventForEachCameraThatDrawsIt()
    {
        using var w = new RenderWorld();
        w.AddCamera("one", depth: 0);
        var two = w.AddCamera("two", depth: 1);
        // An empty mask matches no layer, so the second camera still renders but draws no sprite,
        // and must not cause a notification.
        two.CullingMask = 0;
        var sr = w.AddSprite("s", Vector3.Zero);
        var handler = sr.SceneObject.AddComponent<WillRenderProbe>();
        var events = new List<string>();
        sr.WillRender += (r, c) => events.Add(c.SceneObject.Name);
        w.Host.Step();
        // Both routes are checked: the handler component on the same object and the event on the
        // renderer. Each hears of camera one, once.
        Assert.Equal(["one"], handler.Cameras);
        Assert.Equal(["one"], events);
    }

    [Fact]
    public void SpriteMasksWriteTheStencilFirst_AndMaskedRenderersTestIt()
    {
        using var w = new RenderWorld();
        w.AddCamera();
        var maskObject = new SceneObject("mask");
        var mask = maskObject.AddComponent<SpriteMask>();
        mask.Sprite = RenderWorld.MakeSprite();
        mask.AlphaCutoff = 0.5f;
        // The order numbers 0, 1 and 2 fix the draw sequence as plain, inside, outside, which the
        // indexed asserts below depend on.
        var inside = w.AddSprite("inside", Vector3.Zero, order: 1);
        inside.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var outside = w.AddSprite("outside", Vector3.Zero, order: 2);
        outside.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        var plain = w.AddSprite("plain", Vector3.Zero, order: 0);
        w.Host.Step();

        var cmds = w.Device.Commands.Skip(1).ToList(); // after the camera's clear
        Assert.Equal(ClearTargets.Stencil, Assert.IsType<ClearCommand>(cmds[0]).What);
        var maskDraw = Assert.IsType<DrawCommand>(cmds[1]);
        // The mask leaves no colour on screen. It only replaces stencil values, and the cutoff
        // keeps its transparent pixels from counting as covered.
        Assert.True(maskDraw.Settings.SkipColorWrite);
        Assert.Equal(StencilOperation.Replace, maskDraw.Settings.Stencil.PassOperation);
        Assert.Equal(0.5f, maskDraw.Properties["_Cutoff"].Float);
        Assert.Same(StandardShaders.AlphaCutout, maskDraw.Shader);
        // Cast throws if anything other than a draw follows the mask, so this also proves that no
        // further clear comes in between.
        var draws = cmds.Skip(2).Cast<DrawCommand>().ToList();
        Assert.Equal(StencilState.Disabled, draws[0].Settings.Stencil);
        Assert.Equal(CompareFunction.Equal, draws[1].Settings.Stencil.Compare);
        Assert.Equal(CompareFunction.NotEqual, draws[2].Settings.Stencil.Compare);
        // Masked sprites compare against the stencil but write nothing to it, so the mask left for
        // the second one is unchanged by the first.
        Assert.All(draws.Skip(1), d => Assert.Equal(0, d.Settings.Stencil.WriteMask));
    }

    [Fact]
    public void MeshRendererDrawsItsMeshOrItsFiltersWithBoundsInWorldSpace()
    {
        using var w = new RenderWorld();
        w.AddCamera();
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0)],
            Uv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)],
            Colors = [Color.White, Color.White, Color.White, new Color(1, 1, 1, 0.5f)],
        };
        // Triangles are set after the vertices because the setter checks each index against the
        // current vertex count.
        mesh.Triangles = [0, 1, 2, 1, 0, 3];
        var go = new SceneObject("quad");
        go.Transform.Position = new Vector3(3, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 4, 1);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        var material = new Material(StandardShaders.Default);
        var tex = new Texture2D(4, 4);
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", tex);
        mr.Material = material;
        mr.SetPropertyBlock(block);

        // The 1 by 1 flat mesh is scaled by (2, 4) and moved to x 3, hence size (2, 4, 0). The
        // bounds are asked for before any frame has run, so they cannot depend on rendering.
        Assert.Equal(new Bounds(new Vector3(3, 0, 0), new Vector3(2, 4, 0)), mr.Bounds);
        w.Host.Step();
        var draw = Assert.Single(w.Device.Draws);
        Assert.Equal([0, 1, 2, 1, 0, 3], draw.Indices);
        // The material is given no texture here, so this one can only have come from the property
        // block.
        Assert.Same(tex, draw.MainTexture);
        Assert.Same(material, draw.Material);
        Assert.Equal(new Color32(255, 255, 255, 128), draw.Vertices[3].Color);
        // Vertex 0 is (-0.5, -0.5), which scales to (-1, -2) and moves by 3 in x to (2, -2).
        Assert.Equal(new Vector3(2, -2, 0), draw.WorldPositions()[0]);
    }

    [Fact]
    public void EachAdditionalMaterialDrawsTheMeshOnceMoreAndCopiesLeaveTheSharedAssetsAsSet()
    {
        using var w = new RenderWorld();
        w.AddCamera();
        var mesh = new Mesh("tri") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        mesh.Triangles = [0, 1, 2];
        var go = new SceneObject("tri");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        var first = new Material(StandardShaders.Default, "first");
        var outline = new Material(StandardShaders.Default, "outline");
        mr.SharedMaterials = [first, outline];
        w.Host.Step();
        // One mesh with two materials gives two draws, in the order of the material list.
        Assert.Equal(["first", "outline"], w.Device.Draws.Select(d => d.Material!.Name));
        Assert.All(w.Device.Draws, d => Assert.Equal([0, 1, 2], d.Indices));

        // Reading InstanceMaterial or InstanceMesh makes the private copy. From then on Material
        // and Mesh return that copy, while the Shared properties go on returning the assets that
        // were assigned.
        var own = mr.InstanceMaterial;
        var ownMesh = filter.InstanceMesh!;
        Assert.NotSame(first, own);
        Assert.Same(own, mr.Material);
        Assert.Same(first, mr.SharedMaterial);
        Assert.Equal([first, outline], mr.SharedMaterials);
        Assert.NotSame(mesh, ownMesh);
        Assert.Same(ownMesh, filter.Mesh);
        Assert.Same(mesh, filter.SharedMesh);

        filter.Mesh = mesh;                       // setting the mesh drops the copy
        // The copy belongs to the filter, which destroys it when a mesh is assigned, so a
        // reference held from before is no longer usable.
        Assert.True(ownMesh.IsDestroyed);
        Assert.Same(mesh, filter.Mesh);
        // An empty list is accepted, and SharedMaterial then reads as null instead of throwing.
        mr.SharedMaterials = [];
        Assert.Empty(mr.SharedMaterials);
        Assert.Null(mr.SharedMaterial);
    }

    [Fact]
    public void MeshKeepsBoundsAndRefusesBadTriangles()
    {
        var mesh = new Mesh { Vertices = [new(1, 2, 3), new(-1, 0, 5), new(0, 4, 3)] };
        // The smallest and largest value is taken per axis: x from -1 to 1, y from 0 to 4, z from
        // 3 to 5.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 3), new Vector3(1, 4, 5)), mesh.Bounds);
        // Two indices do not make a whole triangle. In the next case index 3 lies past the last of
        // three vertices, which are 0 to 2.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 3]);
        mesh.Triangles = [0, 1, 2];
        var read = mesh.Vertices;
        // The getter hands out a copy, so writing to the array leaves the mesh as it was.
        read[0] = Vector3.Zero;
        Assert.Equal(new Vector3(1, 2, 3), mesh.Vertices[0]);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        // With one vertex left, the old indices 1 and 2 would point at nothing, so the triangle
        // list is emptied along with the change.
        mesh.Vertices = [Vector3.Zero];
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void MaterialBlendModeReachesTheDraw_AndCopiesKeepIt()
    {
        using var w = new RenderWorld();
        w.AddCamera();
        var sr = w.AddSprite("s", Vector3.Zero);
        sr.Material = new Material(StandardShaders.Default) { Blend = BlendMode.Additive };
        // The copy constructor carries the blend mode over, which is checked apart from the draw.
        Assert.Equal(BlendMode.Additive, new Material(sr.Material).Blend);
        w.Host.Step();
        Assert.Equal(BlendMode.Additive, Assert.Single(w.Device.Draws).Settings.Blend);
    }

    [Fact]
    public void InstanceMaterialIsAPrivateCopyUsedFromThenOn()
    {
        using var w = new RenderWorld();
        var shared = new Material(StandardShaders.Default);
        shared.SetFloat("_X", 1);
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.Material = shared;
        b.Material = shared;
        // Only the renderer that asks gets a copy. The other one and the shared material keep the
        // value 1.
        var own = a.InstanceMaterial;
        own.SetFloat("_X", 2);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(shared, b.Material);
        Assert.Equal(1f, shared.GetFloat("_X"));
    }

    /// <summary>
    /// Notes the name of the camera at each call, so a test sees how often it was told as well as
    /// by which camera.
    /// </summary>
    public sealed class WillRenderProbe : Component, IWillRenderHandler
    {
        public List<string> Cameras = new();
        public void OnWillRender(Renderer renderer, Camera camera) => Cameras.Add(camera.SceneObject.Name);
    }
}
