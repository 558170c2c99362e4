namespace Quarl;

/// <summary>
/// A set of render layers as bits (bit n: layer n). Files write it as a number or as a list of layer
/// names (<c>"cullingMask": ["Default", "UI"]</c>); it converts to and from an int.
/// </summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>Whether layer <paramref name="layer"/> (0..31) is in the set.</summary>
    public bool Contains(int layer) => (uint)layer < RenderLayers.Count && (Bits & (1 << layer)) != 0;

    /// <summary>The set of the named layers; an unknown name throws.</summary>
    public static LayerMask FromNames(params string[] names) => new(RenderLayers.GetMask(names));

    public static implicit operator int(LayerMask mask) => mask.Bits;
    public static implicit operator LayerMask(int bits) => new(bits);

    public override string ToString() => $"LayerMask(0x{Bits:X8})";
}
