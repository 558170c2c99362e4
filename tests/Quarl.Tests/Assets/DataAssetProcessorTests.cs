/*
 * Checks that a processor registered with a data asset type can rewrite the JSON before it is read
 * and touch the instance afterwards. VersionedNotesProcessor turns an old form into the current
 * one, and the static constructor registers it before any test runs. Load wraps a JSON snippet in
 * a bundle and reads it back, which takes it through both hooks.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Assets;

public sealed class VersionedNotes : DataAsset
{
    public int version;
    public string[] lines = [];
    /// <summary>
    /// Filled only by OnAfterDeserialize, so a value here proves that the hook ran.
    /// </summary>
    public string? seenAfterRead;
}

/// <summary>Upgrades {"text": "a"} to {"lines": ["a"], "version": 2}; an object already in the new form stays.</summary>
public sealed class VersionedNotesProcessor : JsonObjectProcessor
{
    public override bool CanProcess(Type type) => type == typeof(VersionedNotes);

    /// <summary>
    /// Data without a "text" key is left untouched. The special text "replace me" swaps the whole
    /// node for an array, which the failure test relies on.
    /// </summary>
    public override void OnBeforeDeserialize(Type storageType, ref JsonNode? data)
    {
        if (!CheckKey(data, "text", out var text)) return;
        if (text is JsonValue v && v.TryGetValue<string>(out var s) && s == "replace me") { data = new JsonArray(); return; }
        var obj = (JsonObject)data!;
        // The node must leave its old parent before it goes into the array, since a JsonNode can
        // have only one parent and adding an attached one throws.
        obj.Remove("text");
        obj["lines"] = new JsonArray(text);
        obj["version"] = 2;
    }

    public override void OnAfterDeserialize(Type storageType, object? instance)
    {
        // The version has been read by now, so upgraded old data gives "VersionedNotes:2".
        if (instance is VersionedNotes notes) notes.seenAfterRead = storageType.Name + ":" + notes.version;
    }
}

[Collection(MainThreadCollection.Name)]
public sealed class DataAssetProcessorTests : IDisposable
{
    static DataAssetProcessorTests() => DataAssetTypes.Register<VersionedNotes>("VersionedNotes", new VersionedNotesProcessor());

    public void Dispose() => Bundle.UnloadAll(true);

    private static VersionedNotes Load(string data, string name)
    {
        var bundle = Bundle.OpenBytes(new BundleWriter(name + ".quarl3d")
            .AddAsset("assets/notes.asset", "data", Encoding.UTF8.GetBytes("{\"type\": \"VersionedNotes\", \"data\": " + data + "}"))
            .ToBytes());
        return bundle.Load<VersionedNotes>("notes")!;
    }

    [Theory]
    [InlineData("""{"text": "old"}""", 2, new[] { "old" })]
    [InlineData("""{"version": 3, "lines": ["a", "b"]}""", 3, new[] { "a", "b" })]
    public void TheProcessorSeesTheJsonBeforeAndTheInstanceAfterReading(string data, int version, string[] lines)
    {
        // The version goes into the name, which keeps the two cases apart as notes2 and notes3.
        var notes = Load(data, "notes" + version);
        Assert.Equal(version, notes.version);
        Assert.Equal(lines, notes.lines);
        Assert.Equal("VersionedNotes:" + version, notes.seenAfterRead);
    }

    [Fact]
    public void AProcessorThatLeavesNoObjectFailsTheLoad()
    {
        var error = Assert.Throws<BundleException>(() => Load("""{"text": "replace me"}""", "notesbad"));
        Assert.Contains("not an object", error.Message);
    }

    [Fact]
    public void AProcessorMustTakeTheTypeItIsRegisteredFor()
    {
        // CanProcess accepts only VersionedNotes, so registering the processor for StoryCatalog is
        // refused; the two lines below check that the refused call left neither a type name nor a
        // processor behind.
        Assert.Throws<ArgumentException>(() => DataAssetTypes.Register<StoryCatalog>("StoryCatalogProcessed", new VersionedNotesProcessor()));
        Assert.Null(DataAssetTypes.Find("StoryCatalogProcessed"));
        Assert.Null(DataAssetTypes.ProcessorOf(typeof(StoryCatalog)));
    }
}
