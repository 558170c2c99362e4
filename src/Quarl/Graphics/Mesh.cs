using System.Numerics;

namespace Quarl;

/// <summary>
/// Triangles over vertices with per-vertex texture coordinates, colours and normals. Arrays are copied in
/// and out, so changing an array read from the mesh changes nothing until it is assigned back. The bounds
/// are kept by <see cref="RecalculateBounds"/> (assigning vertices does it too) or set directly.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];
    private UIVertex[]? _drawVertices;
    private int _drawVersion = -1;

    public Mesh(string? name = null) : base(name) { }

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public Mesh(Mesh source, string? name = null) : base(name ?? source?.Name)
    {
        ArgumentNullException.ThrowIfNull(source);
        _vertices = (Vector3[])source._vertices.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _uv2 = (Vector2[])source._uv2.Clone();
        _colors = (Color[])source._colors.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _triangles = (int[])source._triangles.Clone();
        Bounds = source.Bounds;
    }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Positions; assigning them recalculates the bounds. Triangles naming vertices that no longer exist are dropped.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? []).Clone();
            if (_triangles.Any(i => i >= _vertices.Length)) _triangles = [];
            RecalculateBounds();
        }
    }

    /// <summary>First texture coordinates (0,0 the texture's bottom-left); missing entries read as zero.</summary>
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = (Vector2[])(value ?? []).Clone(); Version++; } }

    /// <summary>Second texture coordinates (reach shaders as the first two components of the second channel).</summary>
    public Vector2[] Uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = (Vector2[])(value ?? []).Clone(); Version++; } }

    /// <summary>Vertex colours; without them vertices are white.</summary>
    public Color[] Colors { get => (Color[])_colors.Clone(); set { _colors = (Color[])(value ?? []).Clone(); Version++; } }

    /// <summary>Vertex colours as bytes.</summary>
    public Color32[] Colors32
    {
        get => _colors.Select(c => c.ToColor32()).ToArray();
        set { _colors = (value ?? []).Select(c => c.ToColor()).ToArray(); Version++; }
    }

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])(value ?? []).Clone(); Version++; } }

    /// <summary>Every three entries name the vertices of one triangle.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException($"{t.Length} triangle indices do not make whole triangles", nameof(value));
            foreach (int i in t)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = (int[])t.Clone();
            Version++;
        }
    }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices (zero for no vertices).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) Bounds = default;
        else
        {
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }

    /// <summary>Sets each vertex normal to the normalised sum of the normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(n[i]);
        _normals = n;
        Version++;
    }

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _vertices = []; _uv = []; _uv2 = []; _colors = []; _normals = []; _triangles = [];
        Bounds = default;
        Version++;
    }

    /// <summary>The triangle list as the render device takes it.</summary>
    internal ReadOnlySpan<int> DrawIndices => _triangles;

    /// <summary>The vertices as the render device takes them, rebuilt after a change.</summary>
    internal UIVertex[] DrawVertices()
    {
        if (_drawVertices is not null && _drawVersion == Version) return _drawVertices;
        var result = new UIVertex[_vertices.Length];
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = new UIVertex(_vertices[i], i < _colors.Length ? _colors[i].ToColor32() : white, i < _uv.Length ? _uv[i] : Vector2.Zero);
            if (i < _uv2.Length) result[i].Uv1 = new Vector4(_uv2[i], 0, 0);
        }
        _drawVertices = result;
        _drawVersion = Version;
        return result;
    }
}
