namespace Quarl.UI;

/// <summary>
/// Base of the components that edit the mesh of the graphic on their object. Enabling, disabling or
/// changing an effect marks that graphic's vertices dirty, so the change shows on the next frame.
/// </summary>
public abstract class MeshEffect : UIComponent, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(MeshBuilder mesh);

    protected override void OnEnable() => MarkGraphicDirty();
    protected override void OnDisable() => MarkGraphicDirty();

    public override void OnAnimationPropertiesApplied() => MarkGraphicDirty();

    /// <summary>Marks the graphic's vertices dirty.</summary>
    protected void MarkGraphicDirty() => Graphic?.MarkVerticesDirty();
}
