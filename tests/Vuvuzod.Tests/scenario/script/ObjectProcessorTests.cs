/*
 * Checks the processors that may rewrite JSON before an object is read from it.
 * ZNAScriptLibProcessor turns a library with top-level sections into one with a scripts list,
 * while the branch and section processors must leave their input as it is. Upgrade and the direct
 * calls pass a node by ref, so a test sees both a replaced node and changes made inside it. Later
 * tests cover type matching, the shared key check and a full load from a bundle, where the
 * library's processor is found through DataAssetTypes.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quarl;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

/// <summary>
/// Tests within one xUnit collection do not run in parallel with each other, which matters for the
/// test that opens a bundle.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ObjectProcessorTests
{
    private static JsonNode? Upgrade(string json)
    {
        var node = JsonNode.Parse(json);
        new ZNAScriptLibProcessor().OnBeforeDeserialize(typeof(ZNAScriptLib), ref node);
        return node;
    }

    /// <summary>
    /// Only sections moves into the new single entry; other keys stay at the top level. A sections
    /// key holding null still triggers the upgrade, and a scripts key holding null does not prevent
    /// it. The comparison is on text, so the order of keys counts too.
    /// </summary>
    [Theory]
    [InlineData("""{"sections": [{"id": 1}, {"id": 2}]}""", """{"scripts":[{"sections":[{"id":1},{"id":2}]}]}""")]
    [InlineData("""{"libName": "old", "sections": [], "scriptType": 3}""", """{"libName":"old","scriptType":3,"scripts":[{"sections":[]}]}""")]
    [InlineData("""{"sections": null}""", """{"scripts":[{"sections":null}]}""")]
    [InlineData("""{"scripts": null, "sections": [{"id": 4}]}""", """{"scripts":[{"sections":[{"id":4}]}]}""")]
    public void TheOlderLibraryLayoutBecomesAOneScriptList(string before, string after)
    {
        Assert.Equal(after, Upgrade(before)!.ToJsonString());
    }

    /// <summary>
    /// Any scripts value other than null blocks the upgrade, even an object in place of a list. Key
    /// names are case-sensitive, and a root that is an array or a number passes through.
    /// </summary>
    [Theory]
    [InlineData("""{"scripts": [{"sections": [{"id": 1}]}], "libName": "new"}""")]
    // Already in the list form: the stray sections must not replace the scripts there.
    [InlineData("""{"scripts": [{"sections": [{"id": 1}]}], "sections": [{"id": 9}]}""")]
    [InlineData("""{"sections": [{"id": 9}], "scripts": {}}""")]
    [InlineData("""{"Sections": [1]}""")]
    [InlineData("""{}""")]
    [InlineData("""[{"sections": []}]""")]
    [InlineData("""7""")]
    public void ALibraryNotInTheOlderLayoutIsLeftAlone(string json)
    {
        var node = JsonNode.Parse(json);
        // Two checks are needed: the reference shows that the node was not replaced, and the text
        // shows that it was not changed in place.
        var original = node;
        new ZNAScriptLibProcessor().OnBeforeDeserialize(typeof(ZNAScriptLib), ref node);
        Assert.Same(original, node);
        Assert.Equal(JsonNode.Parse(json)!.ToJsonString(), node!.ToJsonString());
    }

    [Fact]
    public void TheUpgradeLeavesNullAlone()
    {
        JsonNode? node = null;
        new ZNAScriptLibProcessor().OnBeforeDeserialize(typeof(ZNAScriptLib), ref node);
        Assert.Null(node);
    }

    /// <summary>
    /// Both samples carry a top-level sections key, which would set off the library upgrade; for
    /// branches and sections it must have no effect.
    /// </summary>
    [Theory]
    [InlineData("""{"sections": [{"id": 1}], "branches": [{"desc": "a"}]}""")]
    [InlineData("""{"desc": "a", "sections": [{"id": 2}]}""")]
    public void BranchesAndSectionsAreReadAsTheyAre(string json)
    {
        JsonNode? forBranch = JsonNode.Parse(json), forSection = JsonNode.Parse(json);
        // Keeps the original references, since the calls below receive the other two variables by
        // ref and could replace them.
        var (branch, section) = (forBranch, forSection);
        new ZNAScriptBranchProcessor().OnBeforeDeserialize(typeof(ZNABranch), ref forBranch);
        new ZNAScriptSectionProcessor().OnBeforeDeserialize(typeof(ZNAScriptSection), ref forSection);
        Assert.Same(branch, forBranch);
        Assert.Same(section, forSection);
        Assert.Equal(JsonNode.Parse(json)!.ToJsonString(), forBranch!.ToJsonString());
        Assert.Equal(JsonNode.Parse(json)!.ToJsonString(), forSection!.ToJsonString());
    }

    /// <summary>
    /// Each row gives a processor, a type and whether it is taken. Matching is by exact type in
    /// both directions: a base type such as object or DataAsset is refused by a processor for a
    /// narrower type, and a derived type by one for its base.
    /// </summary>
    public static TheoryData<JsonObjectProcessor, Type, bool> Types => new()
    {
        { new ZNAScriptBranchProcessor(), typeof(ZNABranch), true },
        { new ZNAScriptBranchProcessor(), typeof(ZNABranchRoot), false },
        { new ZNAScriptBranchProcessor(), typeof(object), false },
        { new ZNAScriptSectionProcessor(), typeof(ZNAScriptSection), true },
        { new ZNAScriptSectionProcessor(), typeof(ZNABranch), false },
        { new ZNAScriptLibProcessor(), typeof(ZNAScriptLib), true },
        { new ZNAScriptLibProcessor(), typeof(DataAsset), false },
        // The family's rule on a type that can have subclasses: the type itself only.
        { new BaseProcessor(), typeof(DataAsset), true },
        { new BaseProcessor(), typeof(ZNAScriptLib), false },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void AProcessorTakesItsOwnTypeButNoDerivedType(JsonObjectProcessor processor, Type type, bool expected)
    {
        Assert.Equal(expected, processor.CanProcess(type));
    }

    [Fact]
    public void TheKeyCheckFindsKeysOfAnObjectOrItsMap()
    {
        var obj = (JsonObject)JsonNode.Parse("""{"a": 1, "n": null}""")!;
        Assert.True(BaseProcessor.Check(obj, "a", out var a));
        Assert.Equal(1, a!.GetValue<int>());
        // A key that is present with a null value counts as found, and only the return value tells
        // it from a missing key, since the out value is null in both cases.
        Assert.True(BaseProcessor.Check(obj, "n", out var n));
        Assert.Null(n);
        Assert.False(BaseProcessor.Check(obj, "b", out var b));
        Assert.Null(b);
        // The cast selects the overload that takes a dictionary. The upper-case key shows that
        // this lookup is case-sensitive as well.
        Assert.True(BaseProcessor.Check((IDictionary<string, JsonNode?>)obj, "a", out _));
        Assert.False(BaseProcessor.Check((IDictionary<string, JsonNode?>)obj, "A", out _));
    }

    [Fact]
    public void AnOlderLibraryReadsFromABundleThroughItsProcessor()
    {
        Assert.IsType<ZNAScriptLibProcessor>(DataAssetTypes.ProcessorOf(typeof(ZNAScriptLib)));
        // The bundle holds a script as text and a library in the older layout whose rawScripts
        // refers to it. After loading, scriptIDs lists 5, the id of the referenced script, and the
        // upgraded sections add no entry to it.
        var bundle = Bundle.OpenBytes(new BundleWriter("znavg/lib_upgrade.quarl3d")
            .AddAsset("assets/scenario/script_5.json", "text", Encoding.UTF8.GetBytes("{\"id\": 5}"))
            .AddAsset("assets/scenario/oldlib.asset", "data", Encoding.UTF8.GetBytes("""
                {"type": "ZNAScriptLib", "data": {"libName": "old", "scriptType": 2, "sections": [{"id": 1}],
                 "rawScripts": [{"asset": "|script_5"}]}}
                """))
            .ToBytes());
        // The bundle is unloaded even when an assertion fails, so it does not stay open for later
        // tests.
        try
        {
            var lib = bundle.Load<ZNAScriptLib>("oldlib")!;
            Assert.Equal(("old", 2), (lib.libName, lib.scriptType));
            Assert.Equal([5], lib.scriptIDs!);
            Assert.Equal(5, lib.DeserializeScript(5)!.id);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Adds no behaviour of its own, so the type rows above show the generic base class's rule. It
    /// also forwards to the inherited CheckKey overloads, which the tests could not otherwise call.
    /// </summary>
    private sealed class BaseProcessor : ZNAObjectProcessor<DataAsset>
    {
        public static bool Check(JsonObject data, string key, out JsonNode? subitem) => CheckKey(data, key, out subitem);
        public static bool Check(IDictionary<string, JsonNode?> data, string key, out JsonNode? subitem) => CheckKey(data, key, out subitem);
    }
}
