namespace Quarl;

/// <summary>
/// The shared part of the engine's audio devices: it keeps the voices it created and advances them on
/// the time the engine hands it, so every device times playback the same way. Subclasses create
/// their own voice type and render after the clocks moved.
/// </summary>
public abstract class AudioDevice : IAudioDevice
{
    private readonly List<AudioVoice> _voices = new();
    private bool _disposed;

    /// <inheritdoc/>
    public abstract string Name { get; }
    /// <inheritdoc/>
    public abstract bool MakesSound { get; }
    /// <inheritdoc/>
    public int VoiceCount => _voices.Count;

    /// <inheritdoc/>
    public AudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(clip);
        var voice = NewVoice(clip);
        _voices.Add(voice);
        return voice;
    }

    /// <inheritdoc/>
    public void Update(double seconds)
    {
        if (_disposed) return;
        _voices.RemoveAll(static v => v.IsDisposed);
        foreach (var v in _voices) v.Advance(seconds);
        Render();
    }

    /// <summary>Makes the voice object for <paramref name="clip"/>.</summary>
    protected abstract AudioVoice NewVoice(AudioClip clip);

    /// <summary>Pushes the voices' current positions and settings to the hardware.</summary>
    protected virtual void Render() { }

    /// <summary>The live voices (for rendering).</summary>
    protected IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Releases the hardware after the voices were disposed.</summary>
    protected virtual void Close() { }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        _disposed = true;
        Close();
        GC.SuppressFinalize(this);
    }
}
