namespace Quarl.Animation;

/// <summary>
/// One animated value of a clip: the object at <see cref="Path"/> below the animator's object ("" for
/// the object itself, "a/b" for a descendant), and on it either a float member of a component
/// (<see cref="ComponentType"/> and <see cref="Property"/>, which may name a part such as
/// "LocalPosition.X") or, when <see cref="ComponentType"/> is null, the object's activity (active while
/// the curve is above 0.5).
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, string componentType, string property, AnimationCurve curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(componentType);
        ArgumentException.ThrowIfNullOrEmpty(property);
        Path = path ?? string.Empty;
        ComponentType = componentType;
        Property = property;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    private ClipCurve(string path, AnimationCurve curve)
    {
        Path = path ?? string.Empty;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    /// <summary>A curve switching the object at <paramref name="path"/> on (above 0.5) and off.</summary>
    public static ClipCurve ForActivity(string path, AnimationCurve curve) => new(path, curve);

    /// <summary>Slash-separated child names from the animator's object ("" for the object itself).</summary>
    public string Path { get; }

    /// <summary>Name of the component's type (or of a base type); null for an activity curve.</summary>
    public string? ComponentType { get; }

    /// <summary>The member driven: a number property or field, or "Member.Part" of a struct member.</summary>
    public string? Property { get; }

    /// <summary>The values over the clip's time.</summary>
    public AnimationCurve Curve { get; }

    /// <summary>Whether this curve drives the object's activity rather than a component member.</summary>
    public bool IsActivity => ComponentType is null;

    /// <summary>The key that identifies what the curve drives, shared by clips that drive the same thing.</summary>
    internal string BindingKey => IsActivity ? Path + "\0active" : Path + "\0" + ComponentType + "\0" + Property;
}
