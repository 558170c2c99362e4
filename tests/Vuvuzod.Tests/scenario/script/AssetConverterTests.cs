/*
 * Checks how ZNAAssetConverter reads and writes asset references at runtime, where a guid cannot
 * be turned into an object. Read parses the JSON, runs TryDeserialize against the object a field
 * already holds, and returns the result together with the instance left behind, so a test can
 * judge success, messages and the field separately. The last two tests cover writing and the types
 * the converter takes.
 */
using System.Text.Json.Nodes;
using Quarl;
using Vuvuzod.Scenario.Script;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

#pragma warning disable CS0618 // the converter is kept for old tool output and is obsolete on purpose
public sealed class AssetConverterTests
{
    private static readonly ZNAAssetConverter s_converter = new();

    /// <summary>
    /// The parameter is the method's own copy, so the converter can replace or clear it through
    /// ref; the tuple is how the caller learns the final value.
    /// </summary>
    private static (JsonHookResult Result, object? Instance) Read(string json, object? instance)
    {
        var result = s_converter.TryDeserialize(JsonNode.Parse(json), ref instance, typeof(TextAsset));
        return (result, instance);
    }

    [Fact]
    public void TheStringNullReadsAsANullReference()
    {
        // The JSON is the word null inside quotes, a string value. A bare null literal would parse
        // to a C# null node and test something else.
        var (result, instance) = Read("\"null\"", new TextAsset("x"));
        Assert.True(result.Succeeded);
        Assert.Empty(result.Messages);
        Assert.Null(instance);
    }

    [Theory]
    [InlineData("{\"guid\": \"0123abcd\"}")]
    [InlineData("{\"guid\": \"0123abcd\", \"assetPath\": \"Assets/x.png\"}")]
    [InlineData("\"guid:0123abcd\"")]
    public void AGuidIntoAFilledFieldKeepsItsObject(string json)
    {
        // The guid is not matched against the held object: any object already in the field is
        // kept, and Assert.Same proves it is the same reference.
        var held = new TextAsset("kept");
        var (result, instance) = Read(json, held);
        Assert.True(result.Succeeded, result.ToString());
        Assert.Same(held, instance);
    }

    /// <summary>
    /// A null last stands for the string form, which must give exactly two messages. The object
    /// forms add a closing message about assetPath, present or not.
    /// </summary>
    [Theory]
    [InlineData("{\"guid\": \"0123abcd\"}", "0123abcd", "No key \"assetPath\" in the JSON object")]
    [InlineData("{\"guid\": \"0123abcd\", \"assetPath\": \"Assets/x.png\"}", "0123abcd", "Can not deserialize asset by asset path at runtime")]
    [InlineData("\"guid:77ff\"", "77ff", null)]
    public void AGuidIntoAnEmptyFieldFails(string json, string guid, string? last)
    {
        var (result, instance) = Read(json, null);
        Assert.True(result.Failed);
        Assert.Null(instance);
        Assert.Equal("Failed to load asset " + guid + " from player cache", result.Messages[0]);
        Assert.Equal("Can not deserialize asset by guid at runtime", result.Messages[1]);
        if (last is null) Assert.Equal(2, result.Messages.Count);
        else Assert.Equal(last, result.Messages[^1]);
    }

    /// <summary>
    /// These inputs stop before a guid is read, so there is a single message and the held object
    /// survives. An array containing the text guid does not count as having the key.
    /// </summary>
    [Theory]
    [InlineData("{\"assetPath\": \"Assets/x.png\"}", "No key \"guid\" in the JSON object")]
    [InlineData("{}", "No key \"guid\" in the JSON object")]
    [InlineData("12", "Expected a JSON object with the key \"guid\"")]
    [InlineData("[\"guid\"]", "Expected a JSON object with the key \"guid\"")]
    public void AValueWithoutGuidFailsAtTheKeyCheck(string json, string message)
    {
        var held = new TextAsset("kept");
        var (result, instance) = Read(json, held);
        Assert.True(result.Failed);
        Assert.Equal([message], result.Messages);
        Assert.Same(held, instance);
    }

    /// <summary>
    /// Here a guid is looked at but is empty, null, not a string, or missing after the prefix.
    /// Unlike a missing key, this clears the field even though the read fails.
    /// </summary>
    [Theory]
    [InlineData("{\"guid\": \"\"}")]
    [InlineData("{\"guid\": null}")]
    [InlineData("{\"guid\": 42}")]
    [InlineData("\"guid:\"")]
    [InlineData("\"abc\"")]
    public void AnEmptyGuidClearsTheFieldAndFails(string json)
    {
        var (result, instance) = Read(json, new TextAsset("x"));
        Assert.True(result.Failed);
        Assert.Equal("Guid is null", result.Messages[0]);
        Assert.Null(instance);
    }

    [Fact]
    public void OnlyANullAssetCanBeWritten()
    {
        var ok = s_converter.TrySerialize(null, out var nothing, typeof(TextAsset));
        Assert.True(ok.Succeeded);
        Assert.Null(nothing);
        var refused = s_converter.TrySerialize(new TextAsset("x"), out var data, typeof(TextAsset));
        Assert.Equal(["Can not serialize asset at runtime"], refused.Messages);
        Assert.True(refused.Failed);
        Assert.Null(data);
    }

    /// <summary>
    /// ZNAScript is refused while ZNAScriptLib is taken. CreateInstance must give null for accepted
    /// and refused types alike.
    /// </summary>
    [Theory]
    [InlineData(typeof(EngineObject), true)]
    [InlineData(typeof(TextAsset), true)]
    [InlineData(typeof(ZNAScriptLib), true)]
    [InlineData(typeof(ZNAScript), false)]
    [InlineData(typeof(string), false)]
    public void ItTakesEngineObjectsOnly(Type type, bool expected)
    {
        Assert.Equal(expected, s_converter.CanProcess(type));
        Assert.Null(s_converter.CreateInstance(JsonNode.Parse("{\"guid\": \"a\"}"), type));
    }
}
#pragma warning restore CS0618
