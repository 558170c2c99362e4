/*
 * Exercises the script database: lookup by id, parsing on demand, parsing in one go or in batches,
 * linking, and loading from a bundle. Most tests build a small database from JSON texts with
 * Script and Many. Batched parses hand their results back through the main-thread queue, which
 * RunAsync pumps by hand since no engine loop runs here. That queue, the collection hold and its
 * threshold are static, so the class sits in the engine collection, whose classes xUnit runs one
 * after another.
 */
using System.Text;
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Scenario.Script.Player;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Database;

[Collection(EngineCollection.Name)]
public sealed class ScriptDatabaseTests
{
    /// <summary>
    /// Builds the smallest script with numbered sections: Script(5, 2) gives id 5 with sections 1
    /// and 2, so the section count tells which record was parsed.
    /// </summary>
    private static string Script(int id, int sections = 1) =>
        "{\"id\": " + id + ", \"sections\": [" + string.Join(",", Enumerable.Range(1, sections).Select(i => "{\"id\": " + i + "}")) + "]}";

    /// <summary>
    /// Record i sits at array position i - 1 and has type i % 2, so even ids are type 0 and odd ids
    /// type 1.
    /// </summary>
    private static ZNAScriptDatabase Many(int count) =>
        SampleDatabase.FromTexts(Enumerable.Range(1, count).Select(i => (i, i % 2, (string?)Script(i))).ToArray());

    // Runs the main-thread queue (no engine runs here) until the parse reports 1.
    private static List<float> RunAsync(ZNAScriptDatabase db, int batch, int[]? ids, Action? meanwhile = null)
    {
        // The list is filled by callbacks run from the queue below, on this same thread, so it
        // needs no lock.
        var reported = new List<float>();
        db.DeserializeAllAsync(batch, ids, reported.Add);
        // Runs after the parse has begun but before any queued result is taken in, which lets a
        // test step in between.
        meanwhile?.Invoke();
        var spins = 0;
        // The spin limit keeps a parse that never finishes from hanging the run; the caller then
        // sees a list without 1.
        while (!reported.Contains(1f) && spins++ < 10_000)
        {
            if (MainThreadDispatch.Fallback.RunPending() == 0) Thread.Sleep(1);
        }
        return reported;
    }

    [Fact]
    public void GetScriptParsesOnDemandAndUsesTheFirstRecordOfAnId()
    {
        // Id 5 appears twice, id 6 has no text and id 7 has broken JSON, while id 8 is not there
        // at all.
        var db = SampleDatabase.FromTexts((5, 0, Script(5, 2)), (5, 0, Script(99)), (6, 0, null), (7, 0, "{broken"));
        using var log = LogCapture.Start();
        var first = db.GetScript(5);
        Assert.Equal(2, first!.TopLevelSectionLength);
        // The second call returns the cached object instead of parsing again.
        Assert.Same(first, db.GetScript(5));
        Assert.Null(db.GetScript(6));
        Assert.Null(db.GetScript(7));
        Assert.Null(db.GetScript(8));
        // A missing text logs two lines, the cause and then the failure, while broken JSON adds
        // just one under this tag. The filter leaves out lines logged under other tags.
        Assert.Equal(new[]
        {
            "[ZNAScriptDatabase] Script 6 text asset is null!",
            "[ZNAScriptDatabase] Failed to deserialize script 6",
            "[ZNAScriptDatabase] Failed to deserialize script 7",
            "[ZNAScriptDatabase] Script 8 is not found!",
        }, log.Errors.Where(l => l.StartsWith("[ZNAScriptDatabase]", StringComparison.Ordinal)));
    }

