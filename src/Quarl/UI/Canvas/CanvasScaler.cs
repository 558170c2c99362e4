using System.Numerics;

namespace Quarl.UI;

/// <summary>Sets the scale of the root canvas on its object from the screen size, so a layout made for one resolution fits others.</summary>
public sealed class CanvasScaler : UIComponent
{
    [SerializedField]
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    [SerializedField]
    public float ConstantScale { get; set; } = 1f;
    [SerializedField]
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    [SerializedField]
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    [SerializedField]
    public float MatchWidthOrHeight { get; set; }

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is { } c) c.Scaler = this;
    }

    protected override void OnDisable()
    {
        if (GetComponent<Canvas>() is { } c && ReferenceEquals(c.Scaler, this)) { c.Scaler = null; c.ScaleFactor = 1f; }
    }

    /// <summary>The scale this scaler gives on a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float wr = screenWidth / reference.X, hr = screenHeight / reference.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(wr), MathF.Log2(hr), QMath.Clamp01(MatchWidthOrHeight))),
        };
    }

    internal void ApplyTo(Canvas canvas, int screenWidth, int screenHeight)
    {
        if (!IsActiveAndEnabled) return;
        canvas.ScaleFactor = ComputeScale(screenWidth, screenHeight);
    }
}
