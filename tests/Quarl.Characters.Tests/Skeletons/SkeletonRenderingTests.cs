/*
 * Steps a headless world and reads the recorded draws to check how a posed skeleton reaches the
 * render device, through SkeletonRenderer in the scene and through SkeletonGraphic on a canvas.
 * Where a starting clip, loop flag or scale is used, it is set before SkeletonData, whose
 * assignment makes the skeleton and its animation state available at once. Host.Step then runs
 * whole frames, while a direct call to Update moves one component on by a chosen time. Draws
 * without a target texture are the ones counted in the scene tests.
 */
using System.Numerics;
using Quarl.Characters.Skeletons;
using Quarl.Characters.Tests.Support;
using Quarl.UI;
using Xunit;

namespace Quarl.Characters.Tests.Skeletons;

/// <summary>The world renderer and the UI graphic both draw the posed skeleton through the renderer interface.</summary>
public class SkeletonRenderingTests
{
    [Fact]
    public void TheWorldRendererPlaysItsStartingClipOnTheGameClockAndDrawsEveryAttachment()
    {
        // Frames of 0.1 seconds let the test count clip time in steps.
        using var world = new CharacterWorld(frameTime: 0.1);
        world.AddCamera(3f, new Vector3(0, 0.8f, -10));
        var go = new SceneObject("bird");
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.StartingAnimation = "flap";
        renderer.SkeletonData = SkeletonData.Load(CharacterWorld.BirdFiles);
        Assert.True(renderer.IsValid);
        int completions = 0;
        renderer.AnimationState!.Complete += _ => completions++;
        world.Host.Step(3);
        // The recording is emptied so that the vertex count below covers a single frame and not
        // the sum of four.
        world.Device.ClearRecording();
        world.Host.Step();
        Assert.Equal(-40f, renderer.Skeleton!.FindBone("wingL")!.Rotation, 2);
        var draws = world.Device.Draws.Where(d => d.Target is null).ToList();
        Assert.NotEmpty(draws);
        // Five slots show: two wing meshes of 8 vertices and three quads; all on the one atlas page.
        Assert.Equal(2 * 8 + 3 * 4, draws.Sum(d => d.Indices.Distinct().Count()));
        Assert.All(draws, d => Assert.Same(renderer.SkeletonData!.Atlas.Pages[0], d.MainTexture));
        // Skeleton pixels become world units at 0.01: the body's 120 pixels are 1.2 units wide.
        Assert.InRange(renderer.Bounds.Size.X, 1.2f, 3f);
        // Twelve frames have now run, at most 1.2 seconds. That passes the end of the 0.8 second
        // clip once and stays short of a second end at 1.6.
        world.Host.Step(8);
        Assert.Equal(1, completions);
        renderer.Freeze = true;
        // The value is read after freezing with no frame in between, so exact equality can be
        // asked for after three more frames.
        float r = renderer.Skeleton.FindBone("wingL")!.Rotation;
        world.Host.Step(3);
        Assert.Equal(r, renderer.Skeleton.FindBone("wingL")!.Rotation);
    }

    [Fact]
    public void AdditiveSlotsAndAttachmentMaterialsSplitTheDraws()
    {
        using var world = new CharacterWorld();
        world.AddCamera(3f, new Vector3(0, 0.8f, -10));
        var renderer = new SceneObject("bird").AddComponent<SkeletonRenderer>();
        renderer.SkeletonData = SkeletonData.Load(CharacterWorld.BirdFiles);
        var s = renderer.Skeleton!;
        var material = new Material(StandardShaders.Default, "equip");
        var head = s.FindSlot("head")!;
        // The clone keeps the same region, hence the same page texture, so the material alone is
        // what forces the head into a draw of its own.
        head.Attachment = head.Attachment!.CloneWithRegion(head.Attachment.Region!, material);
        renderer.Update(0f);
        world.Host.Step();
        var draws = world.Device.Draws.Where(d => d.Target is null).ToList();
        // wings and body, then the head with its own material, then eye and wing again.
        Assert.Equal(3, draws.Count);
        Assert.Same(material, draws[1].Material);
        Assert.NotSame(material, draws[0].Material);
    }

    [Fact]
    public void TheUIGraphicBuildsTheSkeletonsMeshOnItsCanvas_SkeletonOriginAtThePivot()
    {
        using var world = new CharacterWorld();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var go = new SceneObject("bird");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvasObject.Transform, keepWorld: false);
        rt.SizeDelta = new Vector2(300, 300);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = "enter";
        // Without looping the clip holds its last pose once it is over. A loop could have wrapped
        // back towards the low start by the time the place is checked.
        graphic.StartingLoop = false;
        graphic.MeshScale = 2f;
        graphic.SkeletonData = SkeletonData.Load(CharacterWorld.BirdFiles);
        Assert.True(graphic.IsValid);
        Assert.Same(graphic.SkeletonData!.Atlas.Pages[0], graphic.MainTexture);
        world.Host.Step();
        // The 28 vertices are two wing meshes of 8 and three quads of 4. They fit one section here
        // because they share one page.
        Assert.Equal(28, graphic.Mesh.VertexCount);
        Assert.Equal(1, graphic.Mesh.SectionCount);
        // enter starts the body 220 pixels low and rises; after one more second it stands at its setup place.
        float startY = graphic.BoneLocalPosition("body").Y;
        graphic.Update(1f);
        world.Host.Step();
        // The body's setup height of 60 is doubled by MeshScale to 120. At the very start of the
        // clip it would be (60 - 220) * 2 = -320, which is why startY must be negative.
        Assert.Equal(60f * 2f, graphic.BoneLocalPosition("body").Y, 2);
        Assert.True(startY < 0f);
        Assert.Contains(world.Device.Draws, d => d.MainTexture == graphic.MainTexture);
        // Tinting the graphic tints every vertex.
        graphic.Color = new Color(1, 0, 0, 1);
        world.Host.Step();
        // The tint multiplies the vertex colours, so a green of 0 in the tint leaves no green in
        // any vertex.
        Assert.All(graphic.Mesh.Vertices.ToArray(), v => Assert.Equal(0, v.Color.G));
    }

    [Fact]
    public void AGraphicWithoutDataIsNotValidAndDrawsNothing()
    {
        using var world = new CharacterWorld();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var go = new SceneObject("empty");
        go.AddComponent<RectTransform>().SetParent(canvasObject.Transform, false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        world.Host.Step();
        Assert.False(graphic.IsValid);
        Assert.Null(graphic.AnimationState);
        Assert.Equal(0, graphic.Mesh.VertexCount);
        // There is no assertion after this call: it passes when updating a graphic without data
        // does not throw.
        graphic.Update(1f);
    }
}
