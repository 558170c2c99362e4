/*
 * Keeps the list of enabled animators and updates them, then the main tween manager, through two
 * hooks on the animation stage. The first Register subscribes to the engine's start and stop
 * events, and the hooks are added at once if the engine is already running. Removal just blanks a
 * slot in the list; RunAnimators closes the gaps after its loop, so positions stay valid while
 * callbacks enable or disable animators.
 */
using Quarl.Tweening;

namespace Quarl.Animation;

/// <summary>
/// Plugs animators and the main tween manager into the engine's animation stage of every world:
/// enabled animators first, in the order they were enabled, then the tweens.
/// </summary>
internal static class AnimationStage
{
    private static readonly List<Animator?> s_animators = new();
    private static bool s_subscribed;
    private static bool s_installed;
    private static bool s_needsCompaction;

    public static void EnsureInstalled()
    {
        if (!s_subscribed)
        {
            s_subscribed = true;
            Engine.Started += Install;
            Engine.Stopping += OnStopping;
        }
        if (!s_installed && Engine.IsRunning) Install();
    }

    public static void Register(Animator animator)
    {
        // There is no check for duplicates: an animator registered twice would be updated twice a
        // frame.
        EnsureInstalled();
        s_animators.Add(animator);
    }

    public static void Unregister(Animator animator)
    {
        int i = s_animators.IndexOf(animator);
        if (i < 0) return;
        s_animators[i] = null;
        s_needsCompaction = true;
    }

    /// <summary>Enabled animators (for diagnostics and tests).</summary>
    public static int AnimatorCount
    {
        get
        {
            int n = 0;
            foreach (var a in s_animators) if (a is not null) n++;
            return n;
        }
    }

    private static void Install()
    {
        s_installed = true;
        Engine.AddStageHook(FrameStage.Animation, RunAnimators, 0);
        Engine.AddStageHook(FrameStage.Animation, RunTweens, 100);
    }

    private static void OnStopping()
    {
        // Lets the next engine start install the hooks again; the event subscriptions stay in
        // place.
        s_installed = false;
        s_animators.Clear();
        TweenManager.Main.KillAll();
    }

    private static void RunAnimators(FrameStage _)
    {
        float scaled = GameTime.DeltaTime, unscaled = GameTime.UnscaledDeltaTime;
        // The count is taken once, so an animator enabled during this loop gets its first update
        // from the stage in the next frame.
        int count = s_animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = s_animators[i];
            if (a is null) continue;
            if (a.IsDestroyed) { s_animators[i] = null; s_needsCompaction = true; continue; }
            // A failure is logged per animator, so the rest of the list still runs.
            try { a.Update(a.UseUnscaledTime ? unscaled : scaled); }
            catch (Exception e) { EngineLog.Exception(e, $"animator '{a.Name}'"); }
        }
        if (s_needsCompaction)
        {
            s_needsCompaction = false;
            s_animators.RemoveAll(static a => a is null);
        }
    }

    private static void RunTweens(FrameStage _) => TweenManager.Main.Update(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
}
