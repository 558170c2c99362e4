using System.Numerics;

namespace Quarl.Characters.Models;

/// <summary>A named value that drives the model, with its range and resting value.</summary>
public sealed record ModelParameterInfo(string Id, float Min, float Max, float Default);

/// <summary>A group of drawables with an opacity, inside an optional parent part (-1 for none).</summary>
public sealed record ModelPartInfo(string Id, float Opacity, int Parent);

/// <summary>How a drawable's colour meets what is behind it.</summary>
public enum ModelBlendMode
{
    Normal,
    Additive,
    Multiply,
}

/// <summary>One keyed form of a deformer: a move, a turn (degrees, anticlockwise) and a uniform scale about its origin.</summary>
public readonly record struct DeformerForm(float X, float Y, float Angle, float Scale);

/// <summary>
/// A deformer: it moves, turns and scales the drawables and deformers inside it about its origin, by forms
/// keyed on parameters. Inside a parent deformer its own motion happens in the parent's space.
/// </summary>
public sealed class ModelDeformerInfo
{
    internal ModelDeformerInfo(string id, int parent, Vector2 origin, KeyGrid? grid, DeformerForm[] forms)
    {
        Id = id;
        Parent = parent;
        Origin = origin;
        Grid = grid;
        Forms = forms;
    }

    public string Id { get; }

    /// <summary>Index of the parent deformer, or -1.</summary>
    public int Parent { get; }

    /// <summary>The point it turns and scales about, in model units.</summary>
    public Vector2 Origin { get; }

    /// <summary>Where its forms sit; null for a deformer with one fixed form.</summary>
    public KeyGrid? Grid { get; }

    public IReadOnlyList<DeformerForm> Forms { get; }
}

/// <summary>
/// A drawable: a textured triangle mesh in a part, drawn in draw order, with vertex offsets and an opacity
/// keyed on parameters, clipped by the drawables that mask it. Positions are in model units (y up).
/// </summary>
public sealed class ModelDrawableInfo
{
    internal ModelDrawableInfo(string id, int part, int deformer, int texture, int drawOrder, ModelBlendMode blend, int[] masks, bool invertMask,
        float[] vertices, float[] uvs, int[] triangles, KeyGrid? grid, float[][] offsets, float[] opacities)
    {
        Id = id;
        Part = part;
        Deformer = deformer;
        Texture = texture;
        DrawOrder = drawOrder;
        Blend = blend;
        MaskIndices = masks;
        InvertMask = invertMask;
        VertexPositions = vertices;
        VertexUvs = uvs;
        TriangleIndices = triangles;
        Grid = grid;
        FormOffsets = offsets;
        FormOpacities = opacities;
    }

    public string Id { get; }

    /// <summary>Index of its part, or -1.</summary>
    public int Part { get; }

    /// <summary>Index of the deformer it sits in, or -1.</summary>
    public int Deformer { get; }

    /// <summary>Index of its texture in the model's textures.</summary>
    public int Texture { get; }

    /// <summary>Higher draws later, over lower; equal orders keep the file's order.</summary>
    public int DrawOrder { get; }

    public ModelBlendMode Blend { get; }

    /// <summary>The drawables whose shapes clip this one (drawn through a mask texture); empty for none.</summary>
    public IReadOnlyList<int> Masks => MaskIndices;

    /// <summary>Whether it shows outside its masks instead of inside.</summary>
    public bool InvertMask { get; }

    public int VertexCount => VertexPositions.Length / 2;

    /// <summary>Where its forms sit; null for a drawable with one fixed form.</summary>
    public KeyGrid? Grid { get; }

    internal readonly int[] MaskIndices;
    internal readonly float[] VertexPositions;
    internal readonly float[] VertexUvs;
    internal readonly int[] TriangleIndices;
    internal readonly float[][] FormOffsets;
    internal readonly float[] FormOpacities;

    /// <summary>Rest positions (x, y per vertex).</summary>
    public ReadOnlySpan<float> Vertices => VertexPositions;

    /// <summary>Texture coordinates (u, v per vertex; v up).</summary>
    public ReadOnlySpan<float> Uvs => VertexUvs;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => TriangleIndices;

    /// <summary>The vertex offsets of form <paramref name="form"/> (x, y per vertex).</summary>
    public ReadOnlySpan<float> Offsets(int form) => FormOffsets[form];

    /// <summary>The opacity of form <paramref name="form"/>.</summary>
    public float Opacity(int form) => FormOpacities[form];
}
