using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>Puts <see cref="sharedMaterials"/> on the mesh renderer each time a camera is about to draw its object (an empty list leaves the renderer as it is).</summary>
public class MeshRendererMaterialReplacer : Component, IWillRenderHandler
{
    public MeshRenderer? mr;
    public Material?[] sharedMaterials = [];

    public void OnWillRender(Renderer renderer, Camera camera)
    {
        if (!EngineObject.IsAlive(mr) || sharedMaterials is not { Length: > 0 }) return;
        mr!.SharedMaterials = sharedMaterials;
    }
}
