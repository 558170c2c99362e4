namespace Quarl;

/// <summary>Yield from a task to resume once this many scaled seconds have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield from a task to resume once this many real (unscaled host clock) seconds have passed.</summary>
public sealed class WaitRealtimeSeconds
{
    public WaitRealtimeSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield from a task to resume right after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    private WaitFixedStep() { }
    public static WaitFixedStep Instance { get; } = new();
}

/// <summary>Yield from a task to resume at the end of the frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    private WaitEndOfFrame() { }
    public static WaitEndOfFrame Instance { get; } = new();
}

/// <summary>
/// A wait checked once per frame at the task stage; the task resumes when <see cref="KeepWaiting"/>
/// turns false. Derive from it for custom waits.
/// </summary>
public abstract class TaskWait
{
    /// <summary>True while the task should stay suspended.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes the task once the condition is true.</summary>
public sealed class WaitUntil : TaskWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => !_condition();
}

/// <summary>Resumes the task once the condition is false.</summary>
public sealed class WaitWhile : TaskWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => _condition();
}
