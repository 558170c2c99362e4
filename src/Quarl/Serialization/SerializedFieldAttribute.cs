namespace Quarl;

/// <summary>
/// Marks a field or property (with a setter) as part of the saved state of a component or data
/// class: written to and read from scene and template files and copied when an object is cloned.
/// Public instance fields are saved without the mark; <see cref="NotSerializedAttribute"/> leaves one out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedFieldAttribute : Attribute
{
    public SerializedFieldAttribute(string? name = null) => Name = name;

    /// <summary>The key in files (default: the member's name without "m_" or "_", first letter lower case).</summary>
    public string? Name { get; }
}

/// <summary>Keeps a public field out of files and clones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute { }
