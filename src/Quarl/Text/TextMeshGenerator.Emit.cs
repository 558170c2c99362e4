/*
 * Turns the lines, glyph indices and advances that Prepare and LayOut left in the shared buffers
 * into positioned, coloured quads. Populate runs those two first, then Emit, then flushes the
 * font's atlas. Emit works in pixels with y pointing up, and the write helpers multiply by the
 * inverse scale so that vertices end up in the owner's units. It also keeps its own copy of the
 * parse, which lets PopulateIfChanged call Recolor later without another layout.
 */
using System.Numerics;

namespace Quarl;

public sealed partial class TextMeshGenerator
{
    /// <summary>Places the laid-out lines in the rectangle and writes quads, line and character info.</summary>
    private void Emit(in TextLayoutSettings s, Font font, float k)
    {
        int n = _parser.Length;
        EnsureOutputCapacity(n);
        // The parser is shared with the preferred-size queries, which parse other text into it.
        // The results of this build are therefore copied out, so that they and Recolor still
        // describe the built mesh afterwards.
        _parser.Chars.AsSpan(0, n).CopyTo(_plain);
        _parser.SourceIndex.AsSpan(0, n).CopyTo(_sourceIndices);
        _parser.RunOfChar.AsSpan(0, n).CopyTo(_runOfQuad);
        _runsOfQuads.Clear();
        _runsOfQuads.AddRange(_parser.Runs);
        _charCount = n;

        // Negative extents count as zero. The origin is the pivot: a rectangle 100 wide with pivot
        // 0.5 runs from -50 to 50.
        float rectW = MathF.Max(0, s.Extents.X) * k, rectH = MathF.Max(0, s.Extents.Y) * k;
        float left = -s.Pivot.X * rectW, bottom = -s.Pivot.Y * rectH;
        float top = bottom + rectH;

        int shown = _lineCount;
        float blockHeight = _measuredHeight;
        if (s.VerticalOverflow == VerticalOverflow.Truncate)
        {
            float used = 0;
            shown = 0;
            while (shown < _lineCount && used + _lines[shown].Height <= rectH + FitTolerance) used += _lines[shown++].Height;
            blockHeight = used;
        }
        float hFactor = s.Alignment.HorizontalFactor(), vFactor = s.Alignment.VerticalFactor();
        // Middle alignment of a block of 32 in a rectangle of 40 starts 4 below the top. When
        // overflowing lines are taller than the rectangle the slack is negative, and the block
        // sticks out above it unless aligned to the top.
        float blockTop = top - (rectH - blockHeight) * vFactor;

        var glyphAtlas = font.Atlas;
        if (n > 0) glyphAtlas.EnsureFirstPage();
        var runOf = _parser.RunOfChar;
        float invK = 1f / k;
        // Inkless quads take the page of the last inked glyph before them, or page 0 if there is
        // none yet.
        int lastPage = 0;
        float widest = 0;
        float lineTop = blockTop;
        _lineInfoCount = 0;
        if (_lineInfos.Length < shown) _lineInfos = new TextLineInfo[Math.Max(shown, _lineInfos.Length * 2)];

        for (int l = 0; l < shown; l++)
        {
            ref var line = ref _lines[l];
            _lineInfos[_lineInfoCount++] = new TextLineInfo(line.Start, line.Height * invK, lineTop * invK);
            widest = MathF.Max(widest, line.Width);
            float baseline = MathF.Round(lineTop - line.Ascent);
            // Line width leaves out trailing spaces, so in right-aligned text the last visible
            // character meets the edge and the spaces run past it.
            float pen = MathF.Round(left + (rectW - line.Width) * hFactor);
            for (int i = line.Start; i < line.End; i++)
            {
                ref var run = ref _runs[runOf[i]];
                int g = _glyphs[i];
                float adv = _advances[i];
                int v = i * 4;
                _characters[i] = new TextCharacterInfo(new Vector2(pen * invK, lineTop * invK), adv * invK);
                // Cells of inkless characters span the line's ascent and descent, whatever their own size.
                float cellTop = lineTop, cellBottom = lineTop - line.Ascent - line.Descent;
                if (g < 0)
                {
                    // Line breaks, tabs and zero-width characters: an inkless cell as wide as the advance.
                    WriteCell(v, pen, pen + adv, cellTop, cellBottom, run.Color, font.ClearUv(lastPage), invK);
                    _quadPages[i] = lastPage;
                }
                else
                {
                    var ag = glyphAtlas.GetOrAdd(run.Style.Face, run.Style.Slot, g, run.PixelSize, run.Style.Embolden);
                    if (!ag.HasInk)
                    {
                        WriteCell(v, pen, pen + adv, cellTop, cellBottom, run.Color, font.ClearUv(lastPage), invK);
                        _quadPages[i] = lastPage;
                    }
                    else
                    {
                        lastPage = ag.Page;
                        _quadPages[i] = ag.Page;
                        // Only the drawn position is rounded, while the pen keeps its fraction so
                        // that errors do not add up: advances of 7.4 draw at 0, 7 and 15.
                        WriteGlyph(v, MathF.Round(pen), baseline, ag, run.Style.Shear, run.Color, invK);
                    }
                }
                pen += adv;
            }
            lineTop -= line.Height;
        }

        // Characters of lines that did not fit: collapsed quads where the shown text ends.
        int visible = shown < _lineCount ? _lines[shown].Start : n;
        VisibleCharacterCount = visible;
        if (visible < n)
        {
            // All four corners share this point, the left edge at the block's bottom, so hidden
            // characters keep their vertex slots but cover no area.
            var at = new Vector3(left * invK, (blockTop - blockHeight) * invK, 0);
            var uv = font.ClearUv(lastPage);
            for (int i = visible; i < n; i++)
            {
                var vert = new UIVertex(at, _runs[runOf[i]].Color, uv);
                _vertices[i * 4] = _vertices[i * 4 + 1] = _vertices[i * 4 + 2] = _vertices[i * 4 + 3] = vert;
                _characters[i] = new TextCharacterInfo(new Vector2(at.X, at.Y), 0);
                _quadPages[i] = lastPage;
            }
        }
        TextWidth = widest * invK;
        TextHeight = blockHeight * invK;
    }

