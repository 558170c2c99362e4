namespace Quarl.Animation;

/// <summary>A controller or clip description that cannot be used; the message names the asset and the fault.</summary>
public sealed class AnimationDataException : FormatException
{
    public AnimationDataException(string message, Exception? inner = null) : base(message, inner) { }
}
