using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// The list of vertices and triangles a graphic fills while it builds its mesh, which mesh modifiers
/// (effects) then edit. Reused across rebuilds, so building allocates nothing once warm.
/// </summary>
public sealed class MeshBuilder
{
    private UIVertex[] _vertices = new UIVertex[64];
    private int[] _indices = new int[96];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>The vertices so far; they can be edited in place.</summary>
    public Span<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The triangle indices so far, three per triangle.</summary>
    public Span<int> Indices => _indices.AsSpan(0, IndexCount);

    private Texture?[] _sectionTextures = new Texture?[2];
    private int[] _sectionStarts = new int[2];

    /// <summary>Number of texture sections; 0 means the whole mesh uses the graphic's main texture.</summary>
    public int SectionCount { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        SectionCount = 0;
    }

    /// <summary>
    /// Starts a run of triangles drawn with <paramref name="texture"/> (a text whose glyphs lie on several
    /// atlas pages). Triangles added later, by modifiers too, belong to the last section begun.
    /// </summary>
    public void BeginSection(Texture? texture)
    {
        if (SectionCount > 0 && _sectionStarts[SectionCount - 1] == IndexCount) { _sectionTextures[SectionCount - 1] = texture; return; }
        if (SectionCount == _sectionStarts.Length)
        {
            Array.Resize(ref _sectionStarts, SectionCount * 2);
            Array.Resize(ref _sectionTextures, SectionCount * 2);
        }
        _sectionStarts[SectionCount] = IndexCount;
        _sectionTextures[SectionCount] = texture;
        SectionCount++;
    }

    /// <summary>
    /// Starts a run of triangles drawn with <paramref name="texture"/>, as <see cref="BeginSection(Texture?)"/>;
    /// when the mesh already has triangles but no section, those first become a section drawn with
    /// <paramref name="earlierTexture"/> (usually the graphic's main texture), so an effect can append
    /// quads that sample another texture without losing what the graphic built.
    /// </summary>
    public void BeginSection(Texture? texture, Texture? earlierTexture)
    {
        if (SectionCount == 0 && IndexCount > 0)
        {
            _sectionStarts[0] = 0;
            _sectionTextures[0] = earlierTexture;
            SectionCount = 1;
        }
        BeginSection(texture);
    }

    /// <summary>The first index and the texture of section <paramref name="i"/>.</summary>
    public (int IndexStart, Texture? Texture) GetSection(int i) =>
        (uint)i < (uint)SectionCount ? (_sectionStarts[i], _sectionTextures[i]) : throw new ArgumentOutOfRangeException(nameof(i));

    public UIVertex GetVertex(int index)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _vertices[index];
    }

    public void SetVertex(int index, in UIVertex vertex)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = vertex;
    }

    public void AddVertex(in UIVertex vertex)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = vertex;
    }

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0) => AddVertex(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds four vertices (in order around the quad) and the two triangles that cover them.</summary>
    public void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        int start = VertexCount;
        AddVertex(v0); AddVertex(v1); AddVertex(v2); AddVertex(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with uvs from
    /// <paramref name="uvMin"/> to <paramref name="uvMax"/>; vertices go lower-left, upper-left, upper-right, lower-right.
    /// </summary>
    public void AddRectangle(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        AddQuad(
            new UIVertex(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y)),
            new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y)),
            new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
    }

    /// <summary>Adds a run of quads given as four vertices each (the text layout's form), with two triangles per quad.</summary>
    public void AddQuads(ReadOnlySpan<UIVertex> quadVertices)
    {
        for (int i = 0; i + 3 < quadVertices.Length; i += 4)
            AddQuad(quadVertices[i], quadVertices[i + 1], quadVertices[i + 2], quadVertices[i + 3]);
    }

    internal void CopyTo(UIMesh mesh)
    {
        if (mesh.VertexArray.Length < VertexCount) mesh.VertexArray = new UIVertex[Math.Max(VertexCount, mesh.VertexArray.Length * 2)];
        if (mesh.IndexArray.Length < IndexCount) mesh.IndexArray = new int[Math.Max(IndexCount, mesh.IndexArray.Length * 2)];
        Array.Copy(_vertices, mesh.VertexArray, VertexCount);
        Array.Copy(_indices, mesh.IndexArray, IndexCount);
        mesh.VertexCount = VertexCount;
        mesh.IndexCount = IndexCount;
        if (mesh.SectionStarts.Length < SectionCount)
        {
            mesh.SectionStarts = new int[SectionCount];
            mesh.SectionTextures = new Texture?[SectionCount];
        }
        Array.Copy(_sectionStarts, mesh.SectionStarts, SectionCount);
        Array.Copy(_sectionTextures, mesh.SectionTextures, SectionCount);
        mesh.SectionCount = SectionCount;
        mesh.Version++;
    }
}
