namespace Quarl;

/// <summary>A Gaussian blur of the whole camera image (the standard "Quarl/Blur" shader through <see cref="ImageOps.Blur"/>).</summary>
public sealed class BlurEffectSettings : PostEffectSettings
{
    private float _radius = 4f;
    private int _iterations = 1;

    /// <summary>Width of each pass in texels; never negative.</summary>
    public float Radius { get => _radius; set => _radius = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }

    /// <summary>Rounds of across-and-down passes; zero copies the image.</summary>
    public int Iterations { get => _iterations; set => _iterations = Math.Max(0, value); }

    public override void Render(Texture source, RenderTexture destination) => ImageOps.Blur(source, destination, _radius, _iterations);
}