    [Fact]
    public void LookupsFollowTheRecordsWhenTheArrayIsReplacedOrChangedInPlace()
    {
        // The section counts 2 and 3 tell the two records of id 2 apart.
        var db = SampleDatabase.FromTexts((1, 0, Script(1)), (2, 0, Script(2, 2)), (2, 0, Script(2, 3)));
        Assert.Equal(2, db.GetScript(2)!.TopLevelSectionLength);   // the first record of an id
        var moved = db.scripts![1]!;
        var other = SampleDatabase.FromTexts((9, 0, Script(9, 4))).scripts![0]!;
        // Writing into the array goes through no setter, so the lookup has to notice the change by
        // itself.
        db.scripts[1] = other;
        Assert.Same(other, db[9]);
        Assert.Equal(3, db.GetScript(2)!.TopLevelSectionLength);   // now the only record of 2
        // The right side still reads the old array, so the new one holds the records with ids 2
        // and 1, in that order.
        db.scripts = [moved, db.scripts[0]];
        Assert.Same(moved, db[2]);
        Assert.Same(db.scripts[1], db[1]);
        Assert.Null(db[9]);
        // Changing the id on a record also bypasses the array, yet the old id must stop matching
        // and the new one must start.
        db.scripts[0]!.id = 5;
        Assert.Null(db[2]);
        Assert.Same(moved, db[5]);
    }

    [Fact]
    public void TheBatchedParseReadsTheAssetsBytesAsTheCallingThreadDoes()
    {
        // Text that is not valid UTF-8 in a name: the bytes give a tagged error on either path (a
        // string made of the text first would have turned the bytes into replacement characters).
        var broken = new TextAsset([.. "{\"id\": 3, \"name\": \"a"u8, 0xC3, 0x28, .. "\"}"u8], "s3");
        var good = new TextAsset(Encoding.UTF8.GetBytes(Script(4, 2)), "s4");
        // Each call makes new records around the same two text assets, so neither path can reuse a
        // script the other has parsed.
        ZNAScriptDatabase Make() => new() { scripts = [new ZNAScriptRecord { id = 3, textAsset = broken }, new ZNAScriptRecord { id = 4, textAsset = good }] };
        using var log = LogCapture.Start();
        var onThread = Make();
        onThread.DeserializeAll(null);
        var batched = Make();
        RunAsync(batched, 2, null);
        Assert.Null(onThread.scripts![0]!.script);
        Assert.Null(batched.scripts![0]!.script);
        Assert.Equal(onThread.scripts[1]!.script!.SerializeToText(), batched.scripts[1]!.script!.SerializeToText());
        // One error from each path, both for the broken asset.
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[ZNAScript] Can not parse script JSON:", StringComparison.Ordinal)));
    }

    [Fact]
    public void DeserializeAllParsesTheGivenIdsAndTypesListOnlyParsedScripts()
    {
        var db = Many(6);
        using var log = LogCapture.Start();
        // Id 40 has no record and is passed over without stopping the other two.
        db.DeserializeAll([2, 3, 40]);
        Assert.Equal(new[] { 2, 3 }, db.scripts!.Where(r => r!.script is not null).Select(r => r!.id));
        // Ids 2, 4 and 6 have type 0, but only 2 is parsed; the others are left out, not parsed on
        // demand, and 4 is named in the log.
        Assert.Equal(new[] { 2 }, db.GetScriptsByType(0).Select(s => s.id));
        Assert.Contains("[ZNAScriptDatabase] Script 4 is not initialized yet. Call DeserializeAll() first", log.Errors);
        db.UnloadSerializedScripts();
        Assert.All(db.scripts!, r => Assert.Null(r!.script));
    }

