namespace Quarl.Animation;

/// <summary>
/// A call placed at a time in a clip: when playback passes it, the animator calls the method named
/// <see cref="FunctionName"/> on every component of its object that has one. A method taking a string,
/// float, int or object receives the matching argument; one taking an <see cref="AnimationEvent"/>
/// receives the event; one taking nothing is just called.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("animation event: a function name is required", nameof(functionName));
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; }

    public string FunctionName { get; }
    public string? StringArgument { get; init; }
    public float FloatArgument { get; init; }
    public int IntArgument { get; init; }
    public object? ObjectArgument { get; init; }
}
