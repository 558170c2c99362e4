/*
 * Checks how a Skeleton built from the bird data turns local bone values into world positions, how
 * lookups in a skin fall back to the default skin, and which objects are shared or duplicated when
 * skins and attachments are copied. Tests that move something call UpdateWorldTransform before
 * they read positions or compute vertices, because those results come from the matrices it
 * refreshes. Ownership is checked by identity with Same and NotSame, since a copy with equal
 * values would otherwise pass for a shared object.
 */
using System.Numerics;
using Quarl.Characters.Skeletons;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Skeletons;

/// <summary>Bones, skins and attachments: setup pose, world matrices, skins with fallback, copies and dressed clones.</summary>
public class SkeletonPoseTests
{
    /// <summary>
    /// The file bytes are cached for the test run, but each test calls Load itself. A test that
    /// compares identities keeps one result in a variable and takes both sides from it.
    /// </summary>
    private static SkeletonData Bird() => SkeletonData.Load(CharacterWorld.BirdFiles);

    [Fact]
    public void WorldMatricesChainParentsAndThePlaceOfTheSkeleton()
    {
        using var world = new CharacterWorld();
        var skeleton = new Skeleton(Bird());
        skeleton.UpdateWorldTransform();
        // neck at (30, 30) of body (0, 60), turned 35 degrees; head 50 along the neck, turned back.
        var neck = skeleton.FindBone("neck")!;
        Assert.Equal(new Vector2(30, 90), neck.WorldPosition);
        var head = skeleton.FindBone("head")!;
        // Bones are turned in degrees while MathF takes radians. With 35 degrees the head should
        // stand near (70.96, 118.68).
        float r = 35f * MathF.PI / 180f;
        Assert.Equal(30 + 50 * MathF.Cos(r), head.WorldPosition.X, 3);
        Assert.Equal(90 + 50 * MathF.Sin(r), head.WorldPosition.Y, 3);
        skeleton.X = 100;
        skeleton.ScaleX = -1;
        skeleton.UpdateWorldTransform();
        // The mirror acts about the skeleton's own origin before X is added: -1 * 30 + 100 = 70.
        // The neck variable is still good here because the update writes into the same bone
        // object.
        Assert.Equal(100 - 30, neck.WorldPosition.X, 3);
    }

    [Fact]
    public void ASkinReplacesTheAttachmentsItHas_AndTheDefaultSkinFillsTheRest()
    {
        using var world = new CharacterWorld();
        var data = Bird();
        var skeleton = new Skeleton(data);
        var body = skeleton.FindSlot("body")!;
        var defaultBody = body.Attachment;
        // A slot shows the skin's own attachment object, not a copy, so editing it through the
        // slot would edit the skin.
        Assert.Same(data.DefaultSkin!.GetAttachment(body.Index, "body"), defaultBody);
        Assert.True(skeleton.SetSkin("dusk"));
        Assert.Same(data.FindSkin("dusk")!.GetAttachment(body.Index, "body"), body.Attachment);
        // Both skins use the key "body"; what differs is the region behind it. That is why the
        // slot can change its picture without a change of attachment name.
        Assert.Equal("body-dusk", body.Attachment!.Region!.Name);
        // The dusk skin has no eye of its own: the default skin's is found.
        Assert.Same(data.DefaultSkin.GetAttachment(skeleton.FindSlotIndex("eye"), "eye-shut"), skeleton.GetAttachment(skeleton.FindSlotIndex("eye"), "eye-shut"));
        Assert.True(skeleton.SetAttachment("eye", "eye-shut"));
        // An unknown attachment or skin name is reported by a false result and not by an
        // exception.
        Assert.False(skeleton.SetAttachment("eye", "missing"));
        Assert.False(skeleton.SetSkin("nope"));
        // The eye was switched to eye-shut above, so this proves that the reset brings back the
        // slot's setup attachment.
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("eye", skeleton.FindSlot("eye")!.Attachment!.Name);
    }

    [Fact]
    public void ACopiedSkinHoldsItsOwnAttachments_AndKeysKeepTheSkinsOrder()
    {
        using var world = new CharacterWorld();
        var data = Bird();
        var equips = new Skin("Equips");
        // CopySkin duplicates the attachments, while AddSkin further down takes over the same
        // objects. Only after a copy may a caller recolour an attachment without touching the
        // source skin.
        equips.CopySkin(data.DefaultSkin!);
        // The keys are compared as a sequence, so their order has to match too.
        Assert.Equal(data.DefaultSkin!.GetAttachmentKeys(), equips.GetAttachmentKeys());
        var slot = data.FindSlotIndex("body");
        var copy = equips.GetAttachment(slot, "body")!;
        Assert.NotSame(data.DefaultSkin.GetAttachment(slot, "body"), copy);
        copy.Color = Color.Red;
        Assert.Equal(Color.White, data.DefaultSkin.GetAttachment(slot, "body")!.Color);
        var shared = new Skin("Shared");
        shared.AddSkin(data.DefaultSkin);
        Assert.Same(data.DefaultSkin.GetAttachment(slot, "body"), shared.GetAttachment(slot, "body"));
        // Replacing an entry keeps its place; removing one closes the gap.
        var keys = equips.GetAttachmentKeys();
        // The keys list must be a snapshot: it is still read after the removal below, when a live
        // view would already have lost entry 1.
        equips.SetAttachment(keys[0].SlotIndex, keys[0].Name, copy);
        Assert.Equal(keys, equips.GetAttachmentKeys());
        Assert.True(equips.RemoveAttachment(keys[1].SlotIndex, keys[1].Name));
        Assert.Equal(keys.Where((_, i) => i != 1), equips.GetAttachmentKeys());
        Assert.Null(equips.GetAttachment(keys[1].SlotIndex, keys[1].Name));
    }

