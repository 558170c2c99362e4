/*
 * Holds helpers that work on live engine objects and keep no state, apart from a counter that
 * tells other code when FastforwardCoroutine is running a routine to its end.
 */
using System.Collections;
using Quarl;

namespace Vuvuzod.Core;

/// <summary>Engine services for compiled code: running a routine to its end at once, safe destruction, scene lookups and the camera's visible size.</summary>
internal static class EngineServices
{
    /// <summary>
    /// A count rather than a flag because nested routines recurse: it goes 1, 2, 1, 0, and
    /// isFastingForwardCoroutine stays true until the outermost one ends.
    /// </summary>
    private static int s_fastforwardRefCnt;

    public static bool isFastingForwardCoroutine => s_fastforwardRefCnt > 0;

    public static void FastforwardCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        s_fastforwardRefCnt++;
        try
        {
            // Nested enumerators are run to their end in place; other yielded values are skipped
            // without waiting. A routine that waits for later frames to change something would
            // therefore not end here.
            while (routine.MoveNext())
                if (routine.Current is IEnumerator nested) FastforwardCoroutine(nested);
        }
        finally
        {
            s_fastforwardRefCnt--;
        }
    }

    public static void SafeDestroyObject(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
    }

    public static void SafeDestroyAllChildren(Transform? transform)
    {
        if (transform is null) return;
        // Walks backwards so that a child leaving the list does not shift those still to be
        // visited.
        for (int i = transform.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i).SceneObject);
    }

    public static T? FindSceneComponentOfType<T>() where T : Component
    {
        // Inactive objects count too, but a component whose scene is not loaded is passed over.
        foreach (var c in SceneObject.FindObjectsOfType<T>(includeInactive: true))
            if (c.SceneObject.Scene is { IsLoaded: true }) return c;
        return null;
    }

    public static float CalculateWorldScreenSize(Camera? camera, Transform? target)
    {
        if (!EngineObject.IsAlive(camera)) camera = Camera.Main;
        if (!EngineObject.IsAlive(camera)) return 0f;
        if (camera!.Orthographic) return camera.OrthographicSize;
        if (!EngineObject.IsAlive(target)) target = camera.Transform;
        float depth = MathF.Abs(target!.Position.Z - camera.Transform.Position.Z);
        // Half the visible height at the target's depth, with the angle converted from degrees. A
        // 60 degree view at depth 10 gives 10 * tan(30°), about 5.77. Without a live target the
        // depth is 0, and so is the result.
        return depth * MathF.Tan(camera.FieldOfView * 0.5f * 0.017453292f);
    }
}
