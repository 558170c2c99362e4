/*
 * Turns a posed skeleton into the vertex and index arrays that SkeletonGraphic and
 * SkeletonRenderer read section by section. Build walks the draw order and, for a slot with
 * something to show, Reserve makes room, Add writes vertices and widens the box, AddSection books
 * the index run, and then the indices are written. That order matters, because Add does not check
 * capacity and AddSection takes the current IndexCount as the start of a run. The arrays only
 * grow, so the counts, not the array lengths, tell what is current.
 */
using System.Numerics;

namespace Quarl.Characters.Skeletons;

/// <summary>
/// The triangles of a posed skeleton, slot by slot in draw order, in skeleton space (times a scale), split into
/// runs that share a texture, blend mode and material. Buffers are reused, so rebuilding allocates nothing once warm.
/// </summary>
public sealed class SkeletonMesh
{
    /// <summary>A run of triangles drawn with one texture, blend mode and material.</summary>
    public readonly record struct Section(int IndexStart, int IndexCount, Texture2D Texture, BlendMode Blend, Material? Material);

    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _indices = new int[384];
    private readonly List<Section> _sections = new();
    private Vector2[] _scratch = new Vector2[64];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>
    /// A view of the live array: the next Build overwrites it or, if Reserve grows the array,
    /// leaves an older span on the old one, so take it again after building.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<Section> Sections => _sections;

    /// <summary>The box of the vertices (zero when there are none).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped at every build.</summary>
    public int Version { get; private set; }

    /// <summary>Builds the mesh of <paramref name="skeleton"/>'s current pose (world transforms must be up to date).</summary>
    public void Build(Skeleton skeleton, float scale = 1f)
    {
        VertexCount = IndexCount = 0;
        _sections.Clear();
        Span<Vector2> corners = stackalloc Vector2[4];
        var tint = skeleton.Color;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var slot in skeleton.DrawOrder)
        {
            var attachment = slot.Attachment;
            if (attachment?.Region is not { } region) continue;
            var c = tint * slot.Color * attachment.Color;
            if (c.A <= 0f) continue;
            // A premultiplied attachment ignores the slot's blend mode, and its colour is scaled
            // by alpha to match: red 1 at alpha 0.5 is written as 0.5.
            var blend = attachment.PremultipliedAlpha ? BlendMode.Premultiplied : slot.Data.Blend switch
            {
                SkeletonBlendMode.Additive => BlendMode.Additive,
                SkeletonBlendMode.Multiply => BlendMode.Multiply,
                _ => BlendMode.Alpha,
            };
            var color = attachment.PremultipliedAlpha ? new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A).ToColor32() : c.ToColor32();
            // Both cases number their vertices from 0; this offset moves those numbers to where
            // the slot's vertices land in the shared array.
            int start = VertexCount;
            switch (attachment)
            {
                case RegionAttachment r:
                {
                    r.GetCorners(corners);
                    var m = slot.Bone.World;
                    Reserve(4, 6);
                    Add(Vector2.Transform(corners[0], m) * scale, color, region.Map(new Vector2(0, 0)), ref min, ref max);
                    Add(Vector2.Transform(corners[1], m) * scale, color, region.Map(new Vector2(1, 0)), ref min, ref max);
                    Add(Vector2.Transform(corners[2], m) * scale, color, region.Map(new Vector2(1, 1)), ref min, ref max);
                    Add(Vector2.Transform(corners[3], m) * scale, color, region.Map(new Vector2(0, 1)), ref min, ref max);
                    AddSection(region.Texture, blend, attachment.Material, 6);
                    // Two triangles share the diagonal from corner 0 to corner 2: with start 8 the
                    // indices are 8, 9, 10 and 10, 11, 8.
                    _indices[IndexCount++] = start; _indices[IndexCount++] = start + 1; _indices[IndexCount++] = start + 2;
                    _indices[IndexCount++] = start + 2; _indices[IndexCount++] = start + 3; _indices[IndexCount++] = start;
                    break;
                }
                case MeshAttachment mesh:
                {
                    int n = mesh.VertexCount;
                    // Nothing is copied over, as the buffer holds one mesh only until the loop
                    // below has read it. From 64 places, 100 vertices give 128 and 200 give 200.
                    if (_scratch.Length < n) _scratch = new Vector2[Math.Max(n, _scratch.Length * 2)];
                    mesh.ComputeWorldVertices(skeleton, slot, _scratch);
                    var uvs = mesh.RegionUvs;
                    var tris = mesh.Triangles;
                    Reserve(n, tris.Length);
                    for (int v = 0; v < n; v++) Add(_scratch[v] * scale, color, region.Map(new Vector2(uvs[v * 2], uvs[v * 2 + 1])), ref min, ref max);
                    AddSection(region.Texture, blend, attachment.Material, tris.Length);
                    foreach (int i in tris) _indices[IndexCount++] = start + i;
                    break;
                }
            }
        }
        // Without vertices min and max still hold their starting extremes, an inside-out box,
        // hence the default.
        Bounds = VertexCount == 0 ? default : Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        Version++;
    }

    /// <summary>
    /// Resizing keeps what earlier slots wrote. Doubling makes growth rare, and the larger value
    /// covers one big attachment: 254 vertices plus 4 overrun 256 and give 512.
    /// </summary>
    private void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(VertexCount + vertices, _vertices.Length * 2));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(IndexCount + indices, _indices.Length * 2));
    }

    private void Add(Vector2 p, Color32 color, Vector2 uv, ref Vector2 min, ref Vector2 max)
    {
        _vertices[VertexCount++] = new UIVertex(new Vector3(p, 0f), color, uv);
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    /// <summary>
    /// Only the last section may grow, or draw order would change: textures A, A, B, A make three
    /// sections. Its run ends at IndexCount, so the new indices follow on directly.
    /// </summary>
    private void AddSection(Texture2D texture, BlendMode blend, Material? material, int indexCount)
    {
        if (_sections.Count > 0)
        {
            var last = _sections[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Blend == blend && ReferenceEquals(last.Material, material))
            {
                _sections[^1] = last with { IndexCount = last.IndexCount + indexCount };
                return;
            }
        }
        _sections.Add(new Section(IndexCount, indexCount, texture, blend, material));
    }
}
