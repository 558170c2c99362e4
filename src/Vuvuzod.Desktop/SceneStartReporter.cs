using Quarl;

namespace Vuvuzod.Desktop;

/// <summary>
/// Sits in the sample's first scene: sets the colour the window clears to and reports on stdout that
/// the scene went through its lifecycle (woke, then started on the next frame).
/// </summary>
public sealed class SceneStartReporter : Component
{
    /// <summary>Colour the screen is cleared to while this scene is shown.</summary>
    public Color Background = new(0.16f, 0.32f, 0.55f, 1f);

    /// <summary>Text logged after the scene name when Start runs.</summary>
    public string Message = "scene started";

    protected override void Awake() => Engine.ClearColor = Background;

    protected override void Start() =>
        EngineLog.Info($"{Message}: {SceneObject.Scene?.Name} (frame {GameTime.FrameCount})");
}
