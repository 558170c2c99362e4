/*
 * Checks how the sound manager loads clips, plays background music and starts one-shot effects.
 * The constructor lays small WAV files into the Resources/Sound folder of a temporary package and
 * adds the manager to the framework object, next to the audio source that plays its music.
 * Settings points at a file in the same temporary root, as the music and effect switches are
 * stored there. Playback advances only as the host steps frames.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly SoundManager m_sound;

    public SoundManagerTests()
    {
        Settings.UseFile(Path.Combine(m_f.Root, "settings.json"));
        var sounds = Path.Combine(m_f.Package, "Resources", "Sound");
        Directory.CreateDirectory(sounds);
        File.WriteAllBytes(Path.Combine(sounds, "bgm_town.wav"), TestWav.Bytes());
        // Shorter than the town clip, so it also ends sooner when played as an effect.
        File.WriteAllBytes(Path.Combine(sounds, "bgm_field.wav"), TestWav.Bytes(400));
        // Begins like a WAV but has no valid content, so the file is found and then fails to load.
        File.WriteAllBytes(Path.Combine(sounds, "broken.wav"), "RIFF-not-really"u8.ToArray());
        // A valid clip beyond the Resources folder: a null result for it cannot be blamed on its
        // content.
        File.WriteAllBytes(Path.Combine(m_f.Root, "outside.wav"), TestWav.Bytes());
        m_sound = m_f.Framework.AddComponent<SoundManager>();
    }

    public void Dispose()
    {
        m_f.Dispose();
        Settings.UseFile(null);
    }

    [Fact]
    public void ClipsAreReadOnceFromTheResourcesFolder()
    {
        // The path is relative to Resources and may leave out the extension; further down the same
        // kind of path is accepted with it.
        var clip = m_sound.LoadAudioClip("Sound/bgm_town");
        Assert.NotNull(clip);
        Assert.Equal("bgm_town", clip!.Name);
        Assert.Equal(800, clip.FrameCount);
        Assert.Same(clip, m_sound.LoadAudioClip("Sound/bgm_town"));
        Assert.Same(clip, m_sound.LoadAudioClip("Sound/bgm_town"));
        // A destroyed clip must not be handed out from the cache again, so the next call has to
        // load a new one.
        EngineObject.DestroyImmediate(clip);
        var again = m_sound.LoadAudioClip("Sound/bgm_town");
        Assert.NotSame(clip, again);
        Assert.True(EngineObject.IsAlive(again));
        Assert.NotNull(m_sound.LoadAudioClip("Sound/bgm_field.wav"));
    }

    [Theory]
    [InlineData("Sound/none", "[SoundManager] Missing audio clip Sound/none")]
    [InlineData("../outside", "[SoundManager] Missing audio clip ../outside")]
    [InlineData("Sound/../../outside", "[SoundManager] Missing audio clip Sound/../../outside")]
    [InlineData("Sound/broken", "[SoundManager] Failed to load audio clip Sound/broken: ")]
    public void APathThatLeadsNowhereOrOutsideGivesNullWithAnError(string path, string error)
    {
        using var log = LogCapture.Start();
        Assert.Null(m_sound.LoadAudioClip(path));
        // Only the start is compared, because the message for a broken clip ends with the reason
        // it could not be read.
        Assert.Contains(log.Errors, l => l.StartsWith(error, StringComparison.Ordinal));
        // An absolute path is a case of its own: Path.Combine drops the base folder when its
        // second part is rooted.
        Assert.Null(m_sound.LoadAudioClip(Path.Combine(m_f.Root, "outside.wav")));
    }

    [Fact]
    public void BackgroundMusicLoopsKeepsItsClipAndStopsWhenSwitchedOff()
    {
        var source = m_sound.Audio;
        Assert.Same(source, m_f.Framework.GetComponent<AudioSource>());
        m_sound.PlayBacksound("Sound/bgm_town", true);
        var town = source.Clip;
        Assert.Equal("bgm_town", town?.Name);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        m_f.Host.Step(3);
        float played = source.Time;
        Assert.True(played > 0f);

        m_sound.PlayBacksound("Sound/bgm_town", true);               // the same music goes on undisturbed
        Assert.Same(town, source.Clip);
        // No frame ran in between, so the times match exactly; a restarted clip would stand at 0.
        Assert.Equal(played, source.Time);

        m_sound.PlayBacksound("Sound/bgm_field", true);
        Assert.Equal("bgm_field", source.Clip?.Name);
        Assert.True(source.IsPlaying);

        // Switching off clears the source even though the path names the music now playing.
        m_sound.PlayBacksound("Sound/bgm_field", false);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);

        using var log = LogCapture.Start();
        m_sound.PlayBacksound("Sound/none", true);                   // nothing to play: stays silent, no crash
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void StoredSettingsSwitchMusicAndEffects(int? stored, bool on)
    {
        // Null leaves both keys unwritten, which counts as on. Of the stored values tried, only 1
        // means on; 2 is off just like 0.
        if (stored is { } v)
        {
            Settings.SetInt(SoundManager.BackSoundKey, v);
            Settings.SetInt(SoundManager.SoundEffectKey, v);
        }
        Assert.Equal(on, m_sound.CanPlayBackSound());
        Assert.Equal(on, m_sound.CanPlaySoundEffect());

        var clip = m_sound.LoadAudioClip("Sound/bgm_field")!;
        m_sound.Play(clip, new Vector3(1, 2, 3));
        // The effect plays on a temporary object of its own, found by name, and not on the
        // manager's music source.
        var shot = SceneObject.Find("One shot audio");
        Assert.Equal(on, shot is not null);
        if (shot is null) return;
        Assert.Equal(new Vector3(1, 2, 3), shot.Transform.Position);
        var player = shot.GetComponent<AudioSource>()!;
        Assert.Same(clip, player.Clip);
        Assert.Equal(1f, player.Volume);
        Assert.True(m_f.RunUntil(() => !EngineObject.IsAlive(shot)));    // gone once the clip has ended
    }

    [Fact]
    public void AnEffectWithoutAClipPlaysNothing()
    {
        m_sound.Play(null, Vector3.Zero);
        var clip = m_sound.LoadAudioClip("Sound/bgm_field")!;
        // The variable still holds a reference after the destruction, so this case differs from
        // the null above.
        EngineObject.DestroyImmediate(clip);
        m_sound.Play(clip, Vector3.Zero);
        Assert.Null(SceneObject.Find("One shot audio"));
    }
}
