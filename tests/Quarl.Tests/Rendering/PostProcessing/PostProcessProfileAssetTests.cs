/*
 * Loads post-processing profiles from JSON packed into an in-memory bundle and checks the result
 * or the error. BundleWith writes the JSON as one data asset and opens the bundle, and the tests
 * then load that asset by its short name. Bundles stay open globally until Dispose unloads them.
 * The last test uses no bundle and only looks the layer up in the component registry.
 */
using System.Text;
using Quarl;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Rendering.PostProcessing;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// open bundles are shared static state.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class PostProcessProfileAssetTests : IDisposable
{
    /// <summary>
    /// Runs once before the first test of the class, so the registry lookup below works whichever
    /// test goes first.
    /// </summary>
    static PostProcessProfileAssetTests() => RenderSystem.RegisterComponents();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs after every case. The theory
    /// below opens the same bundle name three times in a row.
    /// </summary>
    public void Dispose() => Bundle.UnloadAll(true);

    private static Bundle BundleWith(string name, string json) =>
        Bundle.OpenBytes(new BundleWriter(name).AddAsset("assets/pp/stage.asset", "data", Encoding.UTF8.GetBytes(json)).ToBytes());

    [Fact]
    public void AProfileReadsItsEffectsInOrderFromABundle()
    {
        var bundle = BundleWith("pp.quarl3d", """
            {"type": "PostProcessProfile", "data": {"Settings": [
                {"effect": "Blur", "Radius": 3, "Iterations": 2},
                null,
                {"effect": "Blur", "Enabled": false}]}}
            """);
        var profile = bundle.Load<PostProcessProfile>("stage")!;
        Assert.Equal("stage", profile.Name);
        Assert.Equal(3, profile.Settings.Count);
        var first = Assert.IsType<BlurEffectSettings>(profile.Settings[0]);
        // Enabled is missing from the first entry's JSON and comes out as true.
        Assert.Equal((3f, 2, true), (first.Radius, first.Iterations, first.Enabled));
        // The null keeps its place in the list, so the indices of later entries match the file.
        Assert.Null(profile.Settings[1]);
        Assert.False(Assert.IsType<BlurEffectSettings>(profile.Settings[2]).Enabled);
    }

    /// <summary>
    /// An unknown effect name, a missing "effect" key and a value of the wrong type. The last
    /// message carries the path down to the field, so the faulty entry can be found.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "PostProcessProfile", "data": {"Settings": [{"effect": "Sparkle"}]}}""", "'Sparkle'")]
    [InlineData("""{"type": "PostProcessProfile", "data": {"Settings": [{"Radius": 2}]}}""", "type discriminator")]
    [InlineData("""{"type": "PostProcessProfile", "data": {"Settings": [{"effect": "Blur", "Radius": "wide"}]}}""", "Settings[0].Radius")]
    public void AnUnknownOrUnnamedOrMistypedEffectIsAnErrorOfThatAsset(string json, string message)
    {
        var bundle = BundleWith("badpp.quarl3d", json);
        var error = Assert.Throws<BundleException>(() => bundle.Load<PostProcessProfile>("stage"));
        Assert.Equal("assets/pp/stage.asset", error.AssetName);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void TheLayerIsKnownToSceneFilesByItsName()
    {
        Assert.True(ComponentRegistry.TryGetType(nameof(PostProcessLayer), out var type));
        Assert.Equal(typeof(PostProcessLayer), type);
    }
}
