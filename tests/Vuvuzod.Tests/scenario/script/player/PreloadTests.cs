/*
 * Checks how the type config and script database are fetched, how scripts are parsed ahead of use,
 * and how cached script data is dropped. The constructor clears the data the fixture installed and
 * offers it through the fake resources, so each test begins unloaded and has to fetch. Synchronous
 * preloads are checked straight after the call, while asynchronous ones collect their progress in
 * the Lua table named progress, which RunUntilParsed watches while it steps frames.
 */
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Player;

[Collection(EngineCollection.Name)]
public sealed class PreloadTests : IDisposable
{
    private readonly PlayerFixture f = new();

    /// <summary>
    /// Field initialisers run first, so the fixture has already installed both data sets. They are
    /// cleared here, after the fake cache has been given copies to serve.
    /// </summary>
    public PreloadTests()
    {
        f.Resources.Fixed[ZNAScriptDatabase.DatabaseCachePath] = SampleDatabase.Samples();
        f.Resources.Fixed[ZNAScriptTypeConfig.AssetBundleName + "|" + ZNAScriptTypeConfig.ConfigFileName] = SampleDatabase.TypeConfig();
        ZNACorePlayer.SetScriptData(null, null);
    }

    public void Dispose() => f.Dispose();

    // The parse runs on worker threads: frames alone pass no real time, so a cold start could run out
    // of frames before the first batch is parsed.
    private bool RunUntilParsed()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Reads the last reported value, or 0 if there is none yet. The calling test must have
            // created the progress table, as indexing a missing one is a Lua error.
            if (f.Eval<double>("progress[#progress] or 0") >= 1) return true;
            f.Host.Step();
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Asking for the database alone causes both loads, config first. The callback runs once,
    /// inside the call, because nothing is deferred.
    /// </summary>
    [Fact]
    public void TheTypeConfigIsFetchedBeforeTheDatabase()
    {
        var done = 0;
        ZNACorePlayer.PreloadDatabase(() => done++);
        Assert.Equal(1, done);
        Assert.Equal(new[] { "znavg/script|scriptTypeConfig", "znavg/script|scriptDatabase" }, f.Resources.Loads.Select(l => l.Path));
        Assert.NotNull(ZNACorePlayer.ScriptTypeConfig);
        Assert.NotNull(ZNACorePlayer.ScriptDatabase);
    }

    [Fact]
    public void LuaPreloadsWithItsOwnCallbacks()
    {
        f.Run("ready = 0 ZNACorePlayer.PreloadTypeConfig(function() ready = ready + 1 end) ZNACorePlayer.PreloadDatabase(function() ready = ready + 10 end)");
        // The callbacks add 1 and 10, so 11 shows that each ran exactly once.
        Assert.Equal(11, f.Eval<int>("ready"));
        Assert.Equal("The Lighthouse Keeper", f.Eval<string>("ZNACorePlayer.GetScript(1001).name"));
    }

    /// <summary>
    /// A View served under the database path must not be taken for a database. Later lookups then
    /// log an error and return null, and a preload with nothing to parse still reports 1 so its
    /// caller can go on.
    /// </summary>
    [Fact]
    public void AFetchOfAnotherKindOfAssetGivesNothing()
    {
        f.Resources.Fixed[ZNAScriptDatabase.DatabaseCachePath] = new Vuvuzod.Tests.Scenario.Script.TestAssets.View();
        ZNACorePlayer.PreloadDatabase((Action?)null);
        Assert.Null(ZNACorePlayer.ScriptDatabase);
        Assert.Null(ZNACorePlayer.GetScript(1001));
        Assert.Contains("[ZNACorePlayer] Script database is not loaded yet!", f.Log.Errors);
        var reported = new List<float>();
        ZNACorePlayer.PreloadScripts(false, 4, null, reported.Add);
        Assert.Equal(new[] { 1f }, reported);
    }

    /// <summary>
    /// Script 1001 is parsed first, and then only 1002 is preloaded. The preload drops the earlier
    /// parse, leaving the first record empty, so the next GetScript(1001) builds a new object.
    /// </summary>
    [Fact]
    public void ASynchronousPreloadParsesAfreshAndReportsOneOnce()
    {
        ZNACorePlayer.PreloadDatabase((Action?)null);
        var before = ZNACorePlayer.GetScript(1001);
        var reported = new List<float>();
        ZNACorePlayer.PreloadScripts(false, 4, [1002], reported.Add);
        Assert.Equal(new[] { 1f }, reported);
        Assert.Null(ZNACorePlayer.ScriptDatabase!.scripts![0]!.script);
        Assert.NotNull(ZNACorePlayer.ScriptDatabase!.scripts![1]!.script);
        Assert.NotSame(before, ZNACorePlayer.GetScript(1001));
    }

    /// <summary>
    /// Two scripts in batches of one give 0/2, 1/2 and 2/2, hence "0 0.5 1". The loader object
    /// exists while parsing runs and is gone one frame after the last report.
    /// </summary>
    [Fact]
    public void AnAsynchronousPreloadReportsBatchesAndDropsItsLoader()
    {
        f.Run("progress = {} ZNACorePlayer.PreloadScripts(true, 1, nil, function(p) progress[#progress + 1] = p end)");
        Assert.NotNull(SceneObject.Find(ZNACorePlayer.LoaderObjectName));
        Assert.True(RunUntilParsed());
        Assert.Equal("0 0.5 1", f.Eval<string>("table.concat(progress, ' ')"));
        f.Host.Step();
        Assert.Null(SceneObject.Find(ZNACorePlayer.LoaderObjectName));
        Assert.All(ZNACorePlayer.ScriptDatabase!.scripts!, r => Assert.NotNull(r!.script));
    }

    [Fact]
    public void ALuaErrorInTheProgressFunctionIsLoggedAndTheParseStillEnds()
    {
        // The value is stored before the error is raised, so the reports at 0 and 0.5 both fail
        // yet still appear in the list. The parse must go on to 1 regardless.
        f.Run("progress = {} ZNACorePlayer.PreloadScripts(true, 1, nil, function(p) progress[#progress + 1] = p if p < 1 then error('progress broke') end end)");
        Assert.True(RunUntilParsed());
        Assert.Equal("0 0.5 1", f.Eval<string>("table.concat(progress, ' ')"));
        Assert.All(ZNACorePlayer.ScriptDatabase!.scripts!, r => Assert.NotNull(r!.script));
        Assert.Contains(f.Log.Errors, e => e.StartsWith("[ZNACorePlayer] Lua preload progress failed: ") && e.Contains("progress broke"));
    }

    [Fact]
    public void TracedScriptsClearWithMemory()
    {
        ZNACorePlayer.PreloadDatabase((Action?)null);
        ZNACorePlayer.TraceLoadedScriptRes(12);
        ZNACorePlayer.TraceLoadedScriptRes(13);
        Assert.Contains(13, ZNACorePlayer.LoadedScriptTrace);
        // Clearing memory must both forget the database reference and ask the cache to unload it.
        Vuvuzod.Core.ZNLUtil.ClearMemory(false);
        Assert.Null(ZNACorePlayer.ScriptDatabase);
        Assert.Contains("znavg/script|scriptDatabase", f.Resources.Unloaded);
        ZNACorePlayer.UnloadCachedScriptRes(12);
        Assert.Contains("znavg/script|script_12", f.Resources.Unloaded);
    }
}
