using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// Fits a background image to its parent: stretched over it, or kept at its texture's aspect ratio by a
/// ratio fitter, by a strategy.
/// </summary>
public class ZNLUIBgScaler : UIComponent
{
    public enum StrenchStrategy
    {
        StrenchOnHorizontal = 0,
        StrenchOnVertical = 1,
        Shrink = 2,
    }

    public RectTransform? m_rectTransform;
    public RatioFitter? m_aspectRatioFitter;
    public Image? m_image;
    public StrenchStrategy m_strenchStrategy;
    public bool m_keepAspectRation;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_rectTransform)) m_rectTransform = RectTransform;
        if (!EngineObject.IsAlive(m_aspectRatioFitter)) m_aspectRatioFitter = GetComponent<RatioFitter>();
        if (!EngineObject.IsAlive(m_image)) m_image = GetComponent<Image>();
        UpdateRatio();
    }

    /// <summary>The screen's width over height: the main camera's, else the window's.</summary>
    public static float ScreenAspect()
    {
        if (Camera.Main is { } cam && cam.Aspect > 0) return cam.Aspect;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        return h > 0 ? (float)w / h : 1f;
    }

    public void UpdateRatio()
    {
        if (!EngineObject.IsAlive(m_rectTransform) || !EngineObject.IsAlive(m_image) || !EngineObject.IsAlive(m_aspectRatioFitter)) return;
        if (m_image!.Sprite is not { Texture: { } texture }) return;
        var fitter = m_aspectRatioFitter!;
        var rt = m_rectTransform!;
        fitter.Enabled = false;
        rt.SetLayout(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, Vector2.Zero);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        float a = ScreenAspect();
        float w = texture.Width, h = texture.Height;
        float textureAspect = w / h;
        switch (m_strenchStrategy)
        {
            case StrenchStrategy.StrenchOnHorizontal:
                // A screen wider than the picture stretches it; otherwise the height is kept and the sides overflow.
                if (a > textureAspect && !m_keepAspectRation) return;
                Enable(fitter, RatioFitMode.HeightControlsWidth, textureAspect);
                break;
            case StrenchStrategy.StrenchOnVertical:
                // The same rule turned on its side: a screen taller than the picture stretches it; otherwise the
                // width is kept and the top and bottom overflow.
                if (a < textureAspect && !m_keepAspectRation) return;
                Enable(fitter, RatioFitMode.WidthControlsHeight, textureAspect);
                break;
            case StrenchStrategy.Shrink:
                m_keepAspectRation = true;
                Enable(fitter, a <= textureAspect ? RatioFitMode.HeightControlsWidth : RatioFitMode.WidthControlsHeight, textureAspect);
                break;
        }
    }

    private static void Enable(RatioFitter fitter, RatioFitMode mode, float ratio)
    {
        fitter.Mode = mode;
        fitter.Ratio = ratio;
        fitter.Enabled = true;
    }
}
