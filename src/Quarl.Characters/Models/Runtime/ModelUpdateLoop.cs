namespace Quarl.Characters.Models;

/// <summary>
/// The frame's model work: after every late update (so animators and late-update components have written
/// their parameters) each enabled model runs its controllers and is evaluated; before the cameras draw,
/// evaluations that ran as tasks are collected and every model's mask textures are drawn.
/// </summary>
internal static class ModelUpdateLoop
{
    /// <summary>Order of the late-update hook: after components, before anything that reads meshes late.</summary>
    public const int LateUpdateOrder = 100;

    private static readonly List<CharacterModel> s_all = new();
    private static readonly List<CharacterModel> s_enabled = new();
    private static readonly List<CharacterModel> s_walk = new();
    private static bool s_installed;
    private static readonly List<IDisposable> s_hooks = new();

    static ModelUpdateLoop()
    {
        Engine.Stopping += () =>
        {
            foreach (var h in s_hooks) h.Dispose();
            s_hooks.Clear();
            s_installed = false;
            s_all.Clear();
            s_enabled.Clear();
            ModelUpdateTasks.CompleteAll();
        };
    }

    public static void Track(CharacterModel model)
    {
        EnsureInstalled();
        if (!s_all.Contains(model)) s_all.Add(model);
    }

    public static void Forget(CharacterModel model)
    {
        s_all.Remove(model);
        s_enabled.Remove(model);
    }

    public static void Enable(CharacterModel model)
    {
        EnsureInstalled();
        if (!s_enabled.Contains(model)) s_enabled.Add(model);
    }

    public static void Disable(CharacterModel model) => s_enabled.Remove(model);

    private static void EnsureInstalled()
    {
        if (s_installed || !Engine.IsRunning) return;
        s_installed = true;
        s_hooks.Add(Engine.AddStageHook(FrameStage.LateUpdate, _ => UpdateModels(), LateUpdateOrder));
        s_hooks.Add(Engine.AddStageHook(FrameStage.Render, _ => BeforeCameras(), order: -100));
    }

    private static void UpdateModels()
    {
        float dt = GameTime.DeltaTime;
        s_walk.Clear();
        s_walk.AddRange(s_enabled);
        foreach (var model in s_walk)
        {
            if (model.IsDestroyed || !model.IsActiveAndEnabled) continue;
            try { model.FrameStep(dt); }
            catch (Exception e) { EngineLog.Exception(e, $"character model {model.SceneObject.Name}"); }
        }
    }

    private static void BeforeCameras()
    {
        s_walk.Clear();
        s_walk.AddRange(s_all);
        foreach (var model in s_walk)
        {
            if (model.IsDestroyed) continue;
            try { model.TryPublishUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, $"character model {model.SceneObject.Name}"); }
        }
        if (RenderSystem.Device is not { } device) return;
        foreach (var model in s_walk)
        {
            if (model.IsDestroyed) continue;
            try { model.RenderMasks(device); }
            catch (Exception e) { EngineLog.Exception(e, $"masks of character model {model.SceneObject.Name}"); }
        }
    }
}
