using System.Numerics;

namespace Quarl.UI;

/// <summary>Draws a tinted copy of the graphic's mesh under it, offset by <see cref="EffectDistance"/>.</summary>
public class Shadow : MeshEffect
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useGraphicAlpha = true;

    [SerializedField]
    public Color EffectColor { get => _color; set { if (_color != value) { _color = value; MarkGraphicDirty(); } } }
    [SerializedField]
    public Vector2 EffectDistance { get => _distance; set { if (_distance != value) { _distance = value; MarkGraphicDirty(); } } }

    /// <summary>Whether the copy's alpha is multiplied by each original vertex's alpha.</summary>
    [SerializedField]
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; MarkGraphicDirty(); } } }

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        AddCopies(mesh, [_distance]);
    }

    /// <summary>
    /// Puts one copy of the original mesh per offset in front of the vertex list (so copies draw first,
    /// under the original), keeping the original's vertices at the end in their order.
    /// </summary>
    protected void AddCopies(MeshBuilder mesh, ReadOnlySpan<Vector2> offsets)
    {
        int vcount = mesh.VertexCount;
        var original = mesh.Vertices.ToArray();
        var indices = mesh.Indices.ToArray();
        var sections = new (int Start, Texture? Texture)[mesh.SectionCount];
        for (int i = 0; i < sections.Length; i++) sections[i] = mesh.GetSection(i);
        mesh.Clear();
        var c = (Color32)_color;
        foreach (var o in offsets)
        {
            int start = mesh.VertexCount;
            for (int i = 0; i < vcount; i++)
            {
                var v = original[i];
                v.Position += new Vector3(o, 0);
                byte a = _useGraphicAlpha ? (byte)(c.A * v.Color.A / 255) : c.A;
                v.Color = new Color32(c.R, c.G, c.B, a);
                mesh.AddVertex(v);
            }
            AddTriangles(mesh, indices, sections, start);
        }
        int baseIndex = mesh.VertexCount;
        for (int i = 0; i < vcount; i++) mesh.AddVertex(original[i]);
        AddTriangles(mesh, indices, sections, baseIndex);
    }

    private static void AddTriangles(MeshBuilder mesh, int[] indices, (int Start, Texture? Texture)[] sections, int offset)
    {
        int next = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            while (next < sections.Length && sections[next].Start <= i) mesh.BeginSection(sections[next++].Texture);
            mesh.AddTriangle(indices[i] + offset, indices[i + 1] + offset, indices[i + 2] + offset);
        }
    }
}
