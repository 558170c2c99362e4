using System.Numerics;
using Quarl;
using Quarl.Raylib;

namespace Vuvuzod.Desktop;

/// <summary>
/// Plays the input given on the command line through the window: clicks (the pointer arrives at its
/// frame, presses the next, releases the one after), drags (press, a straight move over their frames,
/// release), wheel turns, key presses, and screenshots taken at given frames. Between steps the mouse has the pointer.
/// </summary>
internal static class ScriptedInput
{
    public static void Install(RaylibBackend backend, ProgramOptions options)
    {
        if (options.Clicks.Count == 0 && options.Drags.Count == 0 && options.Wheels.Count == 0 && options.Keys.Count == 0 && options.Shots.Count == 0) return;
        int frame = 0;
        // Before the input poll, so the frame reads the pointer this sets.
        Engine.AddStageHook(FrameStage.Input, _ =>
        {
            frame++;
            foreach (var (pos, start) in options.Clicks) Click(backend, frame, pos, start);
            foreach (var drag in options.Drags) Drag(backend, frame, drag);
            foreach (var (pos, notches, at) in options.Wheels)
            {
                if (frame == at) backend.InjectPointer(pos, false);
                else if (frame == at + 1)
                {
                    backend.InjectScroll(new Vector2(0, notches));
                    EngineLog.Info($"scripted wheel at {pos.X},{pos.Y}: {notches} notches");
                }
                else if (frame == at + 2) backend.ReleaseInjectedPointer();
            }
            foreach (var (key, at) in options.Keys)
            {
                if (frame == at)
                {
                    backend.InjectKey(key, true);
                    EngineLog.Info($"scripted key {key} pressed");
                }
                else if (frame == at + 1) backend.InjectKey(key, false);
            }
            foreach (var (at, path) in options.Shots)
                if (frame == at)
                {
                    Engine.RequestScreenshot(path);
                    EngineLog.Info($"scripted screenshot at frame {frame}: {Path.GetFullPath(path)}");
                }
        }, order: -100);
    }

    private static void Click(RaylibBackend backend, int frame, Vector2 pos, int start)
    {
        if (frame == start) backend.InjectPointer(pos, false);
        else if (frame == start + 1) backend.InjectPointer(pos, true);
        else if (frame == start + 2) backend.InjectPointer(pos, false);
        else if (frame == start + 3) backend.ReleaseInjectedPointer();
        else return;
        EngineLog.Info($"scripted click at {pos.X},{pos.Y}: step {frame - start}");
    }

    private static void Drag(RaylibBackend backend, int frame, ProgramOptions.DragStep drag)
    {
        int step = frame - drag.Frame;
        if (step < 0 || step > drag.Frames + 2) return;
        if (step == 0) backend.InjectPointer(drag.From, false);
        else if (step <= drag.Frames + 1)
        {
            float t = Math.Min(1f, (step - 1) / (float)drag.Frames);
            backend.InjectPointer(Vector2.Lerp(drag.From, drag.To, t), true);
        }
        else
        {
            backend.InjectPointer(drag.To, false);
            EngineLog.Info($"scripted drag from {drag.From.X},{drag.From.Y} to {drag.To.X},{drag.To.Y} ended");
        }
    }
}
