using Quarl.UI;

namespace Quarl.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/>: frames are decoded ahead on a worker thread and shown at the clip's
/// frame rate in <see cref="Texture"/>, which goes into a render texture or a raw image. The video clock
/// waits for the decoder rather than skipping ahead of it, so a slow decode slows the picture down instead
/// of losing frames. Events come on the main thread: <see cref="Prepared"/> once the first picture is
/// shown, <see cref="StartedPlaying"/> when playback begins, <see cref="LoopPointReached"/> each time a looping
/// clip starts over, <see cref="Finished"/> when a clip that does not loop has shown its last frame, and
/// <see cref="ErrorReceived"/> for a frame that cannot be decoded (playback then stops).
/// </summary>
public sealed partial class VideoPlayer : Component
{
    private const int FarJump = 8;

    [SerializedField] private VideoClip? _clip;
    [SerializedField] private VideoRenderMode _renderMode = VideoRenderMode.RenderTexture;
    [SerializedField] private RenderTexture? _targetTexture;
    [SerializedField] private RawImage? _targetImage;
    [SerializedField] private AudioSource? _audioOutput;
    [SerializedField] private bool _playOnAwake = true;
    [SerializedField] private bool _isLooping;
    [SerializedField] private float _playbackSpeed = 1f;
    [SerializedField] private bool _useScaledTime;

    private VideoDecodeWorker? _worker;
    private Texture2D? _texture;
    private bool _prepared, _playing, _playRequested, _reportedError;
    private long _shownPosition = -1;
    private long _targetPosition;
    private double _clock;
    private bool _blitPending;
    private IDisposable? _renderHook;

    /// <summary>The clip played; changing it stops playback.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public VideoRenderMode RenderMode
    {
        get => _renderMode;
        set { _renderMode = value; ShowInTarget(); }
    }

    /// <summary>The texture pictures are copied into in <see cref="VideoRenderMode.RenderTexture"/> mode.</summary>
    public RenderTexture? TargetTexture { get => _targetTexture; set { _targetTexture = value; _blitPending = _texture is not null; } }

    /// <summary>The image that shows the pictures in <see cref="VideoRenderMode.RawImage"/> mode.</summary>
    public RawImage? TargetImage { get => _targetImage; set { _targetImage = value; ShowInTarget(); } }

    /// <summary>Where the clip's audio track plays, or null for no sound.</summary>
    public AudioSource? AudioOutput { get => _audioOutput; set => _audioOutput = value; }

    /// <summary>Whether playback starts when the component is enabled.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Whether the clip starts over after its last frame.</summary>
    public bool IsLooping
    {
        get => _isLooping;
        set
        {
            _isLooping = value;
            if (_worker is not null) _worker.Loop = value;
            if (_audioOutput is { IsDestroyed: false } a) a.Loop = value;
        }
    }

    /// <summary>How fast the clip plays (1 is its own rate); not negative.</summary>
    public float PlaybackSpeed
    {
        get => _playbackSpeed;
        set => _playbackSpeed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "video: playback speed must be finite and 0 or more");
    }

    /// <summary>Whether the clock follows the game's time scale (otherwise it runs on unscaled time).</summary>
    public bool UseScaledTime { get => _useScaledTime; set => _useScaledTime = value; }

    /// <summary>The picture shown, made when the clip is prepared.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Whether the first picture is decoded and shown.</summary>
    public bool IsPrepared => _prepared;

    /// <summary>Whether the clock runs.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Prepared, not playing, and not at the start of a fresh stop.</summary>
    public bool IsPaused => _prepared && !_playing;

    /// <summary>The frame shown; -1 before the first. Setting it jumps there (shown once decoded).</summary>
    public long Frame
    {
        get => _clip is null || _shownPosition < 0 ? -1 : _shownPosition % _clip.FrameCount;
        set
        {
            if (_clip is null) return;
            long target = Math.Clamp(value, 0, _clip.FrameCount - 1);
            JumpTo(target);
        }
    }

    /// <summary>Number of frames of the clip (0 without one).</summary>
    public int FrameCount => _clip?.FrameCount ?? 0;

    /// <summary>Frames per second of the clip (0 without one).</summary>
    public double FrameRate => _clip?.FrameRate ?? 0;

    /// <summary>The play position in seconds within the clip; setting it jumps to the frame there.</summary>
    public double Time
    {
        get => _clip is null ? 0 : Math.Max(0, _clock - LoopOf(_targetPosition) * _clip.Length);
        set
        {
            if (_clip is null || double.IsNaN(value)) return;
            Frame = (long)Math.Floor(Math.Clamp(value, 0, _clip.Length) * _clip.FrameRate);
        }
    }

    /// <summary>Length of the clip in seconds.</summary>
    public double Length => _clip?.Length ?? 0;

    /// <summary>The first picture is shown.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Playback began (after <see cref="Play"/>, once prepared).</summary>
    public event Action<VideoPlayer>? StartedPlaying;

    /// <summary>A looping clip passed its end and starts over.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>A clip that does not loop showed its last frame; playback stopped there.</summary>
    public event Action<VideoPlayer>? Finished;

    /// <summary>A frame could not be decoded (the text names the clip and the frame); playback stopped.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;
}
