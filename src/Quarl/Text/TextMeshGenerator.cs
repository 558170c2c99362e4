using System.Numerics;

namespace Quarl;

/// <summary>
/// Lays out a text with a font and builds its mesh: exactly one quad (four vertices: top-left,
/// top-right, bottom-right, bottom-left) per character of the tag-free text, spaces and line breaks
/// included, so character i owns vertices 4i to 4i+3. Characters without ink (spaces, tabs) get a
/// quad spanning their advance that samples a clear texel; line breaks and other zero-width
/// characters get a quad of zero width at the pen. Also reports lines, per-character pen positions
/// and preferred sizes. Buffers are reused, so rebuilding a text allocates nothing once warm.
/// </summary>
public sealed partial class TextMeshGenerator
{
    private readonly RichTextParser _parser = new();
    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _quadPages = new int[64];
    private TextCharacterInfo[] _characters = new TextCharacterInfo[64];
    private TextLineInfo[] _lineInfos = new TextLineInfo[8];
    private char[] _plain = new char[64];
    private int[] _sourceIndices = new int[64];
    private int _charCount, _lineInfoCount;
    private string? _plainString;

    private string? _lastText;
    private TextLayoutSettings _lastSettings;
    private bool _hasLast;
    private bool _lastBuildSucceeded;

    /// <summary>The vertices of the last build, four per character.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _charCount * 4);

    /// <summary>Four times <see cref="CharacterCount"/>.</summary>
    public int VertexCount => _charCount * 4;

    /// <summary>For each quad, the index of the font atlas page (<see cref="Font.AtlasPages"/>) it samples.</summary>
    public ReadOnlySpan<int> QuadPageIndices => _quadPages.AsSpan(0, _charCount);

    /// <summary>The laid-out lines that are shown (truncated lines are not listed).</summary>
    public ReadOnlySpan<TextLineInfo> Lines => _lineInfos.AsSpan(0, _lineInfoCount);

    /// <summary>The number of shown lines.</summary>
    public int LineCount => _lineInfoCount;

    /// <summary>Per character of the tag-free text: pen position and advance.</summary>
    public ReadOnlySpan<TextCharacterInfo> Characters => _characters.AsSpan(0, _charCount);

    /// <summary>The number of characters of the tag-free text (and of quads).</summary>
    public int CharacterCount => _charCount;

    /// <summary>The number of leading characters on shown lines; the rest were truncated.</summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>Per character of the tag-free text (and quad): its index in the string the last build was given.</summary>
    public ReadOnlySpan<int> SourceIndices => _sourceIndices.AsSpan(0, _charCount);

    /// <summary>
    /// The character of the tag-free text (and so the quad) that character <paramref name="sourceIndex"/>
    /// of the last build's string became, or -1 when it was markup or lies outside the string.
    /// </summary>
    public int QuadOfSourceIndex(int sourceIndex)
    {
        int i = Array.BinarySearch(_sourceIndices, 0, _charCount, sourceIndex);
        return i >= 0 ? i : -1;
    }

    /// <summary>How many times the generator laid a text out (rebuilds that reused or recoloured the last layout do not count).</summary>
    public long LayoutCount { get; private set; }

    /// <summary>The tag-free text of the last build.</summary>
    public ReadOnlySpan<char> PlainTextSpan => _plain.AsSpan(0, _charCount);

    /// <summary>The tag-free text of the last build, as a string (made once per build on first use).</summary>
    public string PlainText => _plainString ??= new string(_plain, 0, _charCount);

    /// <summary>The base font size the last build used (the best-fit choice when best fit is on).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>Width of the widest shown line of the last build, in units.</summary>
    public float TextWidth { get; private set; }

    /// <summary>Height of the shown lines of the last build, in units.</summary>
    public float TextHeight { get; private set; }

    /// <summary>Appends the last build's vertices to a list.</summary>
    public void CopyVerticesTo(List<UIVertex> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.AddRange(Vertices);
    }

