using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// An image whose mesh is a polygon given by Lua: a fan of triangles from each edge to the image's local
/// origin, with a colour and a texture coordinate per corner. New corners appear at the next rebuild.
/// </summary>
public class ZNLUIImagePolygon : Image
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector2> _uvList = new();
    private readonly List<Color> _colors = new();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector2> UVList => _uvList;
    public IReadOnlyList<Color> Colors => _colors;

    /// <summary>The corners from a Lua array of tables with the keys "position" (a 3D vector) and "color".</summary>
    public void SetVertices(LuaTable? vertices)
    {
        _vertices.Clear();
        _colors.Clear();
        if (vertices is null) return;
        int n = vertices.Length;
        for (int i = 1; i <= n; i++)
        {
            var value = vertices.Get<object?>(i);
            if (value is not LuaTable corner)
            {
                ZNLUtil.SafeDisposeLua(value);
                ZNLUtil.ZNLLogError(this, $"corner {i} is not a table; the corners after it are left out");
                return;
            }
            using var _ = corner;
            try
            {
                var position = corner.Get<Vector3>("position");
                var color = corner.Get<Color>("color");
                _vertices.Add(position);
                _colors.Add(color);
            }
            catch (LuaConversionException e)
            {
                ZNLUtil.ZNLLogError(this, $"corner {i} has no position and colour ({e.Message}); the corners after it are left out");
                return;
            }
        }
    }

    /// <summary>The texture coordinates of the corners, from a Lua array of 2D vectors.</summary>
    public void SetUVList(LuaTable? uvList)
    {
        _uvList.Clear();
        if (uvList is null) return;
        int n = uvList.Length;
        for (int i = 1; i <= n; i++)
        {
            try { _uvList.Add(uvList.Get<Vector2>(i)); }
            catch (LuaConversionException e)
            {
                ZNLUtil.ZNLLogError(this, $"texture coordinate {i} is not a 2D vector ({e.Message}); the ones after it are left out");
                return;
            }
        }
    }

    /// <summary>The corners from code: positions, colours and texture coordinates.</summary>
    public void SetPolygon(IEnumerable<Vector3> positions, IEnumerable<Color> colors, IEnumerable<Vector2> uvs)
    {
        _vertices.Clear(); _vertices.AddRange(positions);
        _colors.Clear(); _colors.AddRange(colors);
        _uvList.Clear(); _uvList.AddRange(uvs);
    }

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        int n = _vertices.Count;
        if (n == 0) return;
        // Every corner needs its own texture coordinate and colour; a shorter list cannot be drawn.
        if (_uvList.Count < n || _colors.Count < n)
        {
            ZNLUtil.ZNLLogError(this, $"the polygon has {n} corners but {_uvList.Count} texture coordinates and {_colors.Count} colours; it is not drawn");
            return;
        }
        int first = mesh.VertexCount;
        for (int i = 0; i < n; i++) mesh.AddVertex(_vertices[i], _colors[i].ToColor32(), _uvList[i]);
        mesh.AddVertex(Vector3.Zero, _colors[n - 1].ToColor32(), new Vector2(0.5f, 0.5f));
        int centre = first + n;
        for (int i = 1; i < n; i++) mesh.AddTriangle(first + i - 1, first + i, centre);
        mesh.AddTriangle(first + n - 1, first, centre);
    }
}
