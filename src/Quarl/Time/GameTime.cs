namespace Quarl;

/// <summary>
/// The clocks of the running world. Scaled time follows <see cref="TimeScale"/>; unscaled time follows
/// the host's clock (the fake clock in the headless host). Inside a fixed step <see cref="DeltaTime"/>
/// reads <see cref="FixedDeltaTime"/>.
/// </summary>
public static class GameTime
{
    private static FrameClock Clock => World.Current.Clock;

    /// <summary>Scaled seconds since the previous frame (the fixed step length inside a fixed step).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : (float)Clock.DeltaTime;

    /// <summary>Seconds since the previous frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => (float)Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public static float Time => Clock.InFixedStep ? (float)Clock.FixedTime : (float)Clock.Time;

    /// <summary>Scaled time in double precision.</summary>
    public static double TimeAsDouble => Clock.Time;

    /// <summary>Unscaled seconds since the world started, at the start of this frame.</summary>
    public static float UnscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Seconds on the host clock since the world started, read now (it moves within a frame).</summary>
    public static float RealtimeSinceStartup => (float)Clock.ReadRealtime();

    /// <summary>Multiplier of scaled time (0 pauses it). Finite and not negative.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        // NaN (a script's 0/0) would pass a plain "< 0" test and make every later time NaN for good.
        set => Clock.TimeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the time scale is a finite number, not negative");
    }

    /// <summary>Length of a fixed step in scaled seconds (0.02).</summary>
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the fixed step is a finite positive number");
    }

    /// <summary>Scaled time of the current (or last) fixed step.</summary>
    public static float FixedTime => (float)Clock.FixedTime;

    /// <summary>The longest frame delta counted; longer frames are cut to it so the world does not jump.</summary>
    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the longest frame is a finite positive number");
    }

    /// <summary>Number of the current frame; 1 during the first frame, 0 before it.</summary>
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Scaled seconds since the last single scene load (or since the world started).</summary>
    public static float TimeSinceSceneLoad => (float)(Clock.Time - Clock.SceneLoadTime);

    /// <summary>Whether the code is running inside a fixed step.</summary>
    public static bool InFixedStep => Clock.InFixedStep;
}
