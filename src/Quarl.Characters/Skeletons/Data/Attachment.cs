using System.Numerics;

namespace Quarl.Characters.Skeletons;

/// <summary>
/// Something a slot shows. A copy can be made with another picture (<see cref="CloneWithRegion"/>), which is
/// how a skeleton is dressed at run time with sprites in place of its own pictures.
/// </summary>
public abstract class Attachment
{
    protected Attachment(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The picture drawn, or null for none.</summary>
    public AtlasRegion? Region { get; protected set; }

    /// <summary>Tint multiplied into the slot's.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Material the attachment draws with; null for the renderer's own.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the picture's colours are already multiplied by their alpha (drawn with premultiplied blending).</summary>
    public bool PremultipliedAlpha { get; set; }

    /// <summary>A copy that shares nothing that can change.</summary>
    public abstract Attachment Copy();

    /// <summary>
    /// A copy that draws <paramref name="region"/> instead, with <paramref name="material"/> (null keeps this
    /// one's). <paramref name="premultiplyAlpha"/> draws a premultiplied copy of the picture;
    /// <paramref name="linkedMesh"/> makes a mesh copy share this mesh's shape instead of copying it;
    /// <paramref name="keepSize"/> keeps this attachment's size instead of taking the new picture's.
    /// </summary>
    public abstract Attachment CloneWithRegion(AtlasRegion region, Material? material = null, bool premultiplyAlpha = false,
        bool linkedMesh = false, bool keepSize = true);

    /// <summary>The picture and tint settings of a clone; a premultiplied clone gets its own premultiplied texture.</summary>
    protected void TakeRegion(Attachment from, AtlasRegion region, Material? material, bool premultiplyAlpha)
    {
        Color = from.Color;
        Material = material ?? from.Material;
        if (premultiplyAlpha)
        {
            Region = Premultiplied(region);
            PremultipliedAlpha = true;
        }
        else
        {
            Region = region;
            PremultipliedAlpha = false;
        }
    }

    private static AtlasRegion Premultiplied(AtlasRegion region)
    {
        var src = region.Texture;
        var copy = new Texture2D(src.Width, src.Height, src.Name + " (premultiplied)") { FilterMode = src.FilterMode, WrapMode = src.WrapMode };
        var from = src.Pixels;
        var to = copy.Pixels;
        for (int i = 0; i < from.Length; i++)
        {
            var c = from[i];
            to[i] = new Color32((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
        }
        copy.Apply();
        return new AtlasRegion(region.Name, copy, region.UvMin, region.UvMax, region.Width, region.Height);
    }
}

/// <summary>A picture placed in its bone's space: centre, turn, scale and size (skeleton units).</summary>
public sealed class RegionAttachment : Attachment
{
    public RegionAttachment(string name, AtlasRegion? region) : base(name)
    {
        Region = region;
        if (region is not null) { Width = region.Width; Height = region.Height; }
    }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>The four corners in bone space, bottom-left first, anticlockwise.</summary>
    public void GetCorners(Span<Vector2> corners)
    {
        var m = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(X, Y);
        float hw = Width * 0.5f, hh = Height * 0.5f;
        corners[0] = Vector2.Transform(new Vector2(-hw, -hh), m);
        corners[1] = Vector2.Transform(new Vector2(hw, -hh), m);
        corners[2] = Vector2.Transform(new Vector2(hw, hh), m);
        corners[3] = Vector2.Transform(new Vector2(-hw, hh), m);
    }

    public override Attachment Copy() => new RegionAttachment(Name, Region)
    {
        X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Width = Width, Height = Height,
        Color = Color, Material = Material, PremultipliedAlpha = PremultipliedAlpha,
    };

    public override Attachment CloneWithRegion(AtlasRegion region, Material? material = null, bool premultiplyAlpha = false, bool linkedMesh = false, bool keepSize = true)
    {
        ArgumentNullException.ThrowIfNull(region);
        var clone = new RegionAttachment(Name, region) { X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY };
        clone.TakeRegion(this, region, material, premultiplyAlpha);
        clone.Width = keepSize ? Width : region.Width;
        clone.Height = keepSize ? Height : region.Height;
        return clone;
    }
}

/// <summary>
/// A picture on a triangle mesh. Vertices are either in the slot's bone space or weighted over several bones
/// (each vertex a list of bone, x, y, weight with x, y in that bone's space). Texture coordinates are given
/// within the picture (0..1, v up), so the same mesh fits any picture.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    private readonly MeshShape _shape;

    internal sealed class MeshShape(float[] vertices, int[]? boneCounts, int[]? bones, float[] regionUvs, int[] triangles)
    {
        public readonly float[] Vertices = vertices;     // x, y per vertex, or x, y, weight per influence when weighted
        public readonly int[]? BoneCounts = boneCounts;  // influences per vertex when weighted
        public readonly int[]? Bones = bones;            // bone index per influence
        public readonly float[] RegionUvs = regionUvs;
        public readonly int[] Triangles = triangles;
        public int VertexCount => RegionUvs.Length / 2;
    }

    internal MeshAttachment(string name, AtlasRegion? region, MeshShape shape, MeshAttachment? parent) : base(name)
    {
        Region = region;
        _shape = shape;
        ParentMesh = parent;
        if (region is not null) { Width = region.Width; Height = region.Height; }
    }

    /// <summary>A mesh over vertices in its bone's space.</summary>
    public MeshAttachment(string name, AtlasRegion? region, float[] vertices, float[] regionUvs, int[] triangles)
        : this(name, region, new MeshShape((float[])vertices.Clone(), null, null, (float[])regionUvs.Clone(), (int[])triangles.Clone()), null) { }

    /// <summary>The mesh whose shape this one shares (a linked copy), or null.</summary>
    public MeshAttachment? ParentMesh { get; }

    /// <summary>Size of the picture the mesh was made for (pixels); a clone that keeps no size takes the new picture's.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    public int VertexCount => _shape.VertexCount;
    public bool IsWeighted => _shape.BoneCounts is not null;
    public ReadOnlySpan<int> Triangles => _shape.Triangles;
    public ReadOnlySpan<float> RegionUvs => _shape.RegionUvs;

    internal MeshShape Shape => _shape;

    /// <summary>Whether this mesh shares its shape with <paramref name="other"/>.</summary>
    public bool SharesShapeWith(MeshAttachment other) => ReferenceEquals(_shape, other._shape);

    /// <summary>The vertex positions for the skeleton's current pose, in skeleton space (x, y per vertex).</summary>
    public void ComputeWorldVertices(Skeleton skeleton, Slot slot, Span<Vector2> output)
    {
        var s = _shape;
        if (s.BoneCounts is null)
        {
            var m = slot.Bone.World;
            for (int v = 0; v < s.VertexCount; v++) output[v] = Vector2.Transform(new Vector2(s.Vertices[v * 2], s.Vertices[v * 2 + 1]), m);
            return;
        }
        int at = 0;
        var bones = skeleton.Bones;
        for (int v = 0; v < s.VertexCount; v++)
        {
            var sum = Vector2.Zero;
            for (int k = 0; k < s.BoneCounts[v]; k++, at++)
            {
                var m = bones[s.Bones![at]].World;
                sum += Vector2.Transform(new Vector2(s.Vertices[at * 3], s.Vertices[at * 3 + 1]), m) * s.Vertices[at * 3 + 2];
            }
            output[v] = sum;
        }
    }

    public override Attachment Copy()
    {
        var s = _shape;
        var shape = new MeshShape((float[])s.Vertices.Clone(), (int[]?)s.BoneCounts?.Clone(), (int[]?)s.Bones?.Clone(), (float[])s.RegionUvs.Clone(), (int[])s.Triangles.Clone());
        return new MeshAttachment(Name, Region, shape, null) { Color = Color, Material = Material, PremultipliedAlpha = PremultipliedAlpha, Width = Width, Height = Height };
    }

    public override Attachment CloneWithRegion(AtlasRegion region, Material? material = null, bool premultiplyAlpha = false, bool linkedMesh = false, bool keepSize = true)
    {
        ArgumentNullException.ThrowIfNull(region);
        MeshAttachment clone;
        if (linkedMesh) clone = new MeshAttachment(Name, region, _shape, this);
        else
        {
            var copy = (MeshAttachment)Copy();
            clone = new MeshAttachment(Name, region, copy._shape, null);
        }
        clone.TakeRegion(this, region, material, premultiplyAlpha);
        if (keepSize) { clone.Width = Width; clone.Height = Height; }
        else
        {
            // The mesh was shaped for its own picture; a picture of another size stretches it to match.
            clone.Width = region.Width;
            clone.Height = region.Height;
            if (!linkedMesh && Width > 0 && Height > 0)
            {
                float sx = region.Width / Width, sy = region.Height / Height;
                var v = clone._shape.Vertices;
                int stride = IsWeighted ? 3 : 2;
                for (int i = 0; i + 1 < v.Length; i += stride) { v[i] *= sx; v[i + 1] *= sy; }
            }
        }
        return clone;
    }
}
