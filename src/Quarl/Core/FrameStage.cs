namespace Quarl;

/// <summary>The stages of one frame, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>Input events are read; pending Start calls run; work posted from other threads runs.</summary>
    Input,
    /// <summary>Zero or more fixed steps of <see cref="GameTime.FixedDeltaTime"/> on the scaled clock.</summary>
    FixedStep,
    /// <summary>Component Update.</summary>
    Update,
    /// <summary>Tasks waiting for the next frame, timed waits and conditions.</summary>
    Tasks,
    /// <summary>Scene loads and unloads that were asked for.</summary>
    SceneLoads,
    /// <summary>Animators and tweens.</summary>
    Animation,
    /// <summary>Component LateUpdate.</summary>
    LateUpdate,
    /// <summary>Layout and canvas rebuild.</summary>
    Layout,
    /// <summary>Cameras render in depth order.</summary>
    Render,
    /// <summary>Tasks waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Deferred destruction.</summary>
    Destruction,
    /// <summary>Queued device messages delivered to objects by name.</summary>
    Messages,
}
