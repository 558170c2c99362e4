namespace Quarl;

/// <summary>A world's scene loads and unloads waiting for the scene-load stage.</summary>
internal sealed class SceneLoadQueue(World world)
{
    private readonly List<SceneLoadOperation> _pending = new();

    public void Enqueue(SceneLoadOperation op) => _pending.Add(op);

    public int PendingCount => _pending.Count;

    /// <summary>
    /// Applies, in the order asked, the operations that are ready; an operation not ready (still
    /// reading, or held back by AllowActivation) holds back the ones behind it so order is kept.
    /// </summary>
    public void Apply()
    {
        if (_pending.Count == 0) return;
        int frame = world.Clock.FrameCount;
        int done = 0;
        for (; done < _pending.Count; done++)
        {
            var op = _pending[done];
            if (op.RequestFrame >= frame) break;            // asked for this frame: applied next frame
            if (!op.Prepared) break;
            if (op.Error is null && !op.IsUnload && !op.AllowActivation) break;
            if (op.IsUnload) ApplyUnload(op);
            else ApplyLoad(op);
        }
        if (done > 0) _pending.RemoveRange(0, done);
    }

    private void ApplyLoad(SceneLoadOperation op)
    {
        if (op.Error is not null || op.Builder is null)
        {
            var error = op.Error ?? new InvalidOperationException($"scene '{op.SceneName}' has no content");
            EngineLog.Error($"scene '{op.SceneName}' failed to load: {error.Message}");
            op.Complete(error);
            return;
        }

        // Build first, into a scene that is not loaded yet: nothing wakes, and a failure leaves the
        // loaded scenes exactly as they were.
        var scene = new Scene(op.SceneName, op.Builder.Path);
        try { op.Builder.Build(scene); }
        catch (Exception e)
        {
            world.DestroySceneContent(scene);
            EngineLog.Error($"scene '{op.SceneName}' failed to load: {e.Message}");
            op.Complete(e);
            return;
        }

        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var old in world.LoadedScenes.ToArray())
                if (!old.IsPersistent) Unload(old);
        }
        world.LoadedScenes.Add(scene);
        scene.IsLoaded = true;
        op.Scene = scene;
        if (op.Mode == SceneLoadMode.Single || !world.ActiveScene.IsLoaded)
        {
            var previous = world.ActiveScene;
            world.ActiveScene = scene;
            world.Clock.SceneLoadTime = world.Clock.Time;
            SceneLoader.RaiseActiveChanged(previous, scene);
        }
        // Wake everything: Awake and OnEnable of the whole scene, before the loaded event.
        foreach (var root in scene.Roots.ToArray())
            if (!root.IsDestroyed) root.RefreshActivation();
        SceneLoader.RaiseLoaded(scene, op.Mode);
        op.Complete(null);
    }

    private void ApplyUnload(SceneLoadOperation op)
    {
        var scene = op.UnloadTarget!;
        if (!scene.IsLoaded)
        {
            op.Complete(new InvalidOperationException($"scene '{scene.Name}' is not loaded"));
            return;
        }
        if (world.LoadedScenes.Count(s => !s.IsPersistent && s.IsLoaded) <= 1 && !scene.IsPersistent)
        {
            var e = new InvalidOperationException($"scene '{scene.Name}' is the only loaded scene; load another before unloading it");
            EngineLog.Error(e.Message);
            op.Complete(e);
            return;
        }
        Unload(scene);
        if (ReferenceEquals(world.ActiveScene, scene))
        {
            var next = world.LoadedScenes.First(s => !s.IsPersistent);
            world.ActiveScene = next;
            SceneLoader.RaiseActiveChanged(scene, next);
        }
        op.Scene = scene;
        op.Complete(null);
    }

    private void Unload(Scene scene)
    {
        world.DestroySceneContent(scene);
        scene.IsLoaded = false;
        world.LoadedScenes.Remove(scene);
        SceneLoader.RaiseUnloaded(scene);
    }
}