    /// <summary>
    /// Builds the mesh unless the text and settings equal those of the last build; when only the
    /// colour changed (a fade), the last mesh is recoloured without laying it out again. Returns
    /// false, with an empty result, when the settings have no live font.
    /// </summary>
    public bool PopulateIfChanged(string? text, in TextLayoutSettings settings)
    {
        if (_hasLast && EngineObject.IsAlive(settings.Font) && string.Equals(text, _lastText, StringComparison.Ordinal))
        {
            if (settings == _lastSettings) return true;
            if (_lastBuildSucceeded && (settings with { Color = _lastSettings.Color }) == _lastSettings)
            {
                Recolor(settings.Color);
                _lastSettings = settings;
                return true;
            }
        }
        return Populate(text, settings);
    }

    /// <summary>Lays out the text and builds its mesh. Returns false, with an empty result, when the settings have no live font.</summary>
    public bool Populate(string? text, in TextLayoutSettings requested)
    {
        _plainString = null;
        _lastText = text;
        _lastSettings = requested;
        var settings = Sanitized(requested);
        _hasLast = true;
        _lastBuildSucceeded = false;
        var font = settings.Font;
        if (!EngineObject.IsAlive(font))
        {
            _charCount = _lineInfoCount = 0;
            VisibleCharacterCount = 0;
            TextWidth = TextHeight = 0;
            return false;
        }

        Prepare(text ?? string.Empty, settings, font!);
        LayoutCount++;
        float k = ScaleOf(settings);
        int size = Math.Max(1, settings.FontSize);
        if (settings.BestFit && settings.Extents.X > 0 && settings.Extents.Y > 0)
            size = FindBestFitSize(settings, k);
        FontSizeUsed = size;
        float wrapWidth = settings.HorizontalOverflow == HorizontalOverflow.Wrap ? settings.Extents.X * k : 0f;
        LayOut(size, k, wrapWidth, settings.LineSpacing);
        Emit(settings, font!, k);
        font!.Atlas.Flush();
        _lastBuildSucceeded = true;
        return true;
    }

    /// <summary>The width the text needs on one line per paragraph (no wrapping), in units.</summary>
    public float GetPreferredWidth(string? text, in TextLayoutSettings requested)
    {
        var settings = Sanitized(requested);
        if (!EngineObject.IsAlive(settings.Font)) return 0;
        Prepare(text ?? string.Empty, settings, settings.Font!);
        float k = ScaleOf(settings);
        LayOut(Math.Max(1, settings.FontSize), k, 0f, settings.LineSpacing);
        return _measuredWidth / k;
    }

    /// <summary>The height the text needs when wrapped to the settings' width (if wrapping), in units.</summary>
    public float GetPreferredHeight(string? text, in TextLayoutSettings requested)
    {
        var settings = Sanitized(requested);
        if (!EngineObject.IsAlive(settings.Font)) return 0;
        Prepare(text ?? string.Empty, settings, settings.Font!);
        float k = ScaleOf(settings);
        float wrapWidth = settings.HorizontalOverflow == HorizontalOverflow.Wrap ? settings.Extents.X * k : 0f;
        LayOut(Math.Max(1, settings.FontSize), k, wrapWidth, settings.LineSpacing);
        return _measuredHeight / k;
    }

    // Sizes that are not numbers would spread NaN through every vertex; they count as zero (or centred).
    private static TextLayoutSettings Sanitized(in TextLayoutSettings s)
    {
        var e = s.Extents;
        var p = s.Pivot;
        if (float.IsFinite(e.X) && float.IsFinite(e.Y) && float.IsFinite(p.X) && float.IsFinite(p.Y)) return s;
        return s with
        {
            Extents = new Vector2(float.IsFinite(e.X) ? e.X : 0, float.IsFinite(e.Y) ? e.Y : 0),
            Pivot = new Vector2(float.IsFinite(p.X) ? p.X : 0.5f, float.IsFinite(p.Y) ? p.Y : 0.5f),
        };
    }

    private static float ScaleOf(in TextLayoutSettings s) => s.ScaleFactor > 0 && float.IsFinite(s.ScaleFactor) ? s.ScaleFactor : 1f;
}
