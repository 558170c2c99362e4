/*
 * Checks mixers stored in bundles as JSON, from reading their groups to routing a templated audio
 * source into one of them. Each test writes a bundle in memory, opens it and loads the mixer; a
 * fault in the mixer appears at that load and not when the bundle is opened. A running
 * HeadlessHost surrounds every test, and Dispose unloads the bundles before it stops the host.
 */
using System.Text;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Audio;

/// <summary>Mixers carried by bundles, and sources in templates routed to their groups.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class AudioMixerAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Runs once, before the first test, so the template's component type is registered by the time
    /// the prefab is loaded.
    /// </summary>
    static AudioMixerAssetTests() => ComponentRegistry.Register<AudioSource>();

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _host.Dispose();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Lists the groups a mixer asset offers as parts, which lets other assets refer to them by
    /// "sub".
    /// </summary>
    private static IEnumerable<BundleSubAsset> Parts(params string[] names) =>
        names.Select(n => new BundleSubAsset(n, "audiomixergroup"));

    [Fact]
    public void ATemplatedSourceIsRoutedToAGroupOfABundledMixer()
    {
        var bundle = Bundle.OpenBytes(new BundleWriter("sound.quarl3d")
            .AddAsset("assets/audio/main.mixer", "audiomixer", Utf8("""
                {"groups": [
                  {"name": "Sound", "volume": -6.0206},
                  {"name": "Voice", "parent": "Sound"},
                  {"name": "Hidden", "exposed": ""}]}
                """), subAssets: Parts("Master", "Sound", "Voice", "Hidden"))
            .AddAsset("assets/audio/cv.prefab", "template", Utf8("""
                {"name": "CV", "components": [{"type": "AudioSource", "volume": 0.5, "loop": true, "playOnEnable": false,
                  "outputGroup": {"asset": "|main.mixer", "sub": "Voice"}}]}
                """))
            .ToBytes());

        var mixer = bundle.Load<AudioMixer>("main")!;
        // Master comes first though the JSON does not mention it; a mixer always has that group.
        Assert.Equal(["Master", "Sound", "Voice", "Hidden"], mixer.Groups.Select(g => g.Name));
        // A group exposes its name followed by "Volume" by default; the empty "exposed" of Hidden
        // turns that off.
        Assert.Equal(["MasterVolume", "SoundVolume", "VoiceVolume"], mixer.ExposedParameters.Order());

        var source = SceneObject.Instantiate(bundle.Load<SceneObject>("cv")!).GetComponent<AudioSource>()!;
        // The template's link, "|main.mixer" with sub "Voice", leads to the group of the mixer
        // already loaded and not to a copy.
        Assert.Same(mixer.FindGroup("Voice"), source.OutputGroup);
        Assert.True(source.Loop);
        // The source's 0.5 times Sound at -6.0206 dB, which is 0.5, gives 0.25; Voice and Master
        // add nothing at 0 dB. Lowering Voice by the same amount halves it to 0.125.
        Assert.Equal(0.25f, source.EffectiveGain, 4);
        Assert.True(mixer.SetFloat("VoiceVolume", -6.0206f));
        Assert.Equal(0.125f, source.EffectiveGain, 4);
    }

    /// <summary>
    /// Parents must come earlier in the list: B exists in the fifth case, but only after A names
    /// it. The "MasterVolume" case clashes with the name that the built-in Master group already
    /// exposes.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "a mixer is a JSON object")]
    [InlineData("""{"groups": {}}""", "\"groups\" must be an array")]
    [InlineData("""{"groups": [{"volume": 1}]}""", "groups[0] needs a \"name\"")]
    [InlineData("""{"groups": [{"name": "A"}, {"name": "A"}]}""", "groups[1]: a group named 'A' comes twice")]
    [InlineData("""{"groups": [{"name": "A", "parent": "B"}, {"name": "B"}]}""", "the parent 'B' is not an earlier group")]
    [InlineData("""{"groups": [{"name": "A", "volume": "loud"}]}""", "groups[0].volume must be a number")]
    [InlineData("""{"groups": [{"name": "A", "exposed": "MasterVolume"}]}""", "already exposes a parameter named 'MasterVolume'")]
    [InlineData("""{"groups": [""", "not valid JSON")]
    public void ABrokenMixerFailsWithTheBundleAndThePlace(string json, string problem)
    {
        var bundle = Bundle.OpenBytes(new BundleWriter("bad.quarl3d")
            .AddAsset("assets/audio/bad.mixer", "audiomixer", Utf8(json))
            .AddAsset("assets/audio/ok.txt", "text", Utf8("still here"))
            .ToBytes());
        var e = Assert.Throws<BundleException>(() => bundle.Load<AudioMixer>("bad"));
        Assert.Contains("bad.quarl3d", e.Message);
        Assert.Contains(problem, e.Message);
        // One broken asset does not spoil the bundle; its neighbour still loads.
        Assert.Equal("still here", bundle.Load<TextAsset>("ok")!.Text);
    }

    [Fact]
    public void APartNamingAMissingGroupIsRefused()
    {
        // "Master" is accepted as a part without being in the JSON, but "Voice" matches no group,
        // so the whole mixer is refused.
        var bundle = Bundle.OpenBytes(new BundleWriter("parts.quarl3d")
            .AddAsset("assets/audio/main.mixer", "audiomixer", Utf8("""{"groups": [{"name": "Music"}]}"""), subAssets: Parts("Master", "Voice"))
            .ToBytes());
        var e = Assert.Throws<BundleException>(() => bundle.Load<AudioMixer>("main"));
        Assert.Contains("has no group named 'Voice'", e.Message);
    }
}
