/*
 * Checks the functions by which a cache entry of ResourceManager decides whether a host still
 * keeps an asset in use. They take the asset and a host object; a component that shows the asset
 * counts, one that shows something else or is destroyed does not, and a living scene object
 * without such a component counts too. The tests build real engine components on a headless host,
 * created with the test class and disposed after the test. The last test goes through a whole
 * entry, to show that the checker matching the asset is the one that runs.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Cache = Vuvuzod.Shell.ResourceManager._AssetCache;

namespace Vuvuzod.Tests.Shell;

/// <summary>Whether a renderer or mesh filter still shows a cached material or mesh, on the engine's own components.</summary>
[Collection(EngineCollection.Name)]
public sealed class HostCheckTests : IDisposable
{
    /// <summary>
    /// Declared first because field initialisers run in the order of the text: the host is up
    /// before the materials below are created.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly Material m_asset = new(StandardShaders.Default, "asset");
    private readonly Material m_other = new(StandardShaders.Default, "other");

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// A new scene object per call, so destroying one renderer's object leaves the others in the
    /// test alone.
    /// </summary>
    private static MeshRenderer Renderer() => new SceneObject("shape").AddComponent<MeshRenderer>();

    [Fact]
    public void A_renderer_hosts_a_material_as_shared_drawn_or_further_material()
    {
        var shared = Renderer();
        shared.SharedMaterial = m_asset;
        // The read is done for its side effect: it replaces the drawn material by a copy. The
        // asset is then no longer what Material returns, yet the renderer must still count as its
        // host.
        _ = shared.InstanceMaterial;                 // it draws its own copy now, made from the asset
        Assert.NotSame(m_asset, shared.Material);
        Assert.True(Cache.IsHostAlive_Material(m_asset, shared));

        var further = Renderer();
        further.SharedMaterials = [m_other, m_asset];
        Assert.True(Cache.IsHostAlive_Material(m_asset, further));

        var elsewhere = Renderer();
        elsewhere.SharedMaterials = [m_other, m_other];
        Assert.False(Cache.IsHostAlive_Material(m_asset, elsewhere));

        var none = Renderer();                         // no materials at all: it counts, as the kind says
        Assert.True(Cache.IsHostAlive_Material(m_asset, none));

        // This renderer passed the same check a few lines up; destroying its scene object takes
        // the component with it and turns the answer round.
        EngineObject.DestroyImmediate(further.SceneObject);
        Assert.False(Cache.IsHostAlive_Material(m_asset, further));
        Assert.True(Cache.IsHostAlive_Material(m_asset, new SceneObject("plain")));
    }

    [Fact]
    public void A_mesh_filter_hosts_its_shared_mesh_also_after_making_its_own_copy()
    {
        var mesh = new Mesh("asset") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        var filter = new SceneObject("shape").AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        Assert.True(Cache.IsHostAlive_Mesh(mesh, filter));
        // Reading InstanceMesh makes the copy and puts it in Mesh. From then on both the asset and
        // the copy count as hosted by this filter.
        var copy = filter.InstanceMesh!;
        Assert.Same(copy, filter.Mesh);
        Assert.True(Cache.IsHostAlive_Mesh(mesh, filter));
        Assert.True(Cache.IsHostAlive_Mesh(copy, filter));

        // Assigning Mesh, unlike making a copy, cuts the tie to the asset.
        filter.Mesh = new Mesh("other");
        Assert.False(Cache.IsHostAlive_Mesh(mesh, filter));
    }

    [Fact]
    public void A_video_player_hosts_its_clip_and_a_skeleton_drawer_its_data_in_the_ui_and_in_the_world()
    {
        // Both clips are read from the same kind of data, so the check has to tell them apart as
        // objects and not by what they contain.
        var clip = Quarl.Video.VideoClip.Read(Quarl.Characters.Authoring.CharacterFixtures.ShortVideo(frames: 2), "a.videoclip");
        var other = Quarl.Video.VideoClip.Read(Quarl.Characters.Authoring.CharacterFixtures.ShortVideo(frames: 2), "b.videoclip");
        var player = new SceneObject("video").AddComponent<Quarl.Video.VideoPlayer>();
        player.Clip = clip;
        Assert.True(Cache.IsHostAlive_VideoClip(clip, player));
        Assert.False(Cache.IsHostAlive_VideoClip(other, player));
        Assert.True(Cache.IsHostAlive_VideoClip(clip, new SceneObject("plain")));

        var data = Quarl.Characters.Skeletons.SkeletonData.Load(Quarl.Characters.Authoring.CharacterFixtures.BirdSkeleton());
        var world = new SceneObject("bird").AddComponent<Quarl.Characters.Skeletons.SkeletonRenderer>();
        var ui = new SceneObject("bird ui").AddComponent<Quarl.Characters.Skeletons.SkeletonGraphic>();
        // A drawer without data is no host, in contrast to a renderer without materials, which
        // counts.
        Assert.False(Cache.IsHostAlive_SkeletonDataAsset(data, world));
        Assert.False(Cache.IsHostAlive_SkeletonDataAsset(data, ui));
        world.SkeletonData = data;
        ui.SkeletonData = data;
        Assert.True(Cache.IsHostAlive_SkeletonDataAsset(data, world));
        Assert.True(Cache.IsHostAlive_SkeletonDataAsset(data, ui));
        EngineObject.DestroyImmediate(ui.SceneObject);
        Assert.False(Cache.IsHostAlive_SkeletonDataAsset(data, ui));

        // The checker is chosen from the asset's kind when the entry is made.
        var entry = new Cache("chars", "bird", data);
        // The drawer stays alive throughout; taking its data away is enough for the refresh to
        // drop it, so the count goes from 1 to 0. A check of mere life would have kept it.
        Assert.True(entry.AddHost(world));
        world.SkeletonData = null;
        entry.RefreshReference();
        Assert.Equal(0, entry.ReferenceCount);
    }
}
