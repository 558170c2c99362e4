namespace Quarl;

/// <summary>
/// Draws a <see cref="Mesh"/> placed by its transform: its own <see cref="Mesh"/>, or the one of a
/// <see cref="MeshFilter"/> on the same object. The texture comes from the material's or the property
/// block's "_MainTex".
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [SerializedField] private Mesh? _mesh;

    /// <summary>The mesh drawn: the one set here, else the mesh filter's.</summary>
    public Mesh? Mesh
    {
        get => _mesh is { IsDestroyed: false } m ? m : GetComponent<MeshFilter>()?.Mesh;
        set => _mesh = value;
    }

    public override Bounds Bounds => Mesh is { } m ? m.Bounds.Transform(Transform.LocalToWorld) : new Bounds(Transform.Position, default);

    protected internal override bool HasContent => Mesh is { } m && m.DrawIndices.Length > 0;

    protected internal override void Draw(RenderContext context)
    {
        if (Mesh is not { } mesh) return;
        var settings = context.SettingsFor(this, null, RenderSystem.DefaultWorldMaterial);
        settings.Model = Transform.LocalToWorld;
        var vertices = mesh.DrawVertices();
        context.Device.DrawMesh(vertices, mesh.DrawIndices, settings);
        // Each further material draws the mesh again over the first pass.
        foreach (var extra in AdditionalMaterials)
        {
            if (extra is not { IsDestroyed: false } m) continue;
            settings.Material = m;
            settings.Blend = m.Blend;
            context.Device.DrawMesh(vertices, mesh.DrawIndices, settings);
        }
    }
}
