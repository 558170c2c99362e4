/*
 * Writes an art bundle and a manifest to the data folder, starts a ResourceManager on them, and
 * checks that the asset paths in a script end up as live objects on its section and standing. The
 * constructor does the setup and waits until the manager is ready. The test then drives the
 * analyzer in the order it needs: Analyze, LoadAsset stepped to its end, PreBindAssets. The
 * registered manager and the open bundles would outlive the test, so Dispose takes them down.
 */
using System.Text;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Scenario.Script.Player;
using Vuvuzod.Tests.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Assets;

/// <summary>A play's assets loaded through the game's resource manager and bound to the sections, standings and motions of its script.</summary>
[Collection(EngineCollection.Name)]
public sealed class ResourceManagerBindingTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly ResourceManager m_res;
    private ZNAScriptAnalyzer? m_analyzer;

    public ResourceManagerBindingTests()
    {
        Directory.CreateDirectory(m_f.Data);
        new BundleWriter("art.quarl3d")
            .AddAsset("assets/art/bg.png", "texture", TestPng.Bytes(4, 4), subAssets: [new BundleSubAsset("bg", "sprite", new System.Text.Json.Nodes.JsonObject())])
            .AddAsset("assets/art/voice.wav", "audio", TestWav.Bytes())
            .AddAsset("assets/art/smile.prefab", "template", Encoding.UTF8.GetBytes("""{"name": "Smile", "components": [{"type": "ZNLView"}]}"""))
            .Save(Path.Combine(m_f.Data, "art.quarl3d"));
        // The manifest names the one art bundle with an empty dependency list, so nothing else has
        // to be loaded before it.
        var manifest = new BundleManifest([new KeyValuePair<string, IReadOnlyList<string>>("art.quarl3d", [])]);
        new BundleWriter("StreamingAssets").AddAsset("AssetBundleManifest", "manifest", Encoding.UTF8.GetBytes(manifest.ToJson()))
            .Save(Path.Combine(m_f.Data, "StreamingAssets"));
        m_res = m_f.Framework.AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, m_res);
        var ok = false;
        // Initialize reports through a callback, so frames are run until it fires; asking for
        // assets earlier would race the reading of the manifest.
        m_res.Initialize("StreamingAssets", () => ok = true);
        Assert.True(m_f.RunUntil(() => ok));
    }

    public void Dispose()
    {
        // The analyzer lets go of its assets first, while the manager is still registered and the
        // bundles are still open.
        m_analyzer?.Cleanup();
        AppFacade.Instance.RemoveManager(ManagerName.Resource);
        Bundle.UnloadAll(true);
        m_f.Dispose();
    }

    private const string Script = """
        {"id": 90, "dependentAssetInfos": ["Sprite:art|bg", "AudioClip:art|voice", "ZNLView:art|smile"],
         "sections": [{"id": 1, "backgroundABPath": "art|bg", "cvAudioClip": {"clipABPath": "art|voice"},
                       "standings": [{"index": 0, "type": "Simple", "simpleSpriteABPath": "art|bg", "assetVarient": "",
                                      "live2DMotionInfos": [{"name": "smile", "emotionABPath": "art|smile"}]}]}]}
        """;

    [Fact]
    public void The_engines_pictures_and_sounds_and_the_frameworks_views_bind_from_the_cache()
    {
        // The test never sets the source itself: registering the manager in the constructor is
        // enough to get it.
        Assert.Same(m_res, Assert.IsType<ZNAResourceManagerSource>(ZNAResources.Source).Manager);
        var db = SampleDatabase.FromTexts((90, 0, Script));
        m_analyzer = new ZNAScriptAnalyzer(90, db.GetScript);
        m_analyzer.Analyze(null);
        var progress = new List<float>();
        var routine = m_analyzer.LoadAsset(progress.Add);
        // Each poll moves the load routine one step, and the wait ends when MoveNext returns
        // false.
        Assert.True(m_f.RunUntil(() => !routine.MoveNext()));
        Assert.Equal(1f, progress[^1]);
        m_analyzer.PreBindAssets();

        var section = m_analyzer.RootScript!.GetTopLevelSection(0)!;
        var sprite = Assert.IsType<Sprite>(section.background);
        Assert.Equal("bg", sprite.Name);
        Assert.Equal("voice", Assert.IsType<AudioClip>(section.CVClip).Name);
        var standing = section.standings![0]!;
        // The background and the standing name the same path, art|bg, and must share one sprite
        // object.
        Assert.Same(sprite, standing.simpleSprite);
        var view = Assert.IsType<ZNLView>(standing.live2DMotionInfos![0]!.EmotionView);
        Assert.Equal("Smile", view.SceneObject.Name);

        // Every entry is held by the analyzers' shared host, so a refresh keeps them.
        m_res.RefreshAssetCacheRefs();
        // Three entries, for bg, voice and smile: the second use of bg adds none.
        Assert.Equal(3, m_res.CachedAssetCount);
    }
}
