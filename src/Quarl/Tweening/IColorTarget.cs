namespace Quarl.Tweening;

/// <summary>Something with a tint that colour and fade tweens can drive (sprites, images, text).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
