using Xunit;

namespace Quarl.Tests.Text;

/// <summary>
/// Fonts shared by the text tests (fonts are not thread-safe, so the tests using them run in one
/// collection). The monospaced face gives round numbers to check layout by hand: Latin advances half
/// an em, ideographs a full em, ascent 1.160 em, descent 0.288 em.
/// </summary>
public sealed class TextFonts
{
    public const string RegularCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string BoldCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
    public const int SimplifiedChineseFace = 2;
    public const int MonoSimplifiedChineseFace = 7;

    public TextFonts()
    {
        if (!File.Exists(RegularCollection))
            throw new InvalidOperationException($"{RegularCollection} is missing: install fonts-noto-cjk (./test checks for it)");
        RegularBytes = File.ReadAllBytes(RegularCollection);
        Mono = Font.FromBytes(RegularBytes, MonoSimplifiedChineseFace, "mono");
        Sans = Font.FromBytes(RegularBytes, SimplifiedChineseFace, "sans");
    }

    public byte[] RegularBytes { get; }
    public Font Mono { get; }
    public Font Sans { get; }
}

[CollectionDefinition("Text")]
public sealed class TextCollection : ICollectionFixture<TextFonts> { }
