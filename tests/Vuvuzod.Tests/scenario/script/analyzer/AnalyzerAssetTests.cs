/*
 * Checks how an analyzer turns a script's asset references into cache entries, loads them, answers
 * requests and gives them back. Analyzer builds a one-section script with the given references and
 * analyzes it, which fills AssetFastCache; Run then steps LoadAsset to its end. Only after that
 * can PreRequestAsset and LateRequestAsset return loaded assets, the latter asking the chooser
 * delegate for a path. The resource source and the host claims are process-wide, so the
 * constructor installs a fake source and Dispose undoes both.
 */
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Scenario.Script.Player;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Analyzer;

[Collection(EngineCollection.Name)]
public sealed class AnalyzerAssetTests : IDisposable
{
    private readonly FakeResources m_res = new();
    private readonly LogCapture m_log = LogCapture.Start();

    public AnalyzerAssetTests()
    {
        // The method body is empty; calling it makes the static constructor of TestAssets run,
        // which registers the asset classes.
        Vuvuzod.Tests.Scenario.Script.TestAssets.EnsureRegistered();
        ZNAResources.Source = m_res;
    }

    /// <summary>
    /// Static because the static Analyzer method adds to it. Tests of one xUnit collection do not
    /// run in parallel, so each Dispose sees just its own test's analyzers.
    /// </summary>
    private static readonly List<ZNAScriptAnalyzer> s_made = new();

    public void Dispose()
    {
        // Claims on the shared host are process-wide; every analyzer made here gives its own back.
        foreach (var a in s_made) a.Cleanup();
        s_made.Clear();
        // Cleared after the cleanups, so they can still reach the fake source if the test left it
        // in place.
        ZNAResources.Source = null;
        m_log.Dispose();
    }

    /// <summary>
    /// The references go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static ZNAScriptAnalyzer Analyzer(params string[] assets)
    {
        var json = "{\"id\": 80, \"dependentAssetInfos\": [" + string.Join(",", assets.Select(a => "\"" + a + "\"")) + "], \"sections\": [{\"id\": 1}]}";
        var db = SampleDatabase.FromTexts((80, 0, json));
        var a = new ZNAScriptAnalyzer(80, db.GetScript);
        a.Analyze(null);
        s_made.Add(a);
        return a;
    }

    /// <summary>
    /// Steps the routine by hand in place of the engine and returns the progress values it
    /// reported. The limit of 100 steps keeps a routine that never finishes from hanging the test.
    /// </summary>
    private static List<float> Run(ZNAScriptAnalyzer a)
    {
        var progress = new List<float>();
        var routine = a.LoadAsset(progress.Add);
        for (var guard = 0; guard < 100 && routine.MoveNext(); guard++) { }
        return progress;
    }

    [Fact]
    public void ReferencesMakeOneEntryEachAndOnlyWhenTheySplit()
    {
        // The repeated reference yields one entry. "bad" has no colon and "A:b:c" has one too
        // many, so neither splits into a type and a path.
        var a = Analyzer("Sprite:p/x#v1", "Sprite:p/x#v1", "AudioClip:a", "bad", "A:b:c");
        Assert.Equal(new[] { "Sprite:p/x#v1", "AudioClip:a" }, a.AssetFastCache.Keys);
        var e = a.AssetFastCache["Sprite:p/x#v1"];
        Assert.Equal(("Sprite", "p/x", "v1"), (e.typeName, e.abPath, e.variant));
        // A reference without "#" has a null variant, not an empty one.
        Assert.Null(a.AssetFastCache["AudioClip:a"].variant);
    }

