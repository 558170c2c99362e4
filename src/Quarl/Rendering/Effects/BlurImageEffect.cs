namespace Quarl;

/// <summary>A camera image effect that blurs the camera's image (see <see cref="ImageOps.Blur"/>).</summary>
public sealed class BlurImageEffect : Component, ICameraImageEffect
{
    [SerializedField] private float _radius = 4f;
    [SerializedField] private int _iterations = 1;

    /// <summary>Width of each blur pass in texels.</summary>
    public float Radius { get => _radius; set => _radius = Math.Max(0f, value); }

    /// <summary>Rounds of across-and-down passes.</summary>
    public int Iterations { get => _iterations; set => _iterations = Math.Max(0, value); }

    public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination) =>
        ImageOps.Blur(source, destination, _radius, _iterations);
}
