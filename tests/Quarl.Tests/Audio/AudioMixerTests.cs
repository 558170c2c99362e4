/*
 * Checks the conversions between decibels and gain, and how mixer groups use them to set the
 * loudness of a source. Two pairs of conversions exist with different floors: one is silent from
 * -80 dB down, the other from -144 dB down. The later tests write decibels through exposed
 * parameter names, read the resulting gains and finally play a clip to see that the product
 * reaches the output samples.
 */
using Xunit;

namespace Quarl.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// Each Step advances 0.125 seconds, so the three steps of the playback test stay well inside
    /// its clip of 2 seconds.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.125);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. At -79.9 the formula still applies, while -80 is cut
    /// to exactly 0, as is NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 0.000101158f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void DecibelsBecomeGain(float decibels, float gain) =>
        Assert.Equal(gain, AudioLevels.DecibelsToGain(decibels), 5);

    /// <summary>
    /// 1e-6 would be -120 dB by the formula but is held at -80, the same value that zero and
    /// negative gains give.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    [InlineData(1e-6f, -80f)]
    public void GainBecomesDecibels(float gain, float decibels) =>
        Assert.Equal(decibels, AudioLevels.GainToDecibels(gain), 3);

    /// <summary>
    /// -144 stands for silence and is not a clamp: 1e-9 still gives -180, which is lower than the
    /// result for 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(1e-6f, -120f)]                 // no lower limit but the floor itself
    [InlineData(1e-9f, -180f)]
    [InlineData(0f, -144f)]
    [InlineData(1e-45f, -144f)]                // equal to 0 by the approximate comparison
    [InlineData(-0.5f, -144f)]                 // a gain below 0 has no level: silent
    [InlineData(float.NaN, -144f)]
    public void ClientLevelsBecomeDecibelsWithTheirFloor(float gain, float decibels) =>
        Assert.Equal(decibels, AudioLevels.LinearToDecibels(gain), 3);

    /// <summary>
    /// This direction does cut off: -144 and everything below it become 0, so -180 from a gain of
    /// 1e-9 does not convert back. Nine decimals are compared because -143.9 gives only about
    /// 6.4e-8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-100f, 0.00001f)]              // quieter than the engine's own silence, still a level
    [InlineData(-143.9f, 6.3826e-8f)]
    [InlineData(-144f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void ClientDecibelsBecomeLevelsBelowTheFloorSilent(float decibels, float gain) =>
        Assert.Equal(gain, AudioLevels.DecibelsToLinear(decibels), 9);

    [Fact]
    public void A_silent_channel_written_at_the_floor_silences_its_mixer_group()
    {
        var mixer = new AudioMixer("Main");
        var voice = mixer.AddGroup("Voice");
        Assert.True(mixer.SetFloat("VoiceVolume", AudioLevels.LinearToDecibels(0f)));
        // The value written is -144, which lies below the mixer's own limit of -80, so the group's
        // gain is exactly 0.
        Assert.Equal(0f, voice.Gain);
        Assert.True(mixer.SetFloat("VoiceVolume", AudioLevels.LinearToDecibels(0.5f)));
        Assert.Equal(0.5f, voice.Gain, 4);
        Assert.True(mixer.GetFloat("VoiceVolume", out var db));
        Assert.Equal(0.5f, AudioLevels.DecibelsToLinear(db), 4);
    }

    [Fact]
    public void GroupsExposeTheirVolumeByName()
    {
        var mixer = new AudioMixer("Main");
        var voice = mixer.AddGroup("Voice");
        // An empty exposed name keeps the volume out of the parameters, so "QuietVolume" is
        // unknown to SetFloat further down.
        var quiet = mixer.AddGroup("Quiet", exposedVolumeName: "");
        Assert.Same(mixer.Master, voice.Parent);
        Assert.Equal(["MasterVolume", "VoiceVolume"], mixer.ExposedParameters.Order());

        Assert.True(mixer.SetFloat("VoiceVolume", -6.02f));
        Assert.True(mixer.GetFloat("VoiceVolume", out var v));
        Assert.Equal(-6.02f, v);
        Assert.Equal(-6.02f, voice.VolumeDecibels);
        // A level below silence is kept as given, so a script reads back what it wrote.
        Assert.True(mixer.SetFloat("VoiceVolume", -144f));
        Assert.True(mixer.GetFloat("VoiceVolume", out v));
        Assert.Equal(-144f, v);
        Assert.Equal(0f, voice.Gain);

        // An unknown name is reported by false and changes nothing; GetFloat also sets its out
        // value to 0.
        Assert.False(mixer.SetFloat("QuietVolume", -10f));
        Assert.Equal(0f, quiet.VolumeDecibels);
        Assert.False(mixer.GetFloat("Missing", out v));
        Assert.Equal(0f, v);
        // A parameter name can belong to one group only, and the next line shows that a parent
        // must come from the same mixer.
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("VoiceVolume", quiet));
        Assert.Throws<ArgumentException>(() => new AudioMixer().AddGroup("X", voice));

        // Clearing takes the group from -144 dB back to a gain of 1.
        Assert.True(mixer.ClearFloat("VoiceVolume"));
        Assert.Equal(1f, voice.Gain);
    }

    [Fact]
    public void NestedGroupsMultiplyIntoTheSourcesGain()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        var bgm = mixer.AddGroup("BGM", music);
        mixer.SetFloat("MasterVolume", -6.0206f);
        mixer.SetFloat("MusicVolume", -6.0206f);
        mixer.SetFloat("BGMVolume", -20f);
        // Master 0.5 times Music 0.5 times BGM 0.1 is 0.025.
        Assert.Equal(0.025f, bgm.EffectiveGain, 4);

        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = TestClips.Clip(2.0, value: (_, _) => 0.5f);
        s.Volume = 0.8f;
        s.OutputGroup = bgm;
        // The source's own volume joins the product: 0.025 * 0.8 = 0.02. The listener's 0.5 then
        // halves that to 0.01.
        Assert.Equal(0.02f, s.EffectiveGain, 5);
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.01f, s.EffectiveGain, 5);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveGain);
        s.Mute = false;

        // The gain reaches the voice: the output is the clip's samples times it.
        s.Play();
        _host.Step(2);
        var buffer = new float[16];
        s.GetOutputData(buffer, 0);
        // The clip is a constant 0.5, so each output sample must be 0.5 * 0.01 = 0.005.
        Assert.All(buffer, x => Assert.Equal(0.5f * 0.01f, x, 4));
        mixer.SetFloat("BGMVolume", -80f);
        // The output is read again only after another step, once the new group volume has been
        // mixed in.
        _host.Step();
        s.GetOutputData(buffer, 0);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        Assert.True(s.IsPlaying);         // silenced, still playing
    }
}
