/*
 * Tests the sound controller and its four channels: music, voice, effects and looped effects. The
 * constructor points the static settings at a temporary file, builds the channels under one object
 * and calls Setup, which reads the stored volumes. Tests then enter and exit sections or play
 * clips directly, let time pass with Seconds, and check volumes at chosen points of a fade. The
 * voice channel alone is routed to a mixer group, so its level is read in decibels from the mixer,
 * while the others show it on their audio source.
 */
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>
/// Kept in the engine collection, so xUnit does not run it beside other classes there that use the
/// engine or the static settings.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.125 seconds, which a double holds exactly, so frame times add up without
    /// rounding errors; eight frames are one second.
    /// </summary>
    private readonly HeadlessHost _host = new(0.125);
    private readonly ZNASoundCtrl _ctrl;
    private readonly AudioMixer _mixer = new();
    private readonly AudioMixerGroup _voice;
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "vuvuzod-sound-" + Guid.NewGuid().ToString("N") + ".json");

    public SoundTests()
    {
        // Must come before Setup below, which takes the channels' volumes from the settings.
        Settings.UseFile(_settings);
        _voice = _mixer.AddGroup("Voice");
        var root = new SceneObject("Sound");
        _ctrl = root.AddComponent<ZNASoundCtrl>();
        _ctrl.BGMPlayer = Channel(root, "BGM", loop: true);
        _ctrl.CVPlayer = Channel(root, "CV", group: _voice);
        _ctrl.SEPlayer = Channel(root, "SE");
        _ctrl.LoopSEPlayer = Channel(root, "LoopSE", loop: true);
        _ctrl.Setup();
    }

    /// <summary>
    /// The settings let go of the file before it is deleted, so a later test does not start with
    /// it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Settings.UseFile(null);
        File.Delete(_settings);
    }

    /// <summary>
    /// Makes a channel as a child object with its own source. PlayOnEnable is off, so a source
    /// sounds only when its player starts it.
    /// </summary>
    private static ZNASoundPlayer Channel(SceneObject root, string name, bool loop = false, AudioMixerGroup? group = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root.Transform, false);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Loop = loop;
        source.OutputGroup = group;
        var player = obj.AddComponent<ZNASoundPlayer>();
        player.AudioSource = source;
        return player;
    }

    /// <summary>
    /// One channel at 1000 samples a second, all zeros: 0.5 seconds are 500 samples. Only the
    /// length matters to the tests.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1, 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// Rounds to whole frames: 4.5 seconds are 36 steps.
    /// </summary>
    private void Seconds(double s) => _host.Step((int)Math.Round(s / 0.125));

    /// <summary>
    /// Gives NaN when the mixer does not know the parameter, so a comparison with a real level
    /// fails and does not pass by chance.
    /// </summary>
    private float VoiceDb => _mixer.GetFloat("VoiceVolume", out var db) ? db : float.NaN;

    /// <summary>
    /// The conversion is 20 times the base-10 logarithm: 0.5 gives -6.0206 and 1e-9 gives -180.
    /// Zero, negative values and NaN have no logarithm and give -144. On the way back, levels this
    /// low are expected as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -144f)]
    [InlineData(1e-9f, -180f)]
    [InlineData(-1f, -144f)]
    [InlineData(float.NaN, -144f)]
    public void Linear_volumes_convert_to_decibels_with_silence_at_minus_144(float linear, float db)
    {
        Assert.Equal(db, ZNASoundPlayer.LinearToDecibel(linear), 3);
        Assert.Equal(linear > 0 && linear > 1e-6f ? linear : 0f, ZNASoundPlayer.DecibelToLinear(db), 4);
    }

    [Fact]
    public void A_channel_routed_to_a_mixer_group_sets_its_volume_parameter_in_decibels_and_a_negative_volume_is_silence()
    {
        var cv = _ctrl.CVPlayer!;
        cv.Play(Clip("line", 1), 1f, 0f);
        Assert.Equal(0f, VoiceDb, 3);
        // The channel volume multiplies the clip's volume, here 0.5 times 1, and takes effect on a
        // clip already playing.
        _ctrl.CVPlayerVolume = 0.5f;
        Assert.Equal(-6.0206f, VoiceDb, 3);
        Assert.Equal(0.5f, cv.Volume, 4);
        cv.Play(Clip("quiet", 1), 0f, 0f);
        Assert.Equal(-144f, VoiceDb);
        // A clip volume never validated (-1) has no level: the channel is silent, not broken.
        cv.Play(Clip("unset", 1), -1f, 0f);
        Assert.Equal(-144f, VoiceDb);
        Assert.Equal(0f, cv.Volume);
        // The voice volume changed above must not spill over to another channel.
        Assert.Equal(1f, _ctrl.BGMPlayerVolume);
    }

    /// <summary>
    /// A delay of 2 seconds and a clip of 3 end at 5 seconds. Nothing is reported at 4.5, one
    /// report has come by 5.5, and none is added by 7.5.
    /// </summary>
    [Fact]
    public void A_delayed_voice_reports_its_end_once_its_source_has_stopped()
    {
        int finished = 0;
        _ctrl.onCVPlayFinished += () => finished++;
        var section = new ZNAScriptSection { cvAudioClip = new ZNAAudioClip { clip = Clip("line", 3), volume = 1, delay = 2 } };
        _ctrl.EnterCV(section);
        Seconds(4.5);
        Assert.Equal(0, finished);
        Seconds(1);
        Assert.Equal(1, finished);
        Seconds(2);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Without_a_voice_the_end_comes_one_frame_later_and_without_a_section_at_once()
    {
        int finished = 0;
        _ctrl.onCVPlayFinished += () => finished++;
        _ctrl.EnterCV(null);
        Assert.Equal(1, finished);
        // A section without a voice reports through the next frame, not inside the call, so the
        // count changes only after the step.
        _ctrl.EnterCV(new ZNAScriptSection());
        Assert.Equal(1, finished);
        _host.Step();
        Assert.Equal(2, finished);
        // A voice faded out never reports.
        _ctrl.EnterCV(new ZNAScriptSection { cvAudioClip = new ZNAAudioClip { clip = Clip("l", 1), volume = 1 } });
        _ctrl.ExitCV(null);
        // Two seconds are well past the end of the 1 second clip, so a report that was still
        // pending would have come.
        Seconds(2);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_new_clip_during_a_fade_out_fades_the_old_one_down_in_the_rest_and_rises_from_silence()
    {
        var bgm = _ctrl.BGMPlayer!;
        var old = Clip("old", 10);
        var next = Clip("next", 10);
        bgm.Play(old, 1f, 0f);
        bgm.FadeOut();
        Seconds(0.25);
        // The level in the middle of the fade out; the old clip has to go on down from here and
        // must not jump.
        float before = bgm.Volume;
        Assert.InRange(before, 0.05f, 0.95f);
        bgm.FadeIn(next, 0.8f);
        Seconds(0.25);
        Assert.Same(old, bgm.Clip);
        Assert.True(bgm.Volume < before);
        // 0.875 seconds after the fade out began the new clip has taken over, and its volume is
        // still near 0.
        Seconds(0.375);
        Assert.Same(next, bgm.Clip);
        Assert.InRange(bgm.Volume, 0f, 0.2f);
        Assert.True(bgm.AudioSource!.IsPlaying);
        Seconds(1.25);
        Assert.Equal(0.8f, bgm.Volume, 3);
        Assert.Equal(0.8f, bgm.ClipVolume);
    }

    [Fact]
    public void A_new_clip_without_a_fade_out_replaces_the_old_one_at_once_and_rises_over_a_second()
    {
        var bgm = _ctrl.BGMPlayer!;
        bgm.Play(Clip("old", 10), 1f, 0f);
        var next = Clip("next", 10);
        bgm.FadeIn(next, 1f);
        // After one frame the clip is already changed, with no wait for the old one; at 0.625
        // seconds the volume is on its way, and at 1.375 it has arrived.
        _host.Step();
        Assert.Same(next, bgm.Clip);
        Assert.InRange(bgm.Volume, 0f, 0.25f);
        Seconds(0.5);
        Assert.InRange(bgm.Volume, 0.3f, 0.95f);
        Seconds(0.75);
        Assert.Equal(1f, bgm.Volume, 3);
    }

    [Fact]
    public void Fading_in_the_clip_already_assigned_starts_a_stopped_source_again()
    {
        var se = _ctrl.LoopSEPlayer!;
        var rain = Clip("rain", 2);
        se.Play(rain, 1f, 0f);
        se.Stop();
        Assert.False(se.AudioSource!.IsPlaying);
        // The clip is the one already assigned, so there is nothing to swap, but the stopped
        // source still has to be started.
        se.FadeIn(rain, 1f);
        Assert.True(se.AudioSource.IsPlaying);
        Seconds(1.25);
        Assert.Equal(1f, se.Volume, 3);
    }

    /// <summary>
    /// Play parameters that carry music over from earlier sections. A volume of -1 means that none
    /// was given.
    /// </summary>
    private static ZNACorePlayer.RuntimePlayParams Inherit(EngineObject? clip, float volume, bool mute = false)
    {
        var p = new ZNACorePlayer.RuntimePlayParams();
        p.Cleanup();
        p.sectionInheritance.bgmClip = clip;
        p.sectionInheritance.bgmVolume = volume;
        p.sectionInheritance.muteBgm = mute;
        return p;
    }

    [Fact]
    public void Inherited_music_plays_on_through_the_switch_and_the_same_clip_brought_again_is_tweened_back_without_a_restart()
    {
        var bgm = _ctrl.BGMPlayer!;
        var theme = Clip("theme", 60);
        var first = new ZNAScriptSection { bgmAudioClip = new ZNAAudioClip { clip = theme, volume = 0.7f } };
        _ctrl.EnterBGM(first, Inherit(theme, 0.7f));
        Seconds(2);
        Assert.Equal(0.7f, bgm.Volume, 3);
        var time = bgm.AudioSource!.Time;

        // This section names no music of its own and only inherits the theme, so neither its exit
        // nor its enter may start a fade.
        var plain = new ZNAScriptSection();
        _ctrl.ExitBGM(plain, Inherit(theme, 0.7f));
        _ctrl.EnterBGM(plain, Inherit(theme, 0.7f));
        Assert.False(bgm.IsFadingIn || bgm.IsFadingOut);
        Seconds(0.5);
        Assert.Equal(0.7f, bgm.Volume, 3);
        Assert.True(bgm.AudioSource.Time > time);

        var again = new ZNAScriptSection { bgmAudioClip = new ZNAAudioClip { clip = theme, volume = 0.7f } };
        // The next section brings the clip itself, so the exit does fade. The enter then raises
        // the volume again from where it is.
        _ctrl.ExitBGM(again, Inherit(theme, 0.7f));
        Seconds(0.5);
        float low = bgm.Volume;
        Assert.True(low < 0.7f);
        time = bgm.AudioSource.Time;
        _ctrl.EnterBGM(again, Inherit(theme, 0.7f));
        Seconds(1.25);
        Assert.Equal(0.7f, bgm.Volume, 3);
        // The source's time has gone on from the value taken during the fade; a restart would have
        // set it back.
        Assert.True(bgm.AudioSource.Time > time, "the music was restarted");
    }

    [Fact]
    public void Music_entered_without_a_volume_after_a_fade_out_comes_back_at_the_volume_it_was_given()
    {
        var bgm = _ctrl.BGMPlayer!;
        var theme = Clip("theme", 60);
        _ctrl.EnterBGM(new ZNAScriptSection(), Inherit(theme, 0.6f));
        Seconds(1.25);
        _ctrl.ExitBGM(null, null);
        Seconds(1.25);
        Assert.Equal(0f, bgm.Volume, 3);
        // With no volume given, the channel returns to 0.6, the clip volume it had before the fade
        // out, and not to the 0 it has faded to.
        _ctrl.EnterBGM(new ZNAScriptSection(), Inherit(theme, -1f));
        Seconds(1.25);
        Assert.Equal(0.6f, bgm.Volume, 3);
        // Muted or disabled music is left alone.
        _ctrl.ExitBGM(null, null);
        Seconds(1.25);
        _ctrl.EnterBGM(new ZNAScriptSection(), Inherit(theme, 1f, mute: true));
        var disabled = Inherit(theme, 1f);
        disabled.disableBGM = true;
        _ctrl.EnterBGM(new ZNAScriptSection(), disabled);
        Seconds(1.25);
        Assert.Equal(0f, bgm.Volume, 3);
    }

    [Fact]
    public void The_looped_effect_plays_on_into_a_section_that_loops_the_same_clip_and_fades_out_otherwise()
    {
        var loop = _ctrl.LoopSEPlayer!;
        var rain = Clip("rain", 2);
        var section = new ZNAScriptSection { loopSEAudioClip = new ZNAAudioClip { clip = rain, volume = 0.5f } };
        _ctrl.EnterLoopedSE(section);
        Seconds(1.25);
        Assert.Equal(0.5f, loop.Volume, 3);
        // The exit looks at the section it is given as the next one: the same clip there means no
        // fade, and a section without a loop means a fade out.
        _ctrl.ExitLoopedSE(section);
        _ctrl.EnterLoopedSE(section);
        Assert.False(loop.IsFadingIn || loop.IsFadingOut);
        _ctrl.ExitLoopedSE(new ZNAScriptSection());
        Seconds(1.25);
        Assert.Equal(0f, loop.Volume, 3);
        Assert.True(loop.AudioSource!.IsPlaying, "a fade-out keeps the clip playing at volume 0");
    }

    [Fact]
    public void Effects_and_the_transition_sound_play_on_the_effect_channel_and_a_missing_channel_does_nothing()
    {
        var se = _ctrl.SEPlayer!;
        var bump = Clip("bump", 0.5f);
        var whoosh = Clip("whoosh", 0.5f);
        _ctrl.EnterSE(new ZNAScriptSection { seAudioClip = new ZNAAudioClip { clip = bump, volume = 0.9f } });
        Assert.Same(bump, se.Clip);
        Assert.Equal(0.9f, se.Volume, 4);
        _ctrl.TransitionSE(new ZNAScriptSection { transitionAudioClip = new ZNAAudioClip { clip = whoosh, volume = 1 } });
        Assert.Same(whoosh, se.Clip);
        // A section without an effect clears the clip, so an old sound is not left on the channel.
        _ctrl.EnterSE(new ZNAScriptSection());
        Assert.Null(se.Clip);

        _ctrl.SEPlayer = null;
        _ctrl.EnterSE(new ZNAScriptSection { seAudioClip = new ZNAAudioClip { clip = bump } });
        // Without a channel the volume reads as 1, and setting it below must simply do nothing.
        Assert.Equal(1f, _ctrl.SEPlayerVolume);
        _ctrl.SEPlayerVolume = 0.2f;
    }

    [Fact]
    public void The_readers_volumes_reach_the_channels_sources_and_a_bad_stored_volume_plays_at_full()
    {
        ReaderSettings.BGMVolume = 0.3f;
        ReaderSettings.VoiceVolume = 0.6f;
        ReaderSettings.EffectsVolume = 0.2f;
        // The volumes were changed after the constructor's Setup, so it is called again to read
        // them.
        _ctrl.Setup();
        _ctrl.BGMPlayer!.Play(Clip("music", 1), 0.5f, 0f);
        _ctrl.SEPlayer!.Play(Clip("bump", 1), 1f, 0f);
        _ctrl.LoopSEPlayer!.Play(Clip("rain", 1), 1f, 0f);
        _ctrl.CVPlayer!.Play(Clip("line", 1), 1f, 0f);
        // The source gets reader volume times clip volume: 0.3 times 0.5 is 0.15. The effects
        // volume serves both the single and the looped effects.
        Assert.Equal(0.15f, _ctrl.BGMPlayer.AudioSource!.Volume, 4);
        Assert.Equal(0.2f, _ctrl.SEPlayer.AudioSource!.Volume, 4);
        Assert.Equal(0.2f, _ctrl.LoopSEPlayer.AudioSource!.Volume, 4);
        Assert.Equal(0.6f, _ctrl.CVPlayer.Volume, 3);

        // 7 lies outside the range of a volume and counts as 1, so the clip plays at its own 0.5.
        // The other stored volumes are kept.
        Settings.SetFloat(ReaderSettings.BGMVolumeKey, 7f);
        _ctrl.Setup();
        _ctrl.BGMPlayer.Play(Clip("music", 1), 0.5f, 0f);
        Assert.Equal(0.5f, _ctrl.BGMPlayer.AudioSource!.Volume, 4);
        Assert.Equal(0.2f, _ctrl.SEPlayerVolume, 4);
    }

    [Fact]
    public void The_channel_volumes_come_from_the_settings_and_clean_up_clears_the_clips()
    {
        _ctrl.BGMPlayerVolume = 0.3f;
        _ctrl.CVPlayerVolume = 0.4f;
        _ctrl.SaveVolumeSettings();
        // The live volumes are changed after saving, so the values read below can come only from
        // the stored settings.
        _ctrl.BGMPlayerVolume = 1f;
        _ctrl.CVPlayerVolume = 1f;
        _ctrl.Setup();
        Assert.Equal(0.3f, _ctrl.BGMPlayerVolume, 4);
        Assert.Equal(0.4f, _ctrl.CVPlayerVolume, 4);
        Assert.Equal(1f, _ctrl.SEPlayerVolume, 4);
        Assert.True(File.Exists(_settings));

        _ctrl.BGMPlayer!.Play(Clip("x", 1), 1f, 0f);
        int heard = 0;
        _ctrl.onCVPlayFinished += () => heard++;
        _ctrl.Cleanup();
        Assert.Null(_ctrl.BGMPlayer.Clip);
        // Entering without a section normally reports at once, so a count of 0 shows that Cleanup
        // also dropped the subscribers.
        _ctrl.EnterCV(null);
        Assert.Equal(0, heard);
        Assert.Same(_ctrl.CVPlayer!.AudioSource, _ctrl.CVAudioSource);
    }

    [Fact]
    public void Lua_subscribes_to_the_end_of_the_voice_and_drives_the_channels()
    {
        // The test needs a Lua game of its own, with the same frame time; it ends with the method,
        // before Dispose ends the class's host.
        using var game = new LuaGameFixture(frameTime: 0.125);
        ZNAScriptLuaTypes.Register(game.Lua.Binder);
        ZNAPresentationTypes.RegisterLua(game.Lua.Binder);
        var root = new SceneObject("Sound");
        var ctrl = root.AddComponent<ZNASoundCtrl>();
        ctrl.CVPlayer = Channel(root, "CV");
        ctrl.Setup();
        game.Lua.SetGlobal("snd", ctrl);
        game.Lua.DoString("ended = 0; function onEnd() ended = ended + 1 end; snd:add_onCVPlayFinished(onEnd); snd:EnterCV(nil); snd.CVPlayerVolume = 0.25");
        Assert.Equal(1.0, game.Lua.GetGlobal<double>("ended"));
        Assert.Equal(0.25f, ctrl.CVPlayer!.PlayerVolume);
        // Removing has to find the subscription from the same Lua function; the count staying at 1
        // shows that it did.
        game.Lua.DoString("snd:remove_onCVPlayFinished(onEnd); snd:EnterCV(nil)");
        Assert.Equal(1.0, game.Lua.GetGlobal<double>("ended"));
        // A clip made in Lua without a volume gets the full volume, 1, from Validate.
        var info = game.Lua.DoString<ZNAAudioClip>("local c = ZNAAudioClip.New(); c.clipABPath = 'se|bump'; c:Validate(); return c");
        Assert.Equal(1f, info.volume);
    }
}
