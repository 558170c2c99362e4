namespace Quarl;

/// <summary>
/// A scene load or unload in progress. Yield it from a task to wait for it. With
/// <see cref="AllowActivation"/> false a load stops at progress 0.9 until it is set.
/// </summary>
public sealed class SceneLoadOperation : TaskWait
{
    internal SceneLoadOperation(string name, SceneLoadMode mode, bool unload)
    {
        SceneName = name;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    public bool IsUnload { get; }

    /// <summary>True once the load is applied (or failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 while reading, 0.9 when ready to activate, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the loaded scene may be activated; while false the operation waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The scene, once loaded.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the operation failed, if it did.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Raised once when the operation is done (also after a failure).</summary>
    public event Action<SceneLoadOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal int RequestFrame;
    internal SceneBuilder? Builder;   // ready once set
    internal volatile bool Prepared;
    internal Scene? UnloadTarget;

    internal void Complete(Exception? error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        Progress = 1f;
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e, $"scene '{SceneName}' Completed listener"); }
    }
}
