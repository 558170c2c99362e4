/*
 * Reads a template from JSON, instantiates it and checks that the audio components and their
 * settings arrive on the new object.
 */
using Xunit;

namespace Quarl.Tests.Audio;

public sealed class AudioFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void ATemplateBuildsASourceWithItsSettingsAndAListener()
    {
        var obj = SceneObject.Instantiate(TemplateReader.Read("""
            {"name": "Speaker", "components": [{"type": "AudioSource", "volume": 0.5, "loop": true, "playOnEnable": false}, {"type": "AudioListener"}]}
            """, "speaker.json"));
        // The checks expect exactly the values written in the JSON, which shows that the reader
        // applied each setting.
        var source = obj.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, source.Volume);
        Assert.True(source.Loop);
        Assert.False(source.PlayOnEnable);
        Assert.NotNull(obj.GetComponent<AudioListener>());
    }
}
