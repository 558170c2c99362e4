using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Settings for a whole subtree of UI: an alpha multiplied into every graphic below, whether the
/// controls below are interactable and whether the graphics below can be hit by the pointer. Groups
/// combine with the groups above them unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : UIComponent, IRaycastFilter
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    [SerializedField]
    public float Alpha { get => _alpha; set { if (float.IsNaN(value)) return; value = QMath.Clamp01(value); if (_alpha != value) { _alpha = value; Changed(); } } }

    /// <summary>Whether controls below accept input.</summary>
    [SerializedField]
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Changed(); } } }

    /// <summary>Whether graphics below can be hit by the pointer.</summary>
    [SerializedField]
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Changed(); } } }

    /// <summary>Whether this group starts afresh instead of combining with the groups above.</summary>
    [SerializedField]
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Changed(); } } }

    public bool IsRaycastLocationValid(Vector2 screenPoint, int screenWidth, int screenHeight, Graphic graphic) => _blocksRaycasts;

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();
    protected override void OnTransformParentChanged() => Changed();

    private void Changed()
    {
        // Alpha is often faded frame by frame; a change made from inside a notice (which may run
        // control code) rents a list of its own.
        var list = ScratchList<UIComponent>.Rent();
        try
        {
            SceneObject.GetComponentsInChildren(list, includeInactive: true);
            foreach (var c in list)
                if (EngineObject.IsAlive(c)) c.OnCanvasGroupChanged();
        }
        finally { ScratchList<UIComponent>.Return(list); }
    }

    /// <summary>Whether the groups at and above <paramref name="transform"/> let controls there accept input.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g._interactable) return false;
            if (g._ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>The combined alpha of the groups at and above <paramref name="transform"/>.</summary>
    public static float CombinedAlpha(Transform transform)
    {
        float a = 1f;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            a *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return a;
    }
}
