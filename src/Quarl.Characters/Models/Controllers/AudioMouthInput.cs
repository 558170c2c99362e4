namespace Quarl.Characters.Models;

/// <summary>
/// Moves a model's mouth with a voice: each frame it reads the PCM of the clip the <see cref="AudioSource"/>
/// plays, the last <see cref="WindowSeconds"/> before the play position (all channels), and turns its root
/// mean square times <see cref="Gain"/> into the <see cref="MouthController"/>'s opening, smoothed over frames.
/// The clip's own samples are read, so the mouth moves with a muted or quiet voice too, and without a device.
/// </summary>
public sealed class AudioMouthInput : ModelInput
{
    [SerializedField] private AudioSource? _audioSource;
    [SerializedField] private float _gain = 4f;
    [SerializedField] private float _smoothing = 0.35f;
    [SerializedField] private float _windowSeconds = 1f / 30f;

    /// <summary>The voice; null moves nothing.</summary>
    public AudioSource? AudioSource { get => _audioSource; set => _audioSource = value; }

    /// <summary>What the level is multiplied by before it becomes an opening.</summary>
    public float Gain { get => _gain; set => _gain = Math.Max(0f, value); }

    /// <summary>0 follows the voice at once; towards 1 the mouth moves more slowly.</summary>
    public float Smoothing { get => _smoothing; set => _smoothing = Math.Clamp(value, 0f, 0.99f); }

    /// <summary>Seconds of sound each reading covers (0.005 to 0.5).</summary>
    public float WindowSeconds { get => _windowSeconds; set => _windowSeconds = Math.Clamp(value, 0.005f, 0.5f); }

    /// <summary>The level of the last reading (root mean square, before the gain).</summary>
    public float Level { get; private set; }

    /// <summary>Whether the input has a source that plays a clip.</summary>
    public bool HasVoice => _audioSource is { IsDestroyed: false, Clip: not null };

    public override void Step(CharacterModel model, float deltaTime)
    {
        if (GetComponent<MouthController>() is not { IsActiveAndEnabled: true } mouth) return;
        Level = ReadLevel();
        float target = Math.Clamp(Level * _gain, 0f, 1f);
        mouth.MouthOpening = target + (mouth.MouthOpening - target) * _smoothing;
    }

    /// <summary>The root mean square of the clip's samples just before the play position; 0 when nothing plays.</summary>
    public float ReadLevel()
    {
        if (_audioSource is not { IsDestroyed: false } source || source.Clip is not { IsDestroyed: false } clip || !source.IsPlaying) return 0f;
        int channels = clip.Channels;
        int window = Math.Max(1, (int)(clip.Frequency * _windowSeconds));
        int end = Math.Clamp(source.TimeSamples, 0, clip.FrameCount);
        int start = Math.Max(0, end - window);
        if (end <= start) return 0f;
        var samples = clip.Samples.Slice(start * channels, (end - start) * channels);
        double sum = 0;
        foreach (float s in samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
