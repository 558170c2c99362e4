using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Presentation;

public partial class ZNAText
{
    /// <summary>
    /// Applies the band to the quads of a build: alpha by each corner's place in the band, icons laid over
    /// their placeholders (whose own glyphs are flattened away), and the end mark placed after the last
    /// character. Runs on every build of a reveal and allocates nothing.
    /// </summary>
    protected override void ModifyQuads(Span<UIVertex> quads)
    {
        int count = quads.Length / 4;
        m_renderedTextLen = count;
        if (m_rawString is null) RefreshRawText();
        // The generator's own tag-free text: exactly one character per quad.
        var raw = Generator.PlainTextSpan;
        float start, end;
        if (m_enableFadeIn)
        {
            start = m_actualFadeWindowStart;
            end = m_actualFadeWindowEnd;
        }
        else
        {
            var mark = PendingMark();
            start = end = mark is not null ? mark.index : count;
        }
        float speed = m_fadeInSpeed;
        bool whole = m_fadeInDirection == FadeDirection.WholeCharacter;
        int direction = (int)m_fadeInDirection;
        int holder = 0;
        var replacers = m_iconReplacers;
        for (int i = 0; i < count; i++)
        {
            var quad = quads.Slice(i * 4, 4);
            if (whole)
            {
                // One alpha for the whole character, so no corner of it runs ahead of the others.
                float f = i >= end ? 0f : i + 1 < start ? 1f : Math.Clamp((start + speed - (i + 1)) / speed, 0f, 1f);
                if (f < 1f)
                    for (int n = 0; n < 4; n++) quad[n].Color.A = (byte)(f * quad[n].Color.A);
            }
            else
            {
                for (int n = 0; n < 4; n++)
                {
                    bool right = n is 1 or 2;
                    float x = right ? i + 1 : i;
                    if (x < start) continue;
                    if (x > end) quad[n].Color.A = 0;
                    else if (x == end) { if (!right) quad[n].Color.A = 0; }
                    else
                    {
                        int d = ((n + direction) >> 1) & 1;
                        float f = Math.Clamp((start + speed - (i + d)) / speed, 0f, 1f);
                        quad[n].Color.A = (byte)(f * quad[n].Color.A);
                    }
                }
            }
            if (i < raw.Length && raw[i] == IconHolderChar)
            {
                int j = holder++;
                if (replacers is not null && j < replacers.Length && replacers[j] is { } r)
                {
                    r.holderCharIndex = j;
                    if (r.icon is ZNATextIcon icon && EngineObject.IsAlive(icon))
                    {
                        quad.CopyTo(m_tempCharVerts);
                        icon.isVisible = true;
                        icon.SetVertsForSync(m_tempCharVerts);
                    }
                }
                // The placeholder's own glyph is not drawn: its top edge is laid on its bottom edge.
                quad[0].Position = quad[3].Position;
                quad[1].Position = quad[2].Position;
            }
        }
        PlaceEndMark(quads);
    }

    private void PlaceEndMark(ReadOnlySpan<UIVertex> quads)
    {
        if (!EngineObject.IsAlive(m_endMarkImage)) return;
        var lines = Generator.Lines;
        Vector3 at;
        if (lines.Length > 0 && quads.Length >= 4)
        {
            var last = lines[^1];
            at = new Vector3(quads[^2].Position.X + FontSize * 0.5f + m_endMarkOffsetX, last.TopY - last.Height * 0.5f, 0f);
        }
        else
        {
            var rect = GetPixelAdjustedRect();
            at = new Vector3(rect.XMin, rect.YMax - FontSize * 0.5f, 0f);
        }
        m_endMarkImage!.Transform.LocalPosition = at;
    }
}
