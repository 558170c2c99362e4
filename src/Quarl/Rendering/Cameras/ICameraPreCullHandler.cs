namespace Quarl;

/// <summary>A component on a camera's object told just before the camera picks what it draws.</summary>
public interface ICameraPreCullHandler
{
    void OnCameraPreCull(Camera camera);
}
