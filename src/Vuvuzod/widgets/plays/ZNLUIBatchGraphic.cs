using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// An invisible graphic that passes colour and alpha cross-fades on to a list of graphics, so a control's
/// colour transition can tint several graphics at once. It has no mesh and is never hit by a pointer.
/// </summary>
public class ZNLUIBatchGraphic : Graphic
{
    public Graphic[]? m_graphics;

    public override void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (m_graphics is null) return;
        foreach (var g in m_graphics) if (EngineObject.IsAlive(g)) g.CrossFadeAlpha(alpha, duration, ignoreTimeScale);
    }

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public override void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (m_graphics is null) return;
        foreach (var g in m_graphics) if (EngineObject.IsAlive(g)) g.CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRgb);
    }

    public override bool Raycast(Vector2 screenPoint, int screenWidth, int screenHeight) => false;

    public override void MarkVerticesDirty() { }
    public override void MarkMaterialDirty() { }
    public override void MarkLayoutDirty() { }
    protected override void PopulateMesh(MeshBuilder mesh) { }
    protected override void OnRectDimensionsChanged() { }
    protected override void OnTransformParentChanged() { }
    protected override void OnCanvasHierarchyChanged() { }
    public override void OnAnimationPropertiesApplied() { }
}
