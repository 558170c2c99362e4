namespace Quarl;

/// <summary>
/// A device without hardware: voices advance on the game clock exactly as on a sound card, so finish
/// events, loops and play positions are the same, but nothing is heard. Used by the headless host and
/// whenever no sound device is ready.
/// </summary>
public sealed class VirtualAudioDevice : AudioDevice
{
    /// <inheritdoc/>
    public override string Name => "virtual";
    /// <inheritdoc/>
    public override bool MakesSound => false;
    protected override AudioVoice NewVoice(AudioClip clip) => new(clip);
}
