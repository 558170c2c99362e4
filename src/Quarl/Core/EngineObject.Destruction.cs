namespace Quarl;

public abstract partial class EngineObject
{
    /// <summary>
    /// Destroys the object at the end of the current frame (or once <paramref name="delaySeconds"/> of
    /// scaled time have passed). Until then it stays alive and keeps receiving its calls.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy calls before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>
    /// Tears the object down. Scene objects and components override this to run their lifecycle;
    /// plain objects (assets) are just marked destroyed.
    /// </summary>
    internal virtual void DestroyNow() => MarkDestroyed();
}
