namespace Quarl;

/// <summary>
/// The engine's random numbers: one generator for the whole program, so that a test or a replay that
/// seeds it with <see cref="InitState"/> gets the same draws again. Safe to use from any thread.
/// </summary>
public static class QRandom
{
    private static readonly object s_lock = new();
    private static Random s_random = new();

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed)
    {
        lock (s_lock) s_random = new Random(seed);
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (s_lock) return s_random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        float t;
        lock (s_lock) t = (float)s_random.NextDouble();
        return min + t * (max - min);
    }

    /// <summary>A number from 0 to 1.</summary>
    public static float Value
    {
        get { lock (s_lock) return (float)s_random.NextDouble(); }
    }
}
