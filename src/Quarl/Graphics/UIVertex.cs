using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarl;

/// <summary>
/// One vertex of a UI mesh: a position in the owner's local space (y grows upwards), a colour and
/// four texture-coordinate channels. <see cref="Uv0"/> addresses the mesh's texture with (0,0) at the
/// bottom-left of the image (the last row of <see cref="Texture2D.Pixels"/>) and (1,1) at its top-right;
/// <see cref="Uv1"/> to <see cref="Uv3"/> are free four-component channels that effects and shaders
/// use for their own data (outline offsets, gradients, masks).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex : IEquatable<UIVertex>
{
    /// <summary>Position in the owner's local space.</summary>
    public Vector3 Position;
    /// <summary>Colour, multiplied with the texture's.</summary>
    public Color32 Color;
    /// <summary>Texture coordinate, (0,0) at the bottom-left of the texture.</summary>
    public Vector2 Uv0;
    /// <summary>Free channel for effects.</summary>
    public Vector4 Uv1;
    /// <summary>Free channel for effects.</summary>
    public Vector4 Uv2;
    /// <summary>Free channel for effects.</summary>
    public Vector4 Uv3;

    /// <summary>A vertex with its free channels zero.</summary>
    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = Uv2 = Uv3 = default;
    }

    /// <summary>A white vertex at the origin with every texture coordinate zero.</summary>
    public static UIVertex Default => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);

    public readonly bool Equals(UIVertex o) =>
        Position == o.Position && Color == o.Color && Uv0 == o.Uv0 && Uv1 == o.Uv1 && Uv2 == o.Uv2 && Uv3 == o.Uv3;
    public override readonly bool Equals(object? obj) => obj is UIVertex v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Color, Uv0, Uv1, Uv2, Uv3);
    public static bool operator ==(UIVertex a, UIVertex b) => a.Equals(b);
    public static bool operator !=(UIVertex a, UIVertex b) => !a.Equals(b);
    public override readonly string ToString() => $"UIVertex({Position}, {Color}, {Uv0})";
}
