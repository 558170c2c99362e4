/*
 * Drives VideoPlayer through preparing, playing, seeking, looping, output modes, sound and errors.
 * The host's clock moves 0.1 s per step, one frame of a clip at rate 10, while decoding runs on a
 * thread in real time. Tests therefore act on the player and then call RunUntil, which steps the
 * host until the decoder has caught up. Player builds the component under test, and Red tells from
 * the texture which picture is really shown.
 */
using Quarl.UI;
using Quarl.Video;
using Xunit;

namespace Quarl.Tests.Video;

/// <summary>Playback on the fake clock: decoding runs on a worker, so tests wait for frames by frame count, never by sleeping.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly RecordingRenderDevice _device = new(320, 240);
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the device that was set
    /// before the recording one replaces it.
    /// </summary>
    private readonly IRenderDevice? _previous = RenderSystem.Device;

    public VideoPlayerTests() => RenderSystem.Device = _device;

    public void Dispose()
    {
        // The host shuts down while the recording device is still set; only then does the earlier
        // device come back.
        _host.Dispose();
        RenderSystem.Device = _previous;
    }

    private static VideoPlayer Player(VideoClip clip, bool playOnAwake = false)
    {
        var go = new SceneObject("video") { };
        // Kept inactive while it is set up, so that PlayOnAwake and the clip are in place when
        // activation enables the player.
        go.SetActive(false);
        var p = go.AddComponent<VideoPlayer>();
        p.PlayOnAwake = playOnAwake;
        p.Clip = clip;
        p.RenderMode = VideoRenderMode.TextureOnly;
        go.SetActive(true);
        return p;
    }

    /// <summary>
    /// In the test pictures red equals the frame number everywhere but in the white bar at column f
    /// % 16. Column 15 is clear of the bar for the frames checked here (frame 17 has it at column
    /// 1); frame 15 would read 255.
    /// </summary>
    private static byte Red(VideoPlayer p) => p.Texture!.GetPixel(15, 0).R;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. The decoder is a thread of its own, so between
    /// frames the test gives it a moment; a busy machine may take longer, but never more than ten seconds.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before stepping, so a condition that already holds costs no frame.
            if (condition()) return true;
            _host.Step();
            Thread.Sleep(1);
        }
        // The last step may have met the condition just as time ran out, so it is asked once more.
        return condition();
    }

    [Fact]
    public void PreparingShowsTheFirstFrame_ThenPlayingStartsAndShowsEveryFrameInTurn_UntilTheEnd()
    {
        var clip = VideoClips.Clip(frames: 6, rate: 10);
        var p = Player(clip);
        var events = new List<string>();
        p.Prepared += _ => events.Add("prepared");
        p.StartedPlaying += _ => events.Add("started");
        p.LoopPointReached += _ => events.Add("loop");
        p.Finished += _ => events.Add("finished");
        p.Prepare();
        Assert.True(RunUntil(() => p.IsPrepared));
        Assert.Equal(["prepared"], events);
        Assert.Equal(0, p.Frame);
        Assert.Equal(0, Red(p));
        p.Play();
        Assert.Equal(["prepared", "started"], events);
        var shown = new List<long>();
        // The condition also records the frame before each step. A frame may be seen several times
        // while the decoder works; Distinct drops the repeats but keeps the order, so a skipped or
        // swapped frame would show.
        Assert.True(RunUntil(() => { shown.Add(p.Frame); return !p.IsPlaying; }));
        // The clock waits for the decoder, so no frame is ever skipped.
        Assert.Equal([0, 1, 2, 3, 4, 5], shown.Distinct());
        // Reaching the end without looping raises Finished and not LoopPointReached.
        Assert.Equal(["prepared", "started", "finished"], events);
        Assert.Equal(5, p.Frame);
        Assert.Equal(5, Red(p));
    }

    [Fact]
    public void PlayingAnUnpreparedClipPreparesItFirst_AndALoopingClipStartsOver()
    {
        var clip = VideoClips.Clip(frames: 4, rate: 10);
        var p = Player(clip);
        p.IsLooping = true;
        var events = new List<string>();
        p.Prepared += _ => events.Add("prepared");
        p.StartedPlaying += _ => events.Add("started");
        p.LoopPointReached += _ => events.Add("loop");
        p.Play();
        Assert.True(RunUntil(() => events.Count(e => e == "loop") >= 2));
        // Starting over raises neither Prepared nor StartedPlaying again.
        Assert.Equal(["prepared", "started", "loop", "loop"], events.Take(4));
        Assert.True(p.IsPlaying);
        Assert.InRange(p.Frame, 0, 3);
        Assert.InRange(p.Time, 0, clip.Length);
    }

    [Fact]
    public void SteppingPausesAndShowsTheNextFrame_AndSettingTheFrameJumpsThere()
    {
        var clip = VideoClips.Clip(frames: 20, rate: 10);
        var p = Player(clip);
        p.Prepare();
        Assert.True(RunUntil(() => p.IsPrepared));
        p.StepForward();
        Assert.True(RunUntil(() => p.Frame == 1));
        p.StepForward();
        Assert.True(RunUntil(() => p.Frame == 2));
        Assert.False(p.IsPlaying);
        // Five steps are 0.5 s, enough for five more frames if the player were still running.
        _host.Step(5);
        Assert.Equal(2, p.Frame);
        Assert.Equal(2, Red(p));
        p.Frame = 17;
        Assert.True(RunUntil(() => p.Frame == 17));
        Assert.Equal(17, Red(p));
        p.Frame = 3;
        Assert.True(RunUntil(() => p.Frame == 3));
        // 1.05 s at 10 frames per second is 10.5, which falls within frame 10.
        p.Time = 1.05;
        Assert.True(RunUntil(() => p.Frame == 10));
    }

    [Fact]
    public void InRenderTextureModeEachNewPictureIsCopiedIntoTheTargetBeforeTheCamerasDraw()
    {
        var clip = VideoClips.Clip(frames: 3, rate: 10);
        var target = new RenderTexture(32, 16, 0);
        var p = Player(clip);
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.TargetTexture = target;
        p.Play();
        // Play on an unprepared player has to prepare first, so "not playing" alone could be true
        // before playback begins; IsPrepared rules that out.
        Assert.True(RunUntil(() => !p.IsPlaying && p.IsPrepared));
        var blits = _device.Commands.OfType<BlitCommand>().Where(b => ReferenceEquals(b.Target, target)).ToList();
        // At least one copy for each of the three frames, with room for one more.
        Assert.InRange(blits.Count, 3, 4);
        Assert.All(blits, b => Assert.Same(p.Texture, b.Source));
        // Clearing the recording leaves only what the next steps do: with no new picture, nothing
        // is copied.
        _device.ClearRecording();
        _host.Step(3);
        Assert.Empty(_device.Commands.OfType<BlitCommand>());
    }

    [Fact]
    public void InRawImageModeTheImageShowsThePlayersPicture()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var imageObject = new SceneObject("screen");
        imageObject.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var image = imageObject.AddComponent<RawImage>();
        var p = Player(VideoClips.Clip(frames: 3));
        p.TargetImage = image;
        p.RenderMode = VideoRenderMode.RawImage;
        p.Prepare();
        Assert.True(RunUntil(() => p.IsPrepared));
        // The image gets the player's own texture object, already after Prepare and without Play.
        Assert.Same(p.Texture, image.Texture);
    }

    [Fact]
    public void TheAudioTrackPlaysThroughTheOutputSource_PausingAndStoppingWithThePictures()
    {
        var clip = VideoClips.Clip(frames: 20, rate: 10, withAudio: true);
        var p = Player(clip);
        var source = p.SceneObject.AddComponent<AudioSource>();
        // Off, so that a playing source below is the player's doing.
        source.PlayOnEnable = false;
        p.AudioOutput = source;
        p.Play();
        Assert.True(RunUntil(() => p.IsPlaying));
        Assert.Same(clip.AudioTrack, source.Clip);
        Assert.True(source.IsPlaying);
        // 0.3 s in, well inside the 2 s track, so the source cannot have ended by itself before
        // the pause.
        _host.Step(3);
        p.Pause();
        Assert.True(source.IsPaused);
        p.Play();
        Assert.True(source.IsPlaying);
        p.Stop();
        Assert.False(source.IsPlaying);
        // Stop also gives up the prepared state, so a later Play would have to prepare again.
        Assert.False(p.IsPrepared);
    }

    [Fact]
    public void AFrameThatCannotBeDecodedStopsPlaybackWithAnErrorNamingClipAndFrame()
    {
        var bytes = VideoClips.Bytes(frames: 6, keyInterval: 3);
        // With an interval of 3, frame 3 is a key frame; its entry is at 32 + 3 * 12 = 68. Only
        // its data is overwritten, so the clip still loads and the fault appears during playback.
        int offset = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(32 + 3 * 12));
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(32 + 3 * 12 + 4));
        Array.Fill(bytes, (byte)0xFF, offset, length);
        var clip = VideoClip.Read(bytes, "damaged");
        var p = Player(clip);
        string? error = null;
        p.ErrorReceived += (_, text) => error = text;
        p.Play();
        Assert.True(RunUntil(() => error is not null));
        Assert.StartsWith("[Video] video clip 'damaged', frame 3: its data cannot be decoded", error);
        Assert.False(p.IsPlaying);
        Assert.Contains(_host.Errors, e => e.Contains("frame 3"));
        // How many good frames were shown before the error is left open, even none (-1), but the
        // damaged frame 3 must not be reached.
        Assert.InRange(p.Frame, -1, 2);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabled_AndDisablingStopsTheDecoder()
    {
        var p = Player(VideoClips.Clip(frames: 30), playOnAwake: true);
        Assert.True(RunUntil(() => p.IsPlaying));
        p.SceneObject.SetActive(false);
        // No step in between: disabling takes effect at once, and enabling again starts playback
        // anew through PlayOnAwake.
        Assert.False(p.IsPlaying);
        Assert.False(p.IsPrepared);
        p.SceneObject.SetActive(true);
        Assert.True(RunUntil(() => p.IsPlaying));
        p.Clip = VideoClips.Clip(frames: 2);
        // A new clip stops playback at once, and the frame count comes from it without preparing.
        Assert.False(p.IsPlaying);
        Assert.Equal(2, p.FrameCount);
    }
}
