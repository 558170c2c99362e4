using System.Numerics;
using Quarl;
using Quarl.Raylib;

namespace Vuvuzod.Desktop;

/// <summary>
/// Plays the clicks given on the command line through the window's pointer: at its frame the pointer
/// moves to the spot, the next frame it presses, the frame after it releases, then the mouse takes over.
/// </summary>
internal static class ScriptedClicks
{
    public static void Install(RaylibBackend backend, IReadOnlyList<(Vector2 Position, int Frame)> clicks)
    {
        if (clicks.Count == 0) return;
        int frame = 0;
        // Before the input poll, so the frame reads the pointer this sets.
        Engine.AddStageHook(FrameStage.Input, _ =>
        {
            frame++;
            foreach (var (pos, start) in clicks)
            {
                if (frame == start) backend.InjectPointer(pos, false);
                else if (frame == start + 1) backend.InjectPointer(pos, true);
                else if (frame == start + 2) backend.InjectPointer(pos, false);
                else if (frame == start + 3) backend.ReleaseInjectedPointer();
                else continue;
                EngineLog.Info($"scripted click at {pos.X},{pos.Y}: step {frame - start}");
            }
        }, order: -100);
    }
}
