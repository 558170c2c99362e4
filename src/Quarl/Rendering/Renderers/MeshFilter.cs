namespace Quarl;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws when it has none of its own.</summary>
public sealed class MeshFilter : Component
{
    [SerializedField] private Mesh? _mesh;
    private Mesh? _instanceMesh;

    /// <summary>The mesh as it was set (an asset many filters may share), also after <see cref="InstanceMesh"/> made a copy of it.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh is { IsDestroyed: false } m ? m : null;
        set => Mesh = value;
    }

    /// <summary>The mesh drawn: this filter's own copy once one was made, else the shared mesh (null when none or destroyed). Setting it sets the shared mesh and drops the copy.</summary>
    public Mesh? Mesh
    {
        get => _instanceMesh is { IsDestroyed: false } own ? own : SharedMesh;
        set
        {
            DropInstance();
            _mesh = value;
        }
    }

    /// <summary>A copy of the shared mesh that belongs to this filter alone, made on first read (null without a shared mesh) and drawn from then on.</summary>
    public Mesh? InstanceMesh
    {
        get
        {
            if (_instanceMesh is { IsDestroyed: false } own) return own;
            if (SharedMesh is not { } shared) return null;
            return _instanceMesh = new Mesh(shared, shared.Name + " (Instance)");
        }
    }

    private void DropInstance()
    {
        if (_instanceMesh is { } own) DestroyImmediate(own);
        _instanceMesh = null;
    }

    protected override void OnDestroy() => DropInstance();
}
