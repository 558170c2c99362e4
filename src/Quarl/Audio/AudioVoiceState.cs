namespace Quarl;

/// <summary>Where a voice is in its playback.</summary>
public enum AudioVoiceState
{
    /// <summary>Not playing; the position is where the next play starts.</summary>
    Stopped,
    /// <summary>Playing, or waiting out a start delay.</summary>
    Playing,
    /// <summary>Held by a pause; resuming continues from the same position (or the same remaining delay).</summary>
    Paused,
}
