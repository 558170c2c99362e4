namespace Quarl.Tweening;

/// <summary>Something with an opacity of its own that fade tweens can drive (a canvas group).</summary>
public interface IFadeTarget
{
    float Alpha { get; set; }
}
