using System.Runtime;

namespace Quarl;

/// <summary>
/// Holds the runtime's collections off while work builds data that will all live on (a parse of many
/// scripts on worker threads). Collected as it grows, every object of such data is traced and moved once
/// for each collection it lives through, each collection stops every thread, and the runtime starts them
/// wherever its budget runs out, often during a frame's work. Held off, nothing stops during the work,
/// and one collection where it ends moves all of it, in a fraction of the time the runtime's own took
/// together. While a hold lasts, <see cref="FrameWaitCollector"/> runs nothing in the waits. One hold at
/// a time in the process; it ends when disposed, when the world stops, or by itself when more is
/// allocated than it was begun for (the runtime then collects as usual).
/// </summary>
public sealed class CollectionHold : IDisposable
{
    /// <summary>Room kept for large objects (85,000 bytes and more) besides the bytes asked for.</summary>
    public const long LargeObjectBytes = 16L * 1024 * 1024;

    /// <summary>The most a hold is begun for: the room is set aside (committed) when it begins.</summary>
    public const long MaxBytes = 2L * 1024 * 1024 * 1024;

    private static readonly object s_lock = new();
    private static CollectionHold? s_current;
    private bool _ended;

    static CollectionHold()
    {
        // A world that stops while work holds collections off (a parse whose last step never runs) ends the hold.
        Engine.Stopping += () => Current?.Dispose();
    }

    private CollectionHold(long bytes) => Bytes = bytes;

    /// <summary>The hold in effect, if any.</summary>
    public static CollectionHold? Current
    {
        get
        {
            lock (s_lock) return s_current;
        }
    }

    /// <summary>Whether the runtime is holding collections off now (a hold of this class or any other no-collection region).</summary>
    public static bool CollectionsHeldOff => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>The bytes of small objects this hold was begun for.</summary>
    public long Bytes { get; }

    /// <summary>
    /// Holds collections off until <paramref name="bytes"/> of small objects are allocated (by any thread),
    /// or null when that cannot be had: too much or too little asked, another hold or no-collection region
    /// in effect, or the runtime unable to set the room aside. Beginning runs no collection.
    /// </summary>
    public static CollectionHold? TryBegin(long bytes)
    {
        if (bytes <= 0 || bytes > MaxBytes) return null;
        lock (s_lock)
        {
            if (s_current is not null || CollectionsHeldOff) return null;
            try
            {
                if (!StartRegion(bytes)) return null;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                return null;
            }
            return s_current = new CollectionHold(bytes);
        }
    }

    private static bool StartRegion(long bytes)
    {
        // Without a full blocking collection first: room the runtime cannot find without one is not
        // worth the pause it would cost.
        return GC.TryStartNoGCRegion(bytes + LargeObjectBytes, LargeObjectBytes, disallowFullBlockingGC: true);
    }

    private static void EndRegion()
    {
        if (!CollectionsHeldOff) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The runtime ended it already (more was allocated than the room, or a collection was asked for).
        }
    }

    /// <summary>
    /// Ends the hold and collects what was allocated during it (generations 0 and 1) at once, where the
    /// work ends, rather than whenever the runtime next runs out of room. A hold that already ended does
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        lock (s_lock)
        {
            if (_ended) return;
            End();
        }
        // Blocking: asked for in the background, it may be widened to generation 2 there, which leaves the
        // held model in generation 1 for whichever later collection the runtime runs.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    private void End()
    {
        _ended = true;
        if (ReferenceEquals(s_current, this)) s_current = null;
        EndRegion();
    }
}
