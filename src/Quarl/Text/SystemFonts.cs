namespace Quarl;

/// <summary>A font file on the machine and the face of it to use.</summary>
public sealed record SystemFontFile(string Path, int FaceIndex);

/// <summary>Finds the fonts the desktop system ships, for text that no bundle supplies a font for.</summary>
public static class SystemFonts
{
    // Face 2 of the Noto CJK collections is Simplified Chinese, which covers the game's text and Latin.
    private static readonly (string Regular, string Bold, int Face)[] s_cjkCandidates =
    [
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 2),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc", 2),
        ("/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc", 2),
        ("/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc", "/usr/share/fonts/opentype/noto/NotoSerifCJK-Bold.ttc", 2),
    ];

    /// <summary>Where the default CJK fonts are looked for, in order (tests and tools may add their own first).</summary>
    public static IReadOnlyList<string> CjkSearchPaths => s_cjkCandidates.Select(c => c.Regular).ToArray();

    /// <summary>The regular CJK face of the system, or null when none of the known files exists.</summary>
    public static SystemFontFile? FindDefaultCjkFont() => Find(bold: false);

    /// <summary>The bold CJK face matching <see cref="FindDefaultCjkFont"/>, or null when it is not installed.</summary>
    public static SystemFontFile? FindDefaultCjkBoldFont() => Find(bold: true);

    /// <summary>
    /// Loads the system CJK font with its bold face attached when installed.
    /// </summary>
    /// <exception cref="FontLoadException">No CJK font is installed (Debian: the fonts-noto-cjk package).</exception>
    public static Font LoadDefaultCjkFont(int atlasPageSize = Font.DefaultAtlasPageSize)
    {
        var regular = FindDefaultCjkFont() ?? throw new FontLoadException(
            "no CJK font found (looked for " + string.Join(", ", CjkSearchPaths) + "); install fonts-noto-cjk");
        var font = Font.FromFile(regular.Path, regular.FaceIndex, atlasPageSize);
        if (FindDefaultCjkBoldFont() is { } bold && Path.GetDirectoryName(bold.Path) == Path.GetDirectoryName(regular.Path))
            font.SetStyleFace(FontStyle.Bold, File.ReadAllBytes(bold.Path), bold.FaceIndex);
        return font;
    }

    private static SystemFontFile? Find(bool bold)
    {
        foreach (var (regular, boldPath, face) in s_cjkCandidates)
        {
            if (!File.Exists(regular)) continue;
            string path = bold ? boldPath : regular;
            return File.Exists(path) ? new SystemFontFile(path, face) : null;
        }
        return null;
    }
}
