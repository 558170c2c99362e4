/*
 * Checks how a camera's PostProcessLayer turns a profile into a chain of blits. CameraWithLayer
 * builds a world with one camera and the layer, a single Host.Step renders it, and the recorded
 * BlitCommands show which passes ran, in what order, and from which texture into which.
 * ViewportImage ties the end of the chain to what the camera displays. The last test covers the
 * blur settings alone and renders nothing.
 */
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering.PostProcessing;

public class PostProcessLayerTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using
    /// block.
    /// </summary>
    private static (RenderWorld World, PostProcessLayer Layer) CameraWithLayer(PostProcessProfile? profile)
    {
        var w = new RenderWorld(200, 100);
        var cam = w.AddCamera();
        var layer = cam.SceneObject.AddComponent<PostProcessLayer>();
        layer.Profile = profile;
        return (w, layer);
    }

    /// <summary>
    /// Takes the blits in the order they were recorded, which is the order the effects ran in.
    /// </summary>
    private static BlitCommand[] Blits(RenderWorld w) => w.Device.Commands.OfType<BlitCommand>().ToArray();

    /// <summary>The texture the camera finally drew into its viewport.</summary>
    private static Texture? ViewportImage(RenderWorld w) => w.Device.Draws.Last().Settings.Texture;

    [Fact]
    public void EnabledEffectsRunInProfileOrderEachReadingThePreviousResult()
    {
        var profile = new PostProcessProfile { Name = "stage" };
        var first = profile.AddSettings<BlurEffectSettings>();
        first.Radius = 3;
        profile.AddSettings<BlurEffectSettings>().Enabled = false;
        // A null entry in the list is skipped just like a disabled effect, and the entries after
        // it still run.
        profile.Settings.Add(null);
        var second = profile.AddSettings<BlurEffectSettings>();
        second.Radius = 2;
        second.Iterations = 2;
        var (w, _) = CameraWithLayer(profile);
        using (w)
        {
            w.Host.Step();
            var blits = Blits(w);
            // One round (across, down) at radius 3, then two rounds at radius 2; the disabled one adds nothing.
            Assert.Equal([3f, 3f, 2f, 2f, 2f, 2f], blits.Select(b => b.Properties["_BlurRadius"].Float));
            // Each radius is drawn by the blur pass whose fixed fetch count fits it (2 pairs for 3 texels, 1 for 2).
            var pairsOf = Enumerable.Range(1, StandardShaders.BlurMaxPairs).ToDictionary(StandardShaders.BlurPass);
            // The dictionary maps each blur pass shader back to its pair count. A shader that is
            // not a blur pass gives 0 and so fails the comparison.
            Assert.Equal([2, 2, 1, 1, 1, 1], blits.Select(b => pairsOf.GetValueOrDefault(b.Shader)));
            // The second effect starts from the first one's result and ends in the image the camera shows.
            Assert.Same(blits[1].Target, blits[2].Source);
            Assert.Same(blits[^1].Target, ViewportImage(w));
            // The second effect writes to a different texture than the one it started from, so it
            // does not overwrite its own input.
            Assert.NotSame(blits[1].Target, blits[^1].Target);
        }
    }

    public static TheoryData<string> EmptyProfiles => new() { "none", "destroyed", "all disabled", "empty" };

    [Theory]
    [MemberData(nameof(EmptyProfiles))]
    public void WithNothingToRunTheImagePassesThroughUnchanged(string kind)
    {
        PostProcessProfile? profile = kind == "none" ? null : new PostProcessProfile();
        if (kind == "all disabled") profile!.AddSettings<BlurEffectSettings>().Enabled = false;
        if (kind == "destroyed")
        {
            profile!.AddSettings<BlurEffectSettings>();
            // The profile is destroyed before the layer receives it. The layer then reports a null
            // Profile, and the frame behaves as if none had been set.
            EngineObject.DestroyImmediate(profile);
        }
        var (w, layer) = CameraWithLayer(profile);
        using (w)
        {
            if (kind == "destroyed") Assert.Null(layer.Profile);
            w.Host.Step();
            // Even with no effect to run, one plain copy is made, because the image still has to
            // reach the texture that is shown in the viewport.
            var copy = Assert.Single(Blits(w));
            Assert.NotSame(StandardShaders.Blur, copy.Shader);
            Assert.Same(copy.Target, ViewportImage(w));
        }
    }

    /// <summary>
    /// Negative values become 0. NaN has a case of its own because it compares false with
    /// everything, so a bare "less than zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(5f, 5f)]
    public void BlurSettingsKeepASoundRadius(float given, float kept)
    {
        var s = new BlurEffectSettings { Radius = given, Iterations = -1 };
        Assert.Equal(kept, s.Radius);
        Assert.Equal(0, s.Iterations);
    }
}
