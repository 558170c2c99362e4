namespace Quarl;

/// <summary>A component on a renderer's object told each time a camera is about to draw that renderer.</summary>
public interface IWillRenderHandler
{
    void OnWillRender(Renderer renderer, Camera camera);
}
