using System.Numerics;

namespace Quarl;

public sealed partial class Font
{
    /// <summary>How far synthetic italics lean: horizontal shift per unit of height above the baseline.</summary>
    internal const float ItalicShear = 0.2f;

    /// <summary>A style turned into the face that draws it and what must be synthesised on top.</summary>
    internal readonly struct ResolvedStyle
    {
        public ResolvedStyle(FontFace face, int slot, int embolden, bool shear) { Face = face; Slot = slot; Embolden = embolden; Shear = shear; }
        public FontFace Face { get; }
        public int Slot { get; }
        /// <summary>Pixels of synthetic thickening (0 when a true bold face draws it).</summary>
        public int Embolden { get; }
        /// <summary>Whether the quad is sheared for a synthetic italic.</summary>
        public bool Shear { get; }
    }

    internal GlyphAtlas Atlas => _atlas;

    internal static int ClampPixelSize(float size) => Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);

    internal static int EmboldenPixels(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 16f));

    internal ResolvedStyle ResolveStyle(FontStyle style, int pixelSize)
    {
        ThrowIfDestroyed();
        int s = (int)style & 3;
        if (_faces[s] is { } exact) return new ResolvedStyle(exact, s, 0, false);
        bool bold = (s & 1) != 0, italic = (s & 2) != 0;
        if (bold && italic)
        {
            if (_faces[1] is { } b) return new ResolvedStyle(b, 1, 0, true);
            if (_faces[2] is { } i) return new ResolvedStyle(i, 2, EmboldenPixels(pixelSize), false);
        }
        return new ResolvedStyle(Regular, 0, bold ? EmboldenPixels(pixelSize) : 0, italic);
    }

    internal static Vector2 UvOf(Texture2D page, int x, int y) => new(x / (float)page.Width, 1f - y / (float)page.Height);

    /// <summary>The texture coordinate of the clear corner every page keeps, for quads without ink.</summary>
    internal Vector2 ClearUv(int page)
    {
        int size = _atlas.Pages.Count > page ? _atlas.Pages[page].Width : _atlas.PageSize;
        return new Vector2(1f / size, 1f - 1f / size);
    }
}
