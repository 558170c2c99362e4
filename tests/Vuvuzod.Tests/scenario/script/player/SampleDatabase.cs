/*
 * Builds script databases from JSON text and the type config that goes with them. Samples reads
 * the two sample files, applies the optional edits and passes the texts to FromTexts, which makes
 * one record for each script. Each call returns new objects, so scripts parsed in one test do not
 * carry over to another.
 */
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Scenario.Script;

namespace Vuvuzod.Tests.Scenario.Script.Player;

/// <summary>Script databases built in memory from the sample scripts, optionally edited first.</summary>
public static class SampleDatabase
{
    public static string SampleText(int id) => File.ReadAllText(TestAssets.SamplePath(id));

    /// <summary>
    /// Records keep the order of the arguments, and tests rely on it when they index them. A null
    /// Json gives a record without a text asset.
    /// </summary>
    public static ZNAScriptDatabase FromTexts(params (int Id, int Type, string? Json)[] scripts)
    {
        var db = new ZNAScriptDatabase
        {
            scripts = scripts.Select(s => new ZNAScriptRecord
            {
                id = s.Id,
                type = s.Type,
                name = "script " + s.Id,
                textAsset = s.Json is null ? null : new TextAsset(s.Json, ZNAScript.IDToScriptFileName(s.Id)),
            }).ToArray(),
        };
        return db;
    }

    /// <summary>The two samples, each edited by <paramref name="edit1001"/> / <paramref name="edit1002"/> when given.</summary>
    public static ZNAScriptDatabase Samples(Func<string, string>? edit1001 = null, Func<string, string>? edit1002 = null) =>
        FromTexts((1001, 1, (edit1001 ?? (s => s))(SampleText(1001))), (1002, 2, (edit1002 ?? (s => s))(SampleText(1002))));

    /// <summary>
    /// The types match those Samples assigns: 1001 has type 1 and is linear, 1002 has type 2 and is
    /// not.
    /// </summary>
    public static ZNAScriptTypeConfig TypeConfig() => new()
    {
        configs =
        [
            new ZNAScriptTypeConfig.ScriptTypeSetting { type = 1, name = "main", isLinear = true },
            new ZNAScriptTypeConfig.ScriptTypeSetting { type = 2, name = "side", isLinear = false },
        ],
    };
}
