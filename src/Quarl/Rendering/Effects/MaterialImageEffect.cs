namespace Quarl;

/// <summary>A camera image effect that draws the camera's image through a material (the image is its "_MainTex").</summary>
public sealed class MaterialImageEffect : Component, ICameraImageEffect
{
    [SerializedField] private Material? _material;

    /// <summary>The material; without one the image passes through unchanged.</summary>
    public Material? Material { get => _material is { IsDestroyed: false } m ? m : null; set => _material = value; }

    public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
    {
        if (RenderSystem.Device is not { } device) return;
        device.Blit(source, destination, Material);
    }
}
