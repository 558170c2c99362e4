/*
 * Checks that a script library takes its ids from the names of its text assets, and that lookups,
 * its own label and its error messages follow from those ids.
 */
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Database;

public sealed class ScriptLibTests
{
    [Fact]
    public void IdsComeFromTheTextAssetNames()
    {
        using var log = LogCapture.Start();
        var lib = new ZNAScriptLib
        {
            libName = "chapter",
            rawScripts = [new TextAsset("{\"id\": 12}", "script_12"), new TextAsset("{\"id\": 7}", "script_7"), null, new TextAsset("{}", "script_x")],
        };
        // Fills scriptIDs, which the checks below rely on. A null entry and a name without a
        // number both become -1, so positions still line up with rawScripts.
        lib.RefreshScriptIDs();
        Assert.Equal(new[] { 12, 7, -1, -1 }, lib.scriptIDs);
        Assert.Equal("12_7_-1_-1", lib.LibID);
        Assert.Equal("ZNAScriptLib(12_7_-1_-1)chapter", lib.ToString());
        Assert.Equal(4, lib.Length);
        Assert.True(lib.ContainsScript(7));
        // A new object with id 7 is found at position 1, so the match is by id and not by
        // reference.
        Assert.Equal(1, lib.GetScriptIndex(new ZNAScript { id = 7 }));
        Assert.Equal(-1, lib.GetScriptIndex(null));
        Assert.Null(lib[9]);
        Assert.Equal(12, lib.DeserializeScript(12)!.id);
        Assert.Null(lib.DeserializeScript(99));
        // The first two errors come from the refresh and the third from DeserializeScript(99); the
        // failed index lookups log nothing.
        Assert.Equal(new[]
        {
            "[ZNAScriptLib] Script lib ZNAScriptLib(12_7_-1_-1)chapter Missing script text asset at 2",
            "[ZNAScriptLib] Script lib ZNAScriptLib(12_7_-1_-1)chapter Faild to parse script id from text asset name script_x",
            "[ZNAScriptLib] No script text asset with id 99 was found in lib ZNAScriptLib(12_7_-1_-1)chapter",
        }, log.Errors);
        Assert.Equal("ZNAScriptLib()Unnamed", new ZNAScriptLib().ToString());
    }
}
