namespace Quarl;

internal sealed partial class World
{
    /// <summary>Runs one whole frame, stage by stage, in the engine's fixed order.</summary>
    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            Clock.BeginFrame();

            // 1. Input events, the Start calls of components that became live during the previous frame,
            // then work posted from other threads (what it creates starts next frame, like anything made mid-frame).
            Hooks.RunBefore(FrameStage.Input);
            Input.BeginFrame();
            Backend?.PollInput(Input);
            Input.EndPoll();
            CheckApplicationState();
            RunPendingStarts();
            Engine.MainThread.Drain();
            Hooks.RunAfter(FrameStage.Input);

            // 2. Fixed steps with their tasks.
            Hooks.RunBefore(FrameStage.FixedStep);
            int steps = Clock.TakeFixedSteps();
            for (int i = 0; i < steps; i++)
            {
                Clock.FixedTime += Clock.FixedDeltaTime;
                Clock.InFixedStep = true;
                try
                {
                    DispatchFixedUpdate();
                    Hooks.RunFixed();
                    Tasks.RunFixedStepTasks();
                }
                finally { Clock.InFixedStep = false; }
            }
            Hooks.RunAfter(FrameStage.FixedStep);

            // 3. Update.
            Hooks.RunBefore(FrameStage.Update);
            DispatchUpdate();
            Hooks.RunAfter(FrameStage.Update);

            // 4. Tasks: next frame, timed waits, conditions.
            Hooks.RunBefore(FrameStage.Tasks);
            Tasks.RunFrameTasks(Clock);
            Hooks.RunAfter(FrameStage.Tasks);

            // 5. Scene loads that were asked for.
            Hooks.RunBefore(FrameStage.SceneLoads);
            SceneLoads.Apply();
            Hooks.RunAfter(FrameStage.SceneLoads);

            // 6. Animators and tweens (all hooks).
            RunHooksOnly(FrameStage.Animation);

            // 7. LateUpdate.
            Hooks.RunBefore(FrameStage.LateUpdate);
            DispatchLateUpdate();
            Hooks.RunAfter(FrameStage.LateUpdate);

            // 8. Layout and canvas rebuild (hooks).
            RunHooksOnly(FrameStage.Layout);

            // 9. Rendering: the back end starts the frame, cameras draw through their hooks.
            Backend?.BeginFrame(ClearColor);
            RunHooksOnly(FrameStage.Render);

            // 10. End-of-frame tasks, then the frame is presented (a screenshot is read back first).
            Hooks.RunBefore(FrameStage.EndOfFrame);
            Tasks.RunEndOfFrameTasks();
            Hooks.RunAfter(FrameStage.EndOfFrame);
            if (Backend is not null)
            {
                if (PendingScreenshot is { } path)
                {
                    PendingScreenshot = null;
                    try
                    {
                        if (!Backend.SaveScreenshot(path)) EngineLog.Warning($"screenshot: {Backend.Name} cannot read back frames; {path} not written");
                    }
                    catch (Exception e) { EngineLog.Exception(e, $"screenshot {path}"); }
                }
                Backend.EndFrame();
            }

            // 11. Deferred destruction.
            Hooks.RunBefore(FrameStage.Destruction);
            RunDestruction();
            Hooks.RunAfter(FrameStage.Destruction);

            // 12. Device messages.
            Hooks.RunBefore(FrameStage.Messages);
            DeviceMessages.DeliverPending();
            Hooks.RunAfter(FrameStage.Messages);
        }
        finally { InFrame = false; }
    }

    private void RunHooksOnly(FrameStage stage)
    {
        Hooks.RunBefore(stage);
        Hooks.RunAfter(stage);
    }

    private void CheckApplicationState()
    {
        if (Backend is null) return;
        bool focus = Backend.HasFocus;
        if (focus != LastFocus)
        {
            LastFocus = focus;
            ApplicationSignals.FocusChanged(focus);
        }
        bool paused = Backend.IsMinimized;
        if (paused != LastPaused)
        {
            LastPaused = paused;
            ApplicationSignals.Paused(paused);
        }
        if (Backend.CloseRequested) QuitRequested = true;
    }

    /// <summary>Calls <paramref name="call"/> on every live component of every loaded scene.</summary>
    public void ForEachLiveComponent(Action<Component> call)
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) stack.Push(root);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                foreach (var c in o.Components.ToArray()) if (c.Live) call(c);
                for (int i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).SceneObject);
            }
        }
    }
}