    [Fact]
    public void NoAssetsReportOneInTheFirstStep()
    {
        var a = Analyzer();
        var routine = a.LoadAsset(p => Assert.Equal(1f, p));
        // An empty list must finish on the first MoveNext, without a yield.
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void ProgressClimbsPerEntryAndEndsAtOneOnce()
    {
        // Holding back the answers makes the first step stop with nothing loaded and no progress
        // reported.
        m_res.DeferAll = true;
        var a = Analyzer("Sprite:a", "Sprite:b", "Sprite:c", "Sprite:d");
        var progress = new List<float>();
        var routine = a.LoadAsset(progress.Add);
        Assert.True(routine.MoveNext());
        Assert.Empty(progress);
        m_res.AnswerPending();
        Assert.False(routine.MoveNext());
        // Four entries count a quarter each. The fourth reports 0.9999 instead of 1, so that 1 is
        // seen a single time, when the whole load is done.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0.9999f, 1f }, progress);
    }

    [Theory]
    [InlineData(new[] { "p/a", "p/x" }, "p/x")]
    [InlineData(new[] { "p/a", "p/z" }, "p/a")]
    public void TheDefaultAssetIsTheOwnPathWhenListedElseTheFirst(string[] listed, string expectedDefault)
    {
        var a = Analyzer("Sprite:p/x#v1");
        var assets = new Dictionary<string, EngineObject>();
        // Each listed path gets its own picture, so the reference check below tells which path was
        // chosen as the default.
        foreach (var p in listed) m_res.Fixed[p] = assets[p] = new Vuvuzod.Tests.Scenario.Script.TestAssets.Picture();
        // No chooser is given, since PreRequestAsset answers with the default asset and needs no
        // choice.
        a.SetABPathsDelegates((path, variant) => listed, null);
        Run(a);
        Assert.Same(assets[expectedDefault], a.PreRequestAsset("Sprite:p/x#v1"));
    }

    [Fact]
    public void ALockedVariantIsNeitherListedNorChosen()
    {
        var a = Analyzer("Sprite:p/x#_L");
        // Both delegates raise the same counter, so zero at the end shows that neither was asked.
        // The "_L" variant leaves the entry with just its own path.
        var asked = 0;
        a.SetABPathsDelegates((_, _) => { asked++; return ["p/y"]; }, (_, _) => { asked++; return "p/y"; });
        Run(a);
        Assert.Equal(new[] { "p/x" }, a.AssetFastCache["Sprite:p/x#_L"].variantAbPaths);
        Assert.NotNull(a.LateRequestAsset("Sprite:p/x#_L"));
        Assert.Equal(0, asked);
    }

    [Fact]
    public void AFailedVariantFinishesTheEntryAndLateRequestsFallBack()
    {
        var a = Analyzer("Sprite:p/x#v1");
        m_res.Failing.Add("p/x3");
        // The chooser captures this variable, so each assignment below changes the answer to the
        // next late request without loading again.
        string chosen = "p/x3";
        a.SetABPathsDelegates((_, _) => ["p/x", "p/x2", "p/x3"], (_, _) => chosen);
        Assert.Equal(1f, Run(a)[^1]);
        var entry = a.AssetFastCache["Sprite:p/x#v1"];
        // The failed load leaves null at the position of its path, so variantAssets still lines up
        // with variantAbPaths. Progress reaches 1 all the same.
        Assert.Null(entry.variantAssets![2]);
        Assert.Contains("[ZNAScriptAnalyzer] Load asset failed Sprite:p/x#v1", m_log.Errors);
        // Three choices are tried: a path whose load failed, one that loaded, and one that is not
        // listed. The first and last fall back to the default asset, each with its own message.
        Assert.Same(entry.asset, a.LateRequestAsset("Sprite:p/x#v1"));
        Assert.Contains("[ZNAScriptAnalyzer] No selected abPath p/x3 is found in assetCache Sprite:p/x#v1: asset is found but null!", m_log.Errors);
        chosen = "p/x2";
        Assert.Same(entry.variantAssets[1], a.LateRequestAsset("Sprite:p/x#v1"));
        chosen = "p/q";
        Assert.Same(entry.asset, a.LateRequestAsset("Sprite:p/x#v1"));
        Assert.Contains("[ZNAScriptAnalyzer] No selected abPath p/q is found in assetCache Sprite:p/x#v1: not found in variantAbPaths!", m_log.Errors);
        // A reference outside the script's list has no entry to fall back on, so the answer is
        // null.
        Assert.Null(a.PreRequestAsset("Sprite:unlisted"));
        Assert.Contains("[ZNAScriptAnalyzer] No asset fast cache is available for Sprite:unlisted!", m_log.Errors);
    }

    [Fact]
    public void CustomComponentTypesKeepTheTemplatesComponent()
    {
        Assert.True(ZNAScriptAnalyzer.IsAssetTypeCustomComponent("ZNACubismCtrl"));
        Assert.False(ZNAScriptAnalyzer.IsAssetTypeCustomComponent("Sprite"));
        Assert.Equal(ZNAAssetLoadKind.Template, ZNAScriptAnalyzer.AssetTypeNameToType("ZNABackground"));
        Assert.Equal(ZNAAssetLoadKind.Generic, ZNAScriptAnalyzer.AssetTypeNameToType("Texture"));
        var a = Analyzer("ZNACubismCtrl:m/keeper", "ZNAComic:c/none");
        Run(a);
        Assert.IsType<Vuvuzod.Tests.Scenario.Script.TestAssets.Model>(a.PreRequestAsset("ZNACubismCtrl:m/keeper"));
        // The fake answers every template with a model, which is no comic.
        Assert.Null(a.PreRequestAsset("ZNAComic:c/none"));
        Assert.Contains("[ZNAScriptAnalyzer] Asset ZNAComic:c/none is not loaded yet. Call LoadAsset() first!", m_log.Errors);
    }

    [Fact]
    public void CleanupGivesTheHostBack()
    {
        var a = Analyzer("Sprite:p/x", "AudioClip:a");
        Run(a);
        Assert.True(m_res.IsHosted("p/x"));
        // Loaded assets are held under the analyzer's shared host object, one claim per path,
        // which is what Cleanup has to release.
        Assert.Contains(ZNAScriptAnalyzer.AssetHost, m_res.Hosts["a"]);
        Assert.Equal(ZNAScriptAnalyzer.AssetHostName, ZNAScriptAnalyzer.AssetHost.Name);
        a.Cleanup();
        Assert.False(m_res.IsHosted("p/x"));
        Assert.False(m_res.IsHosted("a"));
        Assert.Empty(a.AssetFastCache);
    }

    [Fact]
    public void WithoutAResourceSourceTheListFollowsThePlayAndCleanupEmptiesItAndGivesTheClaimsBack()
    {
        var a = Analyzer("Sprite:p/x", "AudioClip:a");
        Run(a);
        Assert.Equal(1, ZNAScriptAnalyzer.HostClaimCount("p/x"));
        // From here on nothing can be loaded, but the claims are counted on the analyzer's side
        // and must still be kept right.
        ZNAResources.Source = null;
        a.RootScript!.dependentAssetInfos = ["AudioClip:a"];
        // Validate matches the cache to the changed list: the entry for "p/x" goes together with
        // its claim, while "AudioClip:a" stays until Cleanup.
        a.Validate();
        Assert.Equal(new[] { "AudioClip:a" }, a.AssetFastCache.Keys);
        Assert.Equal(0, ZNAScriptAnalyzer.HostClaimCount("p/x"));
        a.Cleanup();
        Assert.Empty(a.AssetFastCache);
        Assert.Equal(0, ZNAScriptAnalyzer.HostClaimCount("a"));
    }
}
