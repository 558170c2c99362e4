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

    /// <summary>Name of the method to call on the object's components.</summary>
    public string FunctionName { get; }

    /// <summary>Handed to a method taking a string.</summary>
    public string? StringArgument { get; init; }

    /// <summary>Handed to a method taking a float.</summary>
    public float FloatArgument { get; init; }

    /// <summary>Handed to a method taking an int.</summary>
    public int IntArgument { get; init; }

    /// <summary>Handed to a method taking an object (null when it is not of the parameter's type).</summary>
    public object? ObjectArgument { get; init; }
}
