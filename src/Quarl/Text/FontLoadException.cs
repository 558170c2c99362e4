namespace Quarl;

/// <summary>A font file could not be read: not a font, truncated, or the face asked for does not exist.</summary>
public sealed class FontLoadException : Exception
{
    public FontLoadException(string message) : base("font: " + message) { }
}
