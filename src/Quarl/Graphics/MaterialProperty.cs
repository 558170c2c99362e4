using System.Numerics;

namespace Quarl;

/// <summary>One named value of a material: the renderer turns each into a shader uniform.</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, Vector4 Vector, Matrix4x4 Matrix, int Int, Texture? Texture)
{
    /// <summary>The float value (the first component of <see cref="Vector"/>).</summary>
    public float Float => Vector.X;

    /// <summary>The colour value (the components of <see cref="Vector"/>).</summary>
    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);
}
