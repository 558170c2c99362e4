namespace Quarl;

/// <summary>
/// The ears of the scene. Its volume and pause are global: they act on every source whether or not a
/// listener exists, as the game's master controls.
/// </summary>
public sealed class AudioListener : Component
{
    private static float s_volume = 1f;

    /// <summary>Master gain for every source, 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every voice where it is (delays included) until cleared.</summary>
    public static bool Paused { get; set; }

    /// <summary>Enabled listeners (for diagnostics: a scene normally has one).</summary>
    public static int ActiveCount { get; private set; }

    protected override void OnEnable() => ActiveCount++;

    protected override void OnDisable() => ActiveCount--;

    internal static void ResetGlobals()
    {
        // The count is left alone: listeners of the stopping world take themselves off as they go.
        s_volume = 1f;
        Paused = false;
    }
}
