namespace Quarl;

/// <summary>A component on a camera's object told right after the camera has drawn its renderers (before image effects).</summary>
public interface ICameraPostRenderHandler
{
    void OnCameraPostRender(Camera camera);
}
