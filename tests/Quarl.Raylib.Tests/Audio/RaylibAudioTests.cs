using System.Diagnostics;
using Quarl.Raylib;
using Xunit;

namespace Quarl.Raylib.Tests.Audio;

public class RaylibAudioTests
{
    private static AudioClip Tone(double seconds, int frequency = 22050, int channels = 2)
    {
        int frames = (int)(seconds * frequency);
        var samples = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                samples[i * channels + c] = 0.2f * MathF.Sin(2 * MathF.PI * 440 * i / frequency);
        return new AudioClip("tone", channels, frequency, samples);
    }

    /// <summary>Runs host frames until <paramref name="done"/> holds; the limit only keeps a broken build from hanging.</summary>
    private static void RunUntil(RaylibHost host, Func<bool> done)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            host.Run(maxFrames: host.FramesRun + 1);
            if (guard.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("playback never finished");
        }
    }

    [Fact]
    public void TheHostFallsBackToTheVirtualDeviceWithoutASoundCardAndPlaybackStillTimes()
    {
        // Decide what the machine offers before the host looks: a second open would be refused.
        var probe = RaylibAudioDevice.TryOpen(out var problem);
        bool hasSound = probe is not null;
        probe?.Dispose();
        if (!hasSound) Assert.Contains("not ready", problem);

        using var host = RaylibHost.Start();
        Assert.Same(host.AudioDevice, AudioOutput.Device);
        Assert.Equal(hasSound, host.AudioDevice.MakesSound);
        Assert.Equal(hasSound ? "raylib" : "virtual", host.AudioDevice.Name);

        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(0.3);
        int finishes = 0;
        source.Finished += _ => finishes++;
        host.Run(maxFrames: host.FramesRun + 1);
        float before = GameTime.UnscaledTime;
        source.Play();
        RunUntil(host, () => !source.IsPlaying);
        // The game clock, not the device, decides the end: it is the frame whose time passed the
        // clip's length, counted from the frame before the play.
        float played = GameTime.UnscaledTime - before;
        Assert.InRange(0.3f, played - GameTime.UnscaledDeltaTime, played + 1e-4f);
        Assert.Equal(1, finishes);
        Assert.Equal(1, host.AudioDevice.VoiceCount);   // kept for the next play
        EngineObject.Destroy(source.SceneObject);
        host.Run(maxFrames: host.FramesRun + 2);
        Assert.Equal(0, host.AudioDevice.VoiceCount);
    }

    private const string ExpectSoundVariable = "QUARL_TEST_EXPECT_SOUND";

    [Fact]
    public async Task AnAlsaNullDeviceMakesRaylibReadyAndItsStreamsKeepTheClock()
    {
        // ALSA's null device accepts sound without a card, so raylib's own streaming path runs here.
        // The library reads its configuration when it loads, so the test runs in a child process.
        const string alsaConf = "/usr/share/alsa/alsa.conf";
        if (!File.Exists(alsaConf)) return; // no ALSA on this machine: nothing to point it at
        var dir = Path.Combine(Path.GetTempPath(), "quarl-alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var conf = Path.Combine(dir, "null.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "test", typeof(RaylibAudioTests).Assembly.Location, "--filter",
                         $"FullyQualifiedName~{nameof(AReadyRaylibDeviceStreamsPausesSeeksAndLoops)}" })
                start.ArgumentList.Add(a);
            start.Environment["ALSA_CONFIG_PATH"] = alsaConf + ":" + conf;
            start.Environment[ExpectSoundVariable] = "1";
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            await child.WaitForExitAsync();
            string all = await output + await errors;
            Assert.True(child.ExitCode == 0, all);
            Assert.Contains("Passed:     1", all);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AReadyRaylibDeviceStreamsPausesSeeksAndLoops()
    {
        // Only a machine with a sound device (or an ALSA null device) gets this far; the test run
        // without one covers the fallback above.
        var device = RaylibAudioDevice.TryOpen(out var problem);
        if (Environment.GetEnvironmentVariable(ExpectSoundVariable) == "1") Assert.True(device is not null, problem);
        if (device is null)
        {
            Assert.Equal("virtual", RaylibAudioDevice.OpenOrVirtual().Name);
            return;
        }
        using (device)
        {
            var voice = device.CreateVoice(Tone(1.0));
            voice.Loop = true;
            voice.Play();
            for (int i = 0; i < 30; i++) device.Update(0.05);   // 1.5 s: wrapped once
            Assert.True(voice.IsPlaying);
            Assert.Equal(0.5, voice.PositionSeconds, 3);
            voice.Pause();
            device.Update(0.5);
            Assert.Equal(0.5, voice.PositionSeconds, 3);
            voice.Resume();
            voice.Seek(0);
            voice.Pitch = 2f;
            voice.Pan = -1f;
            voice.Loop = false;
            for (int i = 0; i < 11 && voice.IsPlaying; i++) device.Update(0.05);
            Assert.False(voice.IsPlaying);
            Assert.Equal(1, voice.FinishCount);
            voice.Dispose();
            device.Update(0);
            Assert.Equal(0, device.VoiceCount);
        }
    }
}
