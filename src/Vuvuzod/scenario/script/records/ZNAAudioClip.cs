using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>A sound of a script section: its asset path, volume (-1 keeps the current one) and delay.</summary>
public sealed class ZNAAudioClip : ICloneable
{
    /// <summary>The bound sound; set by section binding, never written to JSON.</summary>
    public EngineObject? clip;
    public string? clipABPath;
    public float volume = -1f;
    public float delay;
    public string? clipGUID;

    public ZNAAudioClip Clone() => new()
    {
        clip = clip,
        clipABPath = clipABPath,
        clipGUID = clipGUID,
        volume = volume,
        delay = delay,
    };

    object ICloneable.Clone() => Clone();

    /// <summary>A set path with an unset volume plays at full volume.</summary>
    public string? Validate()
    {
        if (!string.IsNullOrEmpty(clipABPath) && volume == -1f) volume = 1f;
        return null;
    }
}
