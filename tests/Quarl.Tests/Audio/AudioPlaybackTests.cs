/*
 * Pins down how an audio source keeps time: pitch, delay, pause, loop, seek, one-shots, the
 * listener's pause and a change of output device. Each test makes its sources with MakeSource,
 * starts them, and lets the headless host run a counted number of 0.125 s frames. It then reads
 * the position, or has FramesUntilStopped measure what was left to play. The output device, the
 * listener and the time scale are static state shared with the host, so the order of setup, step
 * and check matters in each test.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Tests.Audio;

/// <summary>Playback timing on the headless host's virtual device. Frames of 0.125 s keep the sums exact.</summary>
public sealed class AudioPlaybackTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so 8 frames add up to 1 s with no rounding error
    /// to shift a frame count.
    /// </summary>
    private const double Frame = 0.125;
    private readonly HeadlessHost _host = new(frameTime: Frame);

    public void Dispose() => _host.Dispose();

    private static AudioSource MakeSource(AudioClip? clip, bool playOnEnable = false)
    {
        var o = new SceneObject("Speaker");
        var s = o.AddComponent<AudioSource>();
        // Set before the clip, and by this time the component has already been enabled, so even a
        // true value starts nothing until the source is enabled again.
        s.PlayOnEnable = playOnEnable;
        s.Clip = clip;
        return s;
    }

    /// <summary>Steps frame by frame and answers how many frames ran until the source stopped playing.</summary>
    private int FramesUntilStopped(AudioSource s, int limit = 400)
    {
        // Steps before it looks, so the count includes the frame in which the source stops; -1
        // means it was still playing after the limit, and matches no expected count.
        for (int n = 1; n <= limit; n++)
        {
            _host.Step();
            if (!s.IsPlaying) return n;
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, 16)]    // 2 s
    [InlineData(2f, 8)]     // 1 s
    [InlineData(0.5f, 32)]  // 4 s
    [InlineData(1.5f, 11)]  // 1.333 s: done in the frame that passes it
    public void PitchSetsHowLongAClipPlays(float pitch, int frames)
    {
        var s = MakeSource(TestClips.Clip(2.0));
        int finishes = 0;
        s.Finished += _ => finishes++;
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(frames, FramesUntilStopped(s));
        Assert.Equal(1, finishes);
        Assert.Equal(0f, s.Time);
        // Further frames after the end must not raise Finished again.
        _host.Step(4);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void ADelayedPlayReadsAsPlayingThroughTheDelay()
    {
        var s = MakeSource(TestClips.Clip(2.0));
        s.PlayDelayed(1f);
        // 1 s of delay is 8 frames; each check runs before its step, so the last one sees the
        // source with one frame of delay left.
        for (int i = 0; i < 8; i++)
        {
            Assert.True(s.IsPlaying);
            Assert.Equal(0f, s.Time);
            _host.Step();
        }
        // The delay is over: the clip itself takes its 2 s.
        Assert.True(s.IsPlaying);
        _host.Step(4);
        Assert.Equal(0.5f, s.Time, 5);
        // 0.5 s of the 2 s clip has played, which leaves 1.5 s or 12 frames.
        Assert.Equal(12, FramesUntilStopped(s));
    }

    [Fact]
    public void PauseHoldsTimeAndDelay()
    {
        var s = MakeSource(TestClips.Clip(2.0));
        s.Play();
        _host.Step(4);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        _host.Step(10);
        Assert.Equal(0.5f, s.Time, 5);
        s.UnPause();
        _host.Step(4);
        Assert.Equal(1.0f, s.Time, 5);

        s.Stop();
        s.PlayDelayed(0.5f);
        // The delay is 4 frames long. Two pass here, and the ten paused ones must not count
        // towards it.
        _host.Step(2);
        s.Pause();
        _host.Step(10);
        s.UnPause();
        _host.Step(2);                    // the other half of the delay
        Assert.Equal(0f, s.Time);
        // The delay has been used up exactly, so these two frames are the first that move the
        // clip.
        _host.Step(2);
        Assert.Equal(0.25f, s.Time, 5);
    }

    [Fact]
    public void ALoopWrapsAndNeverFinishes()
    {
        var s = MakeSource(TestClips.Clip(2.0));
        int finishes = 0;
        s.Finished += _ => finishes++;
        s.Loop = true;
        s.Play();
        _host.Step(20);                   // 2.5 s
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 5);
        s.Pitch = 2f;
        // At pitch 2 each frame covers 0.25 s of clip, so 8 frames make one full pass and end
        // where they began.
        _host.Step(8);                    // 2 s of clip more
        Assert.Equal(0.5f, s.Time, 5);
        Assert.Equal(0, finishes);
        s.Loop = false;
        // From 0.5 s there is 1.5 s of clip left, which at pitch 2 takes 0.75 s or 6 frames.
        Assert.Equal(6, FramesUntilStopped(s));
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void TimeAndSamplesSeek()
    {
        var clip = TestClips.Clip(2.0);
        var s = MakeSource(clip);
        s.Time = 1.5f;                    // set while stopped: where the next play starts
        Assert.Equal(1500, s.TimeSamples);
        s.Play();
        Assert.Equal(4, FramesUntilStopped(s));

        // The last run played to its end, so this play starts from 0 and not from the earlier seek
        // to 1.5 s.
        s.Play();
        _host.Step(2);
        s.TimeSamples = 1000;
        Assert.Equal(1f, s.Time, 5);
        Assert.Equal(8, FramesUntilStopped(s));

        s.Time = 99f;                     // kept within the clip
        // The upper bound is the frame count itself, one past the last sample, while negative
        // times go to 0.
        Assert.Equal(clip.FrameCount, s.TimeSamples);
        s.Time = -3f;
        Assert.Equal(0, s.TimeSamples);
        // NaN can't be brought into the range, so it is refused with an exception where other
        // values are clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Time = float.NaN);
    }

    [Fact]
    public void OneShotsFinishOnTheirOwnAndStopEndsThem()
    {
        var s = MakeSource(TestClips.Clip(2.0));
        s.PlayOneShot(TestClips.Clip(1.0), 0.5f);
        s.PlayOneShot(TestClips.Clip(0.5), 1f);
        Assert.False(s.IsPlaying);        // one-shots are not the source's clip
        Assert.Equal(2, s.OneShotCount);
        // 4 frames are 0.5 s: the shorter one-shot ends and the 1 s one has half left.
        _host.Step(4);
        Assert.Equal(1, s.OneShotCount);
        _host.Step(4);
        Assert.Equal(0, s.OneShotCount);
        // Finished one-shots must also give their voices back to the device, or voices would pile
        // up with each one played.
        Assert.Equal(0, AudioOutput.Device.VoiceCount);

        s.PlayOneShot(TestClips.Clip(1.0));
        s.Stop();
        Assert.Equal(0, s.OneShotCount);
    }

    [Fact]
    public void EnablingPlaysDisablingStops()
    {
        var s = MakeSource(TestClips.Clip(2.0), playOnEnable: true);
        Assert.False(s.IsPlaying);        // the clip came after the source was enabled
        // Turning the component off and on runs its enable step again, this time with a clip in
        // place.
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        _host.Step(4);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();                         // refused with a warning while inactive
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        // Half a second had played before the object was switched off; coming back starts the clip
        // anew and doesn't resume it.
        Assert.Equal(0f, s.Time);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsIt()
    {
        var s = MakeSource(TestClips.Clip(2.0));
        s.Play();
        _host.Step(2);
        s.Clip = TestClips.Clip(1.0);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        s.Play();
        // Eight frames is the whole new clip, so the 0.25 s played of the old one wasn't carried
        // over.
        Assert.Equal(8, FramesUntilStopped(s));
    }

    [Fact]
    public void TheListenerPausesEverythingAndAudioIgnoresTheTimeScale()
    {
        var s = MakeSource(TestClips.Clip(2.0));
        s.Play();
        // With the scale at 0 game time stands still, yet 4 frames must still move the clip by 0.5
        // s.
        GameTime.TimeScale = 0f;
        _host.Step(4);
        Assert.Equal(0.5f, s.Time, 5);
        GameTime.TimeScale = 1f;

        AudioListener.Paused = true;
        _host.Step(4);
        Assert.Equal(0.5f, s.Time, 5);
        Assert.True(s.IsPlaying);         // held, not paused by the source
        AudioListener.Paused = false;
        _host.Step(4);
        Assert.Equal(1f, s.Time, 5);
    }

    [Fact]
    public void PlayingLoopsAndOneShotsAllocateNothingPerFrame()
    {
        var clip = TestClips.Clip(0.3);
        // ToList matters: a lazy query would make new sources each time it was walked.
        var sources = Enumerable.Range(0, 8).Select(_ => MakeSource(clip)).ToList();
        foreach (var s in sources) { s.Loop = true; s.Play(); }
        // At 30 s it outlasts the 23 frames run here, so its voice is active throughout the
        // measurement.
        sources[0].PlayOneShot(TestClips.Clip(30));
        var output = new float[256];
        // Lets the work of the first frames happen before the count starts, so that only the
        // steady state is measured.
        _host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            sources[i % 8].GetOutputData(output, 0);
        }
        // Read before the asserts, since their own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.Equal(1, sources[0].OneShotCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void APointOneShotRemovesItsObjectWhenDone()
    {
        var s = AudioSource.PlayAtPoint(TestClips.Clip(0.5), new Vector3(1, 2, 3), 0.7f);
        var obj = s.SceneObject;
        Assert.Equal("One shot audio", obj.Name);
        Assert.True(s.IsPlaying);
        _host.Step(3);
        Assert.False(obj.IsDestroyed);
        // The clip is over after 4 frames; the check comes at 5, which leaves a frame for the
        // object to be removed.
        _host.Step(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void APausedPointOneShotKeepsItsObjectUntilItEnds()
    {
        var s = AudioSource.PlayAtPoint(TestClips.Clip(0.5), Vector3.Zero);
        var obj = s.SceneObject;
        _host.Step(2);
        s.Pause();
        _host.Step(10);
        Assert.False(obj.IsDestroyed);
        Assert.Equal(0.25f, s.Time, 5);
        s.UnPause();
        // Only 3 of the clip's 4 frames have played by now, though 13 have gone by since the
        // start.
        _host.Step(1);
        Assert.False(obj.IsDestroyed);
        _host.Step(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void MovingToAnotherDeviceKeepsPositionAndState()
    {
        var playing = MakeSource(TestClips.Clip(2.0));
        var paused = MakeSource(TestClips.Clip(2.0));
        var delayed = MakeSource(TestClips.Clip(2.0));
        playing.Play();
        paused.Play();
        _host.Step(4);
        paused.Pause();
        delayed.PlayDelayed(1f);
        _host.Step(2);
        var before = AudioOutput.Device;
        // At the switch the sources have played 6 frames, played 4 and then paused, and waited 2
        // of 8 frames of delay.
        AudioOutput.UseDevice(new VirtualAudioDevice());
        Assert.NotSame(before, AudioOutput.Device);
        // The voices have to leave the old device, or it would go on holding sounds that now play
        // on the new one.
        Assert.Equal(0, before.VoiceCount);
        Assert.Equal(0.75f, playing.Time, 5);
        Assert.True(paused.IsPaused);
        Assert.Equal(0.5f, paused.Time, 5);
        Assert.True(delayed.IsPlaying);
        Assert.Equal(10, FramesUntilStopped(playing));
        Assert.True(paused.IsPaused);
        // Of the 10 frames just run, 6 finished the delay and 4 played 0.5 s of clip.
        Assert.Equal(0.5f, delayed.Time, 5);
    }

    [Fact]
    public void ASourceWithoutAClipDoesNothing()
    {
        var s = MakeSource(null);
        s.Play();
        s.PlayDelayed(2f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        _host.Step();
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_virtual_device_a_host_handed_in_goes_back_with_its_world_and_the_next_world_plays_on_a_fresh_one()
    {
        var handed = new VirtualAudioDevice();
        AudioOutput.UseDevice(handed);
        // Dispose of the test class calls this a second time, so closing the host has to be
        // repeatable.
        _host.Dispose();
        // The host closes the device it handed in; the next world must not play on it.
        handed.Dispose();
        using var next = new HeadlessHost();
        Assert.NotSame(handed, AudioOutput.Device);
        // Made after the next host, so the source belongs to the new world.
        var source = MakeSource(TestClips.Clip(1.0));
        source.Play();
        next.Step(2);
        Assert.True(source.IsPlaying);
    }
}
