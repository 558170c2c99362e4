namespace Quarl;

/// <summary>
/// A reference to an asset written as "bundle|path" (an empty bundle part means "the same bundle"),
/// optionally naming one sub-asset of it.
/// </summary>
public readonly record struct AssetReference(string Bundle, string Path, string? Sub = null)
{
    /// <summary>Parses "bundle|path" or a bare "path" (same bundle); a missing path is an error.</summary>
    public static AssetReference Parse(string text, string? sub = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        int bar = text.IndexOf('|');
        string bundle = bar < 0 ? string.Empty : text[..bar];
        string path = bar < 0 ? text : text[(bar + 1)..];
        if (path.Length == 0) throw new FormatException($"asset reference \"{text}\" names no asset path");
        return new AssetReference(bundle, path, string.IsNullOrEmpty(sub) ? null : sub);
    }

    public override string ToString() => Sub is null ? $"{Bundle}|{Path}" : $"{Bundle}|{Path} ({Sub})";
}