    [Fact]
    public void AClonedAttachmentDrawsTheNewPicture_KeepingOrTakingItsSize()
    {
        using var world = new CharacterWorld();
        var data = Bird();
        var body = (RegionAttachment)data.DefaultSkin!.GetAttachment(data.FindSlotIndex("body"), "body")!;
        var picture = new Texture2D(32, 16, "sprite page");
        // The rect starts at x 8 and is 16 wide on a page of 32x16, which gives U from 8/32 = 0.25
        // to 24/32 = 0.75 and V from 0 to 8/16 = 0.5.
        var sprite = new Sprite(picture, new Rect(8, 0, 16, 8), new Vector2(0.5f, 0.5f), 100, default, "badge");
        var region = AtlasRegion.FromSprite(sprite);
        Assert.Equal(new Vector2(0.25f, 0), region.UvMin);
        Assert.Equal(new Vector2(0.75f, 0.5f), region.UvMax);
        var material = new Material(StandardShaders.Default, "source");
        // By default the clone keeps the 120x80 of the attachment it replaces, whatever the size
        // of the new picture.
        var kept = (RegionAttachment)body.CloneWithRegion(region, material);
        Assert.Same(region, kept.Region);
        Assert.Same(material, kept.Material);
        Assert.Equal((120f, 80f), (kept.Width, kept.Height));
        // Without keepSize the region's pixel size is taken as it is: 16x8, not divided by the
        // sprite's 100 pixels per unit.
        var resized = (RegionAttachment)body.CloneWithRegion(region, keepSize: false);
        Assert.Equal((16f, 8f), (resized.Width, resized.Height));
        Assert.Same(body.Region, ((RegionAttachment)data.DefaultSkin.GetAttachment(data.FindSlotIndex("body"), "body")!).Region);
    }

    [Fact]
    public void AMeshCloneSharesItsShapeOnlyWhenLinked_AndAPremultipliedCloneHasItsOwnPicture()
    {
        using var world = new CharacterWorld();
        var data = Bird();
        var wing = (MeshAttachment)data.DefaultSkin!.GetAttachment(data.FindSlotIndex("wingBack"), "wing")!;
        var picture = new Texture2D(2, 1, [new Color32(255, 255, 255, 128), new Color32(200, 100, 50, 255)], "p");
        var region = AtlasRegion.FromTexture(picture);
        // A linked clone shares the shape and remembers its parent; the plain clone after it does
        // neither.
        var linked = (MeshAttachment)wing.CloneWithRegion(region, linkedMesh: true);
        var copied = (MeshAttachment)wing.CloneWithRegion(region);
        Assert.True(linked.SharesShapeWith(wing));
        Assert.Same(wing, linked.ParentMesh);
        Assert.False(copied.SharesShapeWith(wing));
        Assert.Null(copied.ParentMesh);
        var pre = wing.CloneWithRegion(region, premultiplyAlpha: true);
        Assert.True(pre.PremultipliedAlpha);
        Assert.NotSame(picture, pre.Region!.Texture);
        // Each colour channel is multiplied by alpha: 255 * 128 / 255 = 128, with alpha itself
        // unchanged. The source picture must keep its 255, hence the separate texture.
        Assert.Equal(new Color32(128, 128, 128, 128), pre.Region.Texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), picture.GetPixel(0, 0));
    }

    [Fact]
    public void AWeightedMeshFollowsBothOfItsBones()
    {
        using var world = new CharacterWorld();
        var data = Bird();
        var skeleton = new Skeleton(data);
        var slot = skeleton.FindSlot("wingBack")!;
        var wing = (MeshAttachment)slot.Attachment!;
        var before = new Vector2[wing.VertexCount];
        var after = new Vector2[wing.VertexCount];
        skeleton.UpdateWorldTransform();
        // The vertices are computed from the bones' world matrices, so the update has to come
        // first in both rounds. Two buffers are needed because the first result is compared with
        // the second.
        wing.ComputeWorldVertices(skeleton, slot, before);
        skeleton.FindBone("wingL")!.Rotation = 30;
        skeleton.UpdateWorldTransform();
        wing.ComputeWorldVertices(skeleton, slot, after);
        // Vertex 0 hangs on the body alone; vertex 3, at the far end, on the wing bone alone.
        Assert.Equal(before[0], after[0]);
        Assert.NotEqual(before[3], after[3]);
        // Vertex 1 lies between the two extremes and must travel a shorter way than the far end.
        Assert.True(Vector2.Distance(before[1], after[1]) < Vector2.Distance(before[3], after[3]));
    }
}
