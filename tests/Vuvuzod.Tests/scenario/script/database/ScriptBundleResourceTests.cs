/*
 * Packs the repository's scenario folder into a script bundle and checks that the player's preload
 * chain reads the catalogue from it through a ResourceManager. The constructor writes the bundle
 * and its manifest, waits for the manager and makes it the asset source. The test then preloads,
 * queries the static ZNACorePlayer and clears the cache again. Script data and source are static,
 * so Dispose resets both for the tests that follow.
 */
using System.Text;
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Database;

/// <summary>The catalogue preloaded from the bundle "znavg/script" through the game's resource manager.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptBundleResourceTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly ResourceManager m_res;

    public ScriptBundleResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_f.Data, "znavg"));
        var dir = Path.Combine(Vuvuzod.Tests.Scenario.Script.TestAssets.RepoRoot, "content", "scenario");
        var w = new BundleWriter("znavg/script.quarl3d");
        // Files ending in .asset are stored as data assets and the rest as text, so the database
        // loads as an object while its scripts stay plain text.
        foreach (var file in Directory.GetFiles(dir))
            w.AddAsset("assets/scenario/" + Path.GetFileName(file), file.EndsWith(".asset", StringComparison.Ordinal) ? "data" : "text", File.ReadAllBytes(file));
        w.Save(Path.Combine(m_f.Data, "znavg", "script.quarl3d"));
        var manifest = new BundleManifest([new KeyValuePair<string, IReadOnlyList<string>>("znavg/script.quarl3d", [])]);
        new BundleWriter("StreamingAssets").AddAsset("AssetBundleManifest", "manifest", Encoding.UTF8.GetBytes(manifest.ToJson()))
            .Save(Path.Combine(m_f.Data, "StreamingAssets"));
        m_res = m_f.Framework.AddComponent<ResourceManager>();
        var ok = false;
        m_res.Initialize("StreamingAssets", () => ok = true);
        Assert.True(m_f.RunUntil(() => ok));
        // This manager is not registered with the facade, so the source is assigned by hand.
        ZNAResources.Source = new ZNAResourceManagerSource(m_res);
    }

    public void Dispose()
    {
        ZNACorePlayer.SetScriptData(null, null);
        ZNAResources.Source = null;
        Bundle.UnloadAll(true);
        m_f.Dispose();
    }

    [Fact]
    public void ThePreloadChainReadsTheCatalogueFromTheBundle()
    {
        using var log = LogCapture.Start();
        var progress = new List<float>();
        // The preload finishes on later frames, so the first progress report is the sign to go on;
        // it is also the only one, a single 1.
        ZNACorePlayer.PreloadScripts(false, 4, null, progress.Add);
        Assert.True(m_f.RunUntil(() => progress.Count > 0));
        Assert.Equal(new[] { 1f }, progress);
        Assert.True(ZNACorePlayer.IsScriptTypeLinear(3));
        Assert.False(ZNACorePlayer.IsScriptTypeLinear(1));
        Assert.Equal("The Boathouse", ZNACorePlayer.GetScript(2002)!.name);
        // The preload has to parse the scripts too, not just load the database that lists them.
        Assert.All(ZNACorePlayer.ScriptDatabase!.scripts!, r => Assert.NotNull(r!.script));
        Assert.NotNull(m_res.GetAssetCacheByABPath(ZNAScriptDatabase.DatabaseCachePath));
        ZNACorePlayer.ClearLoadedScriptCache();
        // Clearing must drop both the manager's cache entry and the player's own reference, or the
        // catalogue would stay in memory.
        Assert.Null(m_res.GetAssetCacheByABPath(ZNAScriptDatabase.DatabaseCachePath));
        Assert.Null(ZNACorePlayer.ScriptDatabase);
    }
}
