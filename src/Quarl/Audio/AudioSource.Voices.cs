/*
 * Keeps the source's voices in step with its settings, clears them away once they end and carries
 * them over to another device. AudioOutput calls PushSettings before the device advances and again
 * after LateUpdate, and CollectFinished right after the advance. The main voice is reused between
 * plays, while a one-shot gets its own voice, disposed here when it stops.
 */
namespace Quarl;

public sealed partial class AudioSource
{
    /// <summary>
    /// The scale is kept because the gain is recomputed on every push: an effective gain of 0.5
    /// with scale 0.5 gives 0.25.
    /// </summary>
    private readonly List<(AudioVoice Voice, float Scale)> _oneShots = new();
    private bool _destroyWhenDone;
    private int _seenFinishes;

    private void ApplySettings(AudioVoice voice, float scale)
    {
        voice.Gain = EffectiveGain * scale;
        voice.Pitch = _pitch;
        voice.Pan = _pan;
        voice.Held = AudioListener.Paused;
    }

    /// <summary>Brings the voices' gain, pitch, pan and hold in line with the source and its mixer.</summary>
    internal void PushSettings()
    {
        if (_voice is not null)
        {
            ApplySettings(_voice, 1f);
            _voice.Loop = _loop;
        }
        foreach (var (v, scale) in _oneShots) ApplySettings(v, scale);
    }

    /// <summary>After the device advanced: raise finishes, drop ended one-shots, remove a finished temporary object.</summary>
    internal void CollectFinished()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i].Voice;
            if (v.State == AudioVoiceState.Stopped)
            {
                v.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
        if (_voice is not null && _voice.FinishCount != _seenFinishes)
        {
            // Stored before the handler runs, since a handler that changes Clip drops the voice
            // and resets this count to 0.
            _seenFinishes = _voice.FinishCount;
            try { Finished?.Invoke(this); }
            catch (Exception e) { EngineLog.Exception(e, $"{this}.Finished"); }
        }
        // Tested after Finished, so a handler that plays again keeps the object.
        if (_destroyWhenDone && !IsPlaying && _oneShots.Count == 0 && !SceneObject.IsDestroyed) EngineObject.Destroy(SceneObject);
    }

    private void StopOneShots()
    {
        foreach (var (v, _) in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    /// <summary>Recreates the voices on <paramref name="device"/> in the same state and position.</summary>
    internal void MoveVoicesTo(IAudioDevice device)
    {
        if (_voice is not null)
        {
            _voice = Recreate(_voice, device, 1f);
            // A new voice counts finishes from 0; a stale count would raise Finished falsely.
            _seenFinishes = 0;
        }
        for (int i = 0; i < _oneShots.Count; i++)
            _oneShots[i] = (Recreate(_oneShots[i].Voice, device, _oneShots[i].Scale), _oneShots[i].Scale);
    }

    private AudioVoice Recreate(AudioVoice old, IAudioDevice device, float scale)
    {
        var voice = device.CreateVoice(old.Clip);
        voice.Loop = old.Loop;
        voice.Seek(old.Position);
        ApplySettings(voice, scale);
        if (old.State != AudioVoiceState.Stopped)
        {
            voice.Play(old.DelayRemaining);
            // Pause only acts on a playing voice, hence Play first.
            if (old.State == AudioVoiceState.Paused) voice.Pause();
        }
        // Disposing stops and rewinds the old voice, so its state must be copied before this.
        old.Dispose();
        return voice;
    }
}
