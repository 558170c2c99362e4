using Xunit;

namespace Quarl.Tests.Audio;

/// <summary>A device a host hands in goes back to the host with its world, whatever kind of device it is.</summary>
public sealed class AudioDeviceHandOverTests
{
    [Fact]
    public void AVirtualDeviceAHostHandedInIsNotKeptForTheNextWorld()
    {
        var handed = new VirtualAudioDevice();
        using (new HeadlessHost())
        {
            AudioOutput.UseDevice(handed);
            Assert.Same(handed, AudioOutput.Device);
        }
        // The host closes its device once its world has stopped, as a window host does.
        handed.Dispose();
        using var next = new HeadlessHost();
        Assert.NotSame(handed, AudioOutput.Device);
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = new AudioClip("tone", 1, 8000, new float[8000]);
        source.Play();
        next.Step();
        Assert.True(source.IsPlaying);
    }
}
