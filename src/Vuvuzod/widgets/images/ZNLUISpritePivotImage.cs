using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>An image that keeps its rectangle's pivot on its sprite's own pivot, so it turns and scales around it.</summary>
public class ZNLUISpritePivotImage : Image
{
    private readonly DrivenRectClaims m_Tracker = new();
    private bool m_isPivotDirty;

    public bool IsPivotDirty => m_isPivotDirty;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (RectTransform is { } rt) m_Tracker.Claim(this, rt, DrivenRectProperties.Pivot);
        m_isPivotDirty = true;
        UpdatePivot();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        base.OnDisable();
    }

    public override void MarkLayoutDirty()
    {
        base.MarkLayoutDirty();
        m_isPivotDirty = true;
    }

    public override void MarkVerticesDirty()
    {
        base.MarkVerticesDirty();
        m_isPivotDirty = true;
    }

    protected override void LateUpdate() => UpdatePivot();

    /// <summary>Puts a dirty pivot on the sprite's pivot ((0.5, 0.5) without a sprite).</summary>
    public void UpdatePivot()
    {
        if (!m_isPivotDirty) return;
        m_isPivotDirty = false;
        if (RectTransform is not { } rt) return;
        // The sprite's pivot is kept relative to its rectangle: (0, 0) its lower-left, (1, 1) its upper-right.
        rt.Pivot = ActiveSprite is { } s ? s.Pivot : new Vector2(0.5f, 0.5f);
        m_isPivotDirty = false;
    }
}
