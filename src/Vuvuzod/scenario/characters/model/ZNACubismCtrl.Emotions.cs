using System.Numerics;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

// Emotion views: small Lua views (sweat drops, anger marks) shown beside the face during a motion.
public sealed partial class ZNACubismCtrl
{
    /// <summary>The emotion view attached to the model, or null.</summary>
    public ZNLView? CurrentEmotionView => Alive(m_currentEmotionView);

    public Vector3 FallbackEmotionOffset { get => m_fallbackEmotionOffset; set => m_fallbackEmotionOffset = value; }

    /// <summary>"#ZNAEmotion_" and the view object's name without any "(Clone)"; null for no view.</summary>
    public static string? ToEmotionPoolKey(ZNLView? view) =>
        view is null || view.IsDestroyed ? null : EmotionPoolPrefix + view.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// Attaches an instance of the emotion view <paramref name="view"/> (an asset) to the model, hidden until
    /// the motion's emotion starts: one from the view pool when it has one, else a new copy.
    /// </summary>
    public void SetEmotion(ZNLView? view)
    {
        ClearEmotion();
        if (view is null || view.IsDestroyed) return;
        ZNLView? instance = null;
        if (ZNLUtil.ZNLPoolMgr is { IsDestroyed: false } pool)
            instance = pool.PopView(ToEmotionPoolKey(view), false) as ZNLView;
        if (instance is null || instance.IsDestroyed)
        {
            var copy = SceneObject.Instantiate(view.SceneObject);
            copy.HideFlags |= HideFlags.DontSave;
            instance = copy.GetComponent<ZNLView>();
            if (instance is null)
            {
                Destroy(copy);
                return;
            }
            // A copy of an inactive template has not woken: its controller is bound now, so that it hears
            // the sorting order it is told before it is first shown.
            instance.InitConfiguredCtrl();
        }
        instance.Transform.SetParent(Transform, keepWorld: false);
        instance.SceneObject.SetActive(false);
        m_currentEmotionView = instance;
    }

    /// <summary>Gives the attached emotion view back to its pool (destroys it without a pool manager).</summary>
    public void ClearEmotion()
    {
        var view = Alive(m_currentEmotionView);
        m_currentEmotionView = null;
        if (view is null) return;
        if (ZNLUtil.ZNLPoolMgr is { IsDestroyed: false } pool) pool.PushView(ToEmotionPoolKey(view), view);
        else Destroy(view.SceneObject);
    }

    /// <summary>The motion's emotion starts: the view is placed, told the model's sorting order and shown.</summary>
    public void EmotionStart(string? parameters)
    {
        if (Alive(m_currentEmotionView) is not { } view) return;
        var offset = GetMotionParam(m_currentMotionName) is { hasCustomEmotionOffset: true } p ? p.customEmotionOffset : m_fallbackEmotionOffset;
        view.CallMethodOnCtrl("SetSortingOrder", m_sortingOrder);
        view.Transform.LocalPosition = offset;
        view.SceneObject.SetActive(true);
    }

    /// <summary>The motion's emotion ends: the view hides again.</summary>
    public void EmotionEnd(string? parameters)
    {
        if (Alive(m_currentEmotionView) is { } view) view.SceneObject.SetActive(false);
    }
}
