namespace Quarl;

/// <summary>What a renderer needs while a camera draws it: the device and the camera.</summary>
public sealed class RenderContext
{
    /// <summary>The stencil bit sprite masks write and masked renderers test.</summary>
    public const byte MaskStencilBit = 1;

    internal RenderContext(IRenderDevice device, Camera camera)
    {
        Device = device;
        Camera = camera;
    }

    public IRenderDevice Device { get; }
    public Camera Camera { get; }

    /// <summary>Draw settings for <paramref name="renderer"/>: its material (or <paramref name="fallback"/>), texture, property block and mask test.</summary>
    public DrawSettings SettingsFor(Renderer renderer, Texture? texture, Material fallback)
    {
        var material = renderer.Material is { IsDestroyed: false } m ? m : fallback;
        var s = new DrawSettings { Texture = texture, Material = material, Properties = renderer.HasPropertyBlock ? BlockOf(renderer) : null, Blend = material.Blend };
        s.Stencil = renderer.MaskInteraction switch
        {
            SpriteMaskInteraction.VisibleInsideMask => StencilState.Test(MaskStencilBit, CompareFunction.Equal, MaskStencilBit),
            SpriteMaskInteraction.VisibleOutsideMask => StencilState.Test(MaskStencilBit, CompareFunction.NotEqual, MaskStencilBit),
            _ => StencilState.Disabled,
        };
        return s;
    }

    private static MaterialPropertyBlock? BlockOf(Renderer r) => r.OwnBlock;
}
