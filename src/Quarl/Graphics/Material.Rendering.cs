namespace Quarl;

public sealed partial class Material
{
    private BlendMode _blend;

    /// <summary>How renderers drawing with this material blend into the target (alpha blending unless set).</summary>
    public BlendMode Blend
    {
        get => _blend;
        set { if (_blend != value) { _blend = value; Version++; } }
    }
}