    /// <summary>
    /// A report is the zero-based position of the batch's last record divided by the count, with a
    /// final 1 at the end. Ten records in batches of 4 end at positions 3, 7 and 9, giving 0.3, 0.7
    /// and 0.9. A batch size of 0 acts as 1, and 32 takes all ten at once.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0.3f, 0.7f, 0.9f, 1f })]
    [InlineData(0, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f })]
    [InlineData(32, new[] { 0.9f, 1f })]
    public void BatchedParseReportsThePositionReached(int batch, float[] expected)
    {
        var db = Many(10);
        var reported = RunAsync(db, batch, null);
        Assert.Equal(expected, reported, new FloatNear());
        Assert.All(db.scripts!, r => Assert.Equal(r!.id, r.script!.id));
    }

    // A parse holding collections off ends the hold however it ends: finished, stopped by a progress
    // callback that throws, or on the calling thread.
    [Theory]
    [InlineData("finished")]
    [InlineData("callback throws")]
    [InlineData("calling thread")]
    public void AParseEndsTheCollectionHoldItBegan(string ending)
    {
        // The threshold is static, so it is saved here and put back in the finally block, even
        // when an assertion fails.
        var threshold = ZNAScriptDatabase.CollectionHoldThreshold;
        // With a threshold of 1, ten scripts are enough to start a hold.
        ZNAScriptDatabase.CollectionHoldThreshold = 1;
        try
        {
            var db = Many(10);
            if (ending == "calling thread") db.DeserializeAll(null);
            else
            {
                var reported = new List<float>();
                db.DeserializeAllAsync(4, null, p =>
                {
                    reported.Add(p);
                    if (ending == "callback throws") throw new InvalidOperationException("progress listener failed");
                });
                // The hold must already be in place when the call returns, before any batch is
                // taken in.
                Assert.NotNull(CollectionHold.Current);
                var thrown = 0;
                for (var spins = 0; reported.Count == 0 && spins < 10_000; spins++)
                {
                    // The callback runs inside RunPending, so its exception comes out here and is
                    // counted instead of ending the test.
                    try
                    {
                        if (MainThreadDispatch.Fallback.RunPending() == 0) Thread.Sleep(1);
                    }
                    catch (InvalidOperationException)
                    {
                        thrown++;
                    }
                }
                Assert.Equal(ending == "callback throws" ? 1 : 0, thrown);
                while (ending == "finished" && !reported.Contains(1f)) MainThreadDispatch.Fallback.RunPending();
            }
            Assert.Null(CollectionHold.Current);
            Assert.False(CollectionHold.CollectionsHeldOff);
            // The first batch of 4 is stored before its progress is reported, so a throw at that
            // point leaves 10 - 4 = 6 scripts unparsed.
            Assert.Equal(ending == "callback throws" ? 6 : 0, db.scripts!.Count(r => r!.script is null));
        }
        finally
        {
            ZNAScriptDatabase.CollectionHoldThreshold = threshold;
            // If an assertion failed with the hold still open, this releases it so that it does
            // not reach later tests.
            CollectionHold.Current?.Dispose();
        }
    }

    [Fact]
    public void BatchedParseOfUnknownIdsOnlyFinishes()
    {
        var db = Many(5);
        // With nothing to parse, the final 1 must still come, or a caller waiting for it would
        // wait forever.
        Assert.Equal(new[] { 1f }, RunAsync(db, 2, [77]));
        Assert.All(db.scripts!, r => Assert.Null(r!.script));
    }

    [Fact]
    public void BatchBeforeAnAlreadyParsedLastRecordIsStillStored()
    {
        var db = Many(5);
        // Record 5 is parsed beforehand, so the second batch holds only record 4 and the loop ends
        // on a record it skips. That part-filled batch must still be stored. The reports are 2/5,
        // 4/5 and then 1.
        var last = db.GetScript(5);
        var reported = RunAsync(db, 3, null);
        Assert.Equal(new[] { 0.4f, 0.8f, 1f }, reported, new FloatNear());
        Assert.All(db.scripts!, r => Assert.NotNull(r!.script));
        Assert.Same(last, db.scripts![4]!.script);
    }

    [Fact]
    public void BatchedParseKeepsAScriptParsedOnDemandMeanwhile()
    {
        var db = Many(8);
        ZNAScript? onDemand = null;
        // Script 3 is parsed by the calling thread while the batch is under way. The batch's own
        // result for it must not replace the object already handed out.
        RunAsync(db, 8, null, () => onDemand = db.GetScript(3));
        Assert.NotNull(onDemand);
        Assert.Same(onDemand, db.scripts![2]!.script);
        Assert.Same(onDemand, db.GetScript(3));
    }

    [Fact]
    public void UpdateAllLinksResolvesAcrossTheDatabase()
    {
        var db = SampleDatabase.Samples();
        // The scripts must be parsed before linking, since a link can only point to a script
        // object that exists.
        db.DeserializeAll(null);
        db.ValidateAll();
        db.UpdateAllLinks();
        var s7 = db.GetScript(1001)!.GetSectionByID(7)!;
        Assert.Same(db.GetScript(1002), s7.branchRoot!.branches![2]!.branchLink!.ExternalScript);
    }

    [Fact]
    public void DatabaseAndTypeConfigReadFromABundleAsDataAssets()
    {
        // The record points to its text with nothing before the bar, and the text asset lies in
        // the same bundle.
        var bundle = Bundle.OpenBytes(new BundleWriter("znavg/script_inline.quarl3d")
            .AddAsset("assets/scenario/script_1002.json", "text", File.ReadAllBytes(Vuvuzod.Tests.Scenario.Script.TestAssets.SamplePath(1002)))
            .AddAsset("assets/scenario/scriptDatabase.asset", "data", Encoding.UTF8.GetBytes("""
                {"type": "ZNAScriptDatabase", "data": {"scripts": [{"id": 1002, "name": "Back", "desc": "d", "type": 2, "textAsset": {"asset": "|script_1002"}}]}}
                """))
            .AddAsset("assets/scenario/scriptTypeConfig.asset", "data", Encoding.UTF8.GetBytes("""
                {"type": "ZNAScriptTypeConfig", "data": {"configs": [{"type": 2, "name": "side", "exportFlags": "x", "isLinear": true}]}}
                """))
            .ToBytes());
        var db = bundle.Load<ZNAScriptDatabase>(ZNAScriptDatabase.DatabaseFileName)!;
        var config = bundle.Load<ZNAScriptTypeConfig>(ZNAScriptTypeConfig.ConfigFileName)!;
        // The record is called Back, so this longer name can only come from the parsed script.
        Assert.Equal("Back to the Harbour", db.GetScript(1002)!.name);
        Assert.True(config.GetScriptTypeSetting(2)!.isLinear);
        bundle.Unload(true);
    }

    [Fact]
    public void TheContentCatalogueReadsEveryScriptAndType()
    {
        var dir = Path.Combine(Vuvuzod.Tests.Scenario.Script.TestAssets.RepoRoot, "content", "scenario");
        var writer = new BundleWriter("znavg/script.quarl3d");
        foreach (var file in Directory.GetFiles(dir))
            writer.AddAsset("assets/scenario/" + Path.GetFileName(file), file.EndsWith(".asset", StringComparison.Ordinal) ? "data" : "text", File.ReadAllBytes(file));
        var bundle = Bundle.OpenBytes(writer.ToBytes());
        var db = bundle.Load<ZNAScriptDatabase>(ZNAScriptDatabase.DatabaseFileName)!;
        var config = bundle.Load<ZNAScriptTypeConfig>(ZNAScriptTypeConfig.ConfigFileName)!;
        // Keeps the shipped content consistent: a record's id and name must match those inside its
        // script, and its type must have a setting.
        Assert.All(db.scripts!, r => Assert.Equal(r!.id, db.GetScript(r.id)!.id));
        Assert.All(db.scripts!, r => Assert.Equal(r!.name, db.GetScript(r.id)!.name));
        Assert.All(db.scripts!, r => Assert.Equal(r!.type, config.GetScriptTypeSetting(r.type)!.type));
        bundle.Unload(true);
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values that count as near can have different hash codes, so one constant hash is
        /// returned and Equals decides.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
