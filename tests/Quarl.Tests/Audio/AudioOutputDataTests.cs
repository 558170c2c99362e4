/*
 * Checks what an audio source reports as its current output, against samples taken from the
 * decoded clip. Each test makes a source through MakeSource while the headless host is alive,
 * steps the host in frames of 0.125 s to move the play position, then reads a buffer that should
 * end just before that position. Delay, pause, mute, loop wrap and one-shots each change what the
 * buffer must hold.
 */
using Xunit;

namespace Quarl.Tests.Audio;

/// <summary>Reads of what a source puts out, checked against the decoded clip around the play position.</summary>
public sealed class AudioOutputDataTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.125);

    public void Dispose() => _host.Dispose();

    private static AudioSource MakeSource(AudioClip clip)
    {
        var s = new SceneObject("Voice").AddComponent<AudioSource>();
        s.PlayOnEnable = false;
        s.Clip = clip;
        return s;
    }

    [Theory]
    [InlineData(1, 0, 1f, 3)]
    [InlineData(2, 0, 1f, 5)]
    [InlineData(2, 1, 1f, 5)]
    [InlineData(2, 1, 0.25f, 5)]
    [InlineData(1, 1, 1f, 2)]     // a mono clip answers on both channels
    public void OutputDataIsTheClipJustBeforeThePlayPosition(int channels, int channel, float volume, int frames)
    {
        var clip = TestClips.Clip(2.0, frequency: 8000, channels: channels);
        var s = MakeSource(clip);
        s.Volume = volume;
        s.Play();
        // Even the shortest case, 2 frames, reaches position 2000, past the 256 samples read, so f
        // below never goes negative.
        _host.Step(frames);
        int position = s.TimeSamples;
        Assert.Equal(frames * 1000, position);   // 0.125 s of 8000 Hz per frame

        var buffer = new float[256];
        s.GetOutputData(buffer, channel);
        var samples = clip.Samples;
        for (int i = 0; i < buffer.Length; i++)
        {
            // At position 3000 the buffer covers clip frames 2744 to 2999; the frame at the
            // position itself is left out.
            int f = position - buffer.Length + i;
            Assert.Equal(samples[f * channels + channel % channels] * volume, buffer[i], 6);
        }
    }

    [Fact]
    public void SilenceWhenNotSounding()
    {
        var s = MakeSource(TestClips.Clip(1.0, value: (_, _) => 0.5f));
        var buffer = new float[32];
        // Filled with a value the clip doesn't hold, so a buffer left untouched would fail the
        // zero check.
        Array.Fill(buffer, 9f);
        s.GetOutputData(buffer, 0);
        Assert.All(buffer, x => Assert.Equal(0f, x));

        s.PlayDelayed(0.5f);
        _host.Step(2);
        Assert.True(s.IsPlaying);
        s.GetOutputData(buffer, 0);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        // Five frames in all: four use up the 0.5 s delay and one plays 125 samples, enough to
        // fill the window of 64.
        _host.Step(3);
        Assert.Equal(0.5f, s.GetOutputLevel(64), 3);
        s.Pause();
        Assert.Equal(0f, s.GetOutputLevel(64));
        s.UnPause();
        s.Mute = true;
        _host.Step();
        Assert.Equal(0f, s.GetOutputLevel(64));
    }

    [Fact]
    public void TheStartOfAClipHasNothingBeforeItUntilALoopWraps()
    {
        var clip = TestClips.Clip(1.0, frequency: 1000);
        var s = MakeSource(clip);
        s.Loop = true;
        s.Play();
        _host.Step();                     // position 125
        var buffer = new float[200];
        s.GetOutputData(buffer, 0);
        // 125 - 200 = -75, so the first 75 slots lie before the clip's start.
        for (int i = 0; i < 75; i++) Assert.Equal(0f, buffer[i]);
        Assert.Equal(clip.Samples[0], buffer[75], 6);

        _host.Step(8);                    // 1.125 s: wrapped once, position 125 again
        Assert.Equal(125, s.TimeSamples);
        s.GetOutputData(buffer, 0);
        // After the wrap those 75 slots come from the end of the last pass: frames 925 to 999.
        Assert.Equal(clip.Samples[925], buffer[0], 6);
        Assert.Equal(clip.Samples[999], buffer[74], 6);
        Assert.Equal(clip.Samples[0], buffer[75], 6);
    }

    [Fact]
    public void OneShotsAreMixedIn()
    {
        var s = MakeSource(TestClips.Clip(2.0, value: (_, _) => 0.25f));
        s.Play();
        s.PlayOneShot(TestClips.Clip(2.0, value: (_, _) => 0.5f), 0.5f);
        _host.Step(2);
        var buffer = new float[16];
        s.GetOutputData(buffer, 0);
        // The one-shot adds 0.5 * 0.5 = 0.25 to the clip's own 0.25.
        Assert.All(buffer, x => Assert.Equal(0.25f + 0.25f, x, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetOutputData(buffer, -1));
    }
}
