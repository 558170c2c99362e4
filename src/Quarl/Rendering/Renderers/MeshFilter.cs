namespace Quarl;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws when it has none of its own.</summary>
public sealed class MeshFilter : Component
{
    [SerializedField] private Mesh? _mesh;

    /// <summary>The mesh (null when none or destroyed).</summary>
    public Mesh? Mesh { get => _mesh is { IsDestroyed: false } m ? m : null; set => _mesh = value; }
}