    private void WriteCell(int v, float x0, float x1, float top, float bottom, Color32 color, Vector2 uv, float invK)
    {
        SetVertex(v, x0 * invK, top * invK, color, uv);
        SetVertex(v + 1, x1 * invK, top * invK, color, uv);
        SetVertex(v + 2, x1 * invK, bottom * invK, color, uv);
        SetVertex(v + 3, x0 * invK, bottom * invK, color, uv);
    }

    private void WriteGlyph(int v, float pen, float baseline, in AtlasGlyph g, bool shear, Color32 color, float invK)
    {
        float x0 = pen + g.OffsetX, x1 = x0 + g.Width;
        float y0 = baseline + g.OffsetTop, y1 = y0 - g.Height;
        // A synthetic italic leans the quad: points move right in proportion to their height over the baseline.
        float topShift = shear ? (y0 - baseline) * Font.ItalicShear : 0f;
        // Below the baseline the height is negative, so descenders lean left and points on the
        // baseline stay put.
        float bottomShift = shear ? (y1 - baseline) * Font.ItalicShear : 0f;
        SetVertex(v, (x0 + topShift) * invK, y0 * invK, color, new Vector2(g.U0, g.VTop));
        SetVertex(v + 1, (x1 + topShift) * invK, y0 * invK, color, new Vector2(g.U1, g.VTop));
        SetVertex(v + 2, (x1 + bottomShift) * invK, y1 * invK, color, new Vector2(g.U1, g.VBottom));
        SetVertex(v + 3, (x0 + bottomShift) * invK, y1 * invK, color, new Vector2(g.U0, g.VBottom));
    }

    // The free channels (uv1 to uv3) are never written by the generator, so they stay zero in the reused buffer.
    private void SetVertex(int index, float x, float y, Color32 color, Vector2 uv)
    {
        ref var vert = ref _vertices[index];
        vert.Position = new Vector3(x, y, 0);
        vert.Color = color;
        vert.Uv0 = uv;
    }

    /// <summary>
    /// These two are Recolor's copy of the parse: the run index of each quad, and the runs
    /// themselves.
    /// </summary>
    private int[] _runOfQuad = new int[64];
    private readonly List<TextRun> _runsOfQuads = new();

    /// <summary>Applies a new base colour to the last mesh; tag colours keep their own red, green and blue.</summary>
    private void Recolor(Color baseColor)
    {
        var plain = baseColor.ToColor32();
        float alpha = QMath.Clamp01(baseColor.A);
        for (int i = 0; i < _charCount; i++)
        {
            var run = _runsOfQuads[_runOfQuad[i]];
            var c = plain;
            if (run.HasColor)
            {
                // Starts from the tag's own alpha, not the last blended one, so repeated fades do
                // not compound. The formula must match the one in Prepare, or a recoloured mesh
                // would differ from a rebuilt one; a tag alpha of 200 at base alpha 0.5 gives 100.
                c = run.Color;
                c.A = (byte)MathF.Round(c.A * alpha);
            }
            int v = i * 4;
            _vertices[v].Color = _vertices[v + 1].Color = _vertices[v + 2].Color = _vertices[v + 3].Color = c;
        }
    }

    private void EnsureOutputCapacity(int n)
    {
        // The length of this array stands for all five replaced here, so they must keep growing
        // together. Old contents are dropped, which is why Emit calls this before it writes
        // anything. From 64 slots, 70 characters give 128 and 300 give 300.
        if (_characters.Length < n)
        {
            int cap = Math.Max(n, _characters.Length * 2);
            _characters = new TextCharacterInfo[cap];
            _quadPages = new int[cap];
            _plain = new char[cap];
            _sourceIndices = new int[cap];
            _runOfQuad = new int[cap];
        }
        if (_vertices.Length < n * 4) _vertices = new UIVertex[Math.Max(n * 4, _vertices.Length * 2)];
    }
}
