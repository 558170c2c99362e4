using System.Collections;
using Quarl;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>Run first by <see cref="ClearMemory"/>; subscription is atomic, so any thread may subscribe.</summary>
    public static event Action? onClearMemory;

    /// <summary>True while <see cref="FastforwardCoroutine"/> runs a routine to its end.</summary>
    public static bool isFastingForwardCoroutine => EngineServices.isFastingForwardCoroutine;

    /// <summary>
    /// Runs a routine to its end at once on the calling thread; nested routines it yields run to their
    /// end the same way, any other yielded value (a wait object) is passed over.
    /// </summary>
    public static void FastforwardCoroutine(IEnumerator? routine) => EngineServices.FastforwardCoroutine(routine);

    /// <summary>
    /// The memory clean-up: the subscribers, a full managed collection, then the Lua collection and the
    /// binding's log of the objects it holds for Lua.
    /// </summary>
    public static void ClearMemory(bool unloadUnusedAssets)
    {
        onClearMemory?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var lua = LuaManager;
        if (lua is not null)
        {
            lua.LuaGC();
            var state = lua.LuaState;
            if (state is not null) Log(LogTag, state.DescribeHeldObjects());
        }
        // The engine keeps no cache of unused assets to drop: bundles own their assets and unload
        // with them, so the flag has nothing further to do here.
        _ = unloadUnusedAssets;
    }

    public static void SafeDestroyObject(EngineObject? obj) => EngineServices.SafeDestroyObject(obj);
    public static void SafeDestroyAllChildren(Transform? transform) => EngineServices.SafeDestroyAllChildren(transform);

    /// <summary>The first loaded T, inactive ones included, whose object belongs to a scene (not a template).</summary>
    public static T? FindSceneComponentOfType<T>() where T : Component => EngineServices.FindSceneComponentOfType<T>();

    /// <summary>Half the height of what the camera sees at the target's depth, in world units (the orthographic size for an orthographic camera).</summary>
    public static float CalculateWorldScreenSize(Camera? camera, Transform? target) => EngineServices.CalculateWorldScreenSize(camera, target);
}
