namespace Quarl;

/// <summary>
/// A component on a camera's object that processes the camera's finished image: it must fill
/// the destination from the source (for instance with <see cref="ImageOps.Blit"/>).
/// Effects run in component order, each one's destination being the next one's source; the last result is
/// drawn into the camera's viewport. Both textures are lent for the call only.
/// </summary>
public interface ICameraImageEffect
{
    void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination);
}
