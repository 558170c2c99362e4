namespace Quarl.UI;

/// <summary>A component that edits the mesh of the graphic on its object after the graphic built it (shadows, outlines, spacing).</summary>
public interface IMeshModifier
{
    /// <summary>Edits the vertices and triangles in place.</summary>
    void ModifyMesh(MeshBuilder mesh);
}
