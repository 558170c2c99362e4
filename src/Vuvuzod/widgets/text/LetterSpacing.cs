using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// What the letter-spacing effects share: a text mesh read as a triangle list, six entries per character
/// in the order 0, 1, 2, 2, 3, 0 of its quad, split into the lines of the drawn text.
/// </summary>
public static class LetterSpacing
{
    private static readonly int[] s_entryCorner = [0, 1, 2, 2, 3, 0];

    /// <summary>The vertex that triangle-list entry <paramref name="entry"/> reads.</summary>
    public static int VertexOfEntry(int entry) => 4 * (entry / 6) + s_entryCorner[entry % 6];

    /// <summary>
    /// The lines of <paramref name="text"/> split at "\n": line 0 starts at entry 0 and counts its
    /// characters and its line break; a middle line starts one entry after the previous line's end and
    /// counts its line break too; the last line counts its characters only. A single line is line 0.
    /// </summary>
    public static List<(int Start, int End, int Characters)> SplitLines(string text)
    {
        var parts = text.Split('\n');
        var lines = new List<(int, int, int)>(parts.Length);
        int start = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            bool last = i == parts.Length - 1 && parts.Length > 1;
            int count = parts[i].Length + (last ? 0 : 1);
            if (parts.Length == 1) count = parts[0].Length;
            var line = new TxtLine(start, count);
            lines.Add((line.StartVertexIndex, line.EndVertexIndex, parts[i].Length));
            start = line.EndVertexIndex + 1;
        }
        return lines;
    }

    /// <summary>
    /// Moves the entries of each line right by <paramref name="shiftOf"/>(k, m) units, k being the entry's
    /// character in its line and m the line's characters without the break, and writes them back.
    /// </summary>
    public static void Apply(Component effect, MeshBuilder mesh, bool skipFirstCharacter, Func<int, int, float> shiftOf)
    {
        if (mesh.VertexCount == 0) return;
        var text = effect.GetComponent<Text>();
        if (text is null)
        {
            ZNLUtil.ZNLLogError(effect, "Missing Text component");
            return;
        }
        var verts = mesh.Vertices;
        int entries = verts.Length / 4 * 6;
        // The quads are those of the drawn text (markup removed), so lines are split there.
        string drawn = text.Generator.CharacterCount > 0 ? text.Generator.PlainText : text.Value;
        var lines = SplitLines(drawn);
        bool single = lines.Count == 1;
        foreach (var (start, end, characters) in lines)
        {
            int m = single ? drawn.Length : characters;
            for (int j = start + (skipFirstCharacter ? 6 : 0); j <= end; j++)
            {
                if (j >= entries) break;
                int corner = j % 6;
                // Entries 3 and 5 repeat vertices the quad's other entries already wrote.
                if (corner is 3 or 5) continue;
                int k = (j - start) / 6;
                verts[VertexOfEntry(j)].Position.X += shiftOf(k, m);
            }
        }
    }
}
