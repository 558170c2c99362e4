namespace Quarl.UI;

/// <summary>A component that hands the graphic on its object a different material than its own (masks, effects).</summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with instead of <paramref name="baseMaterial"/> (return it unchanged for none).</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
