using System.Numerics;

namespace Quarl.UI;

/// <summary>Draws four tinted copies of the mesh around it (offset diagonally by <see cref="Shadow.EffectDistance"/>), reading as an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        var d = EffectDistance;
        AddCopies(mesh, [new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y)]);
    }
}
