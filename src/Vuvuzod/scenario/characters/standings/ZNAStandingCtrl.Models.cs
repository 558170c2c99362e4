using System.Numerics;
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

public partial class ZNAStandingCtrl
{
    // ---- the slot's own model ----

    /// <summary>
    /// Makes sure the slot's own model is an instance of <paramref name="cubismPrefab"/>: the one it has when
    /// it is of the same pool, else one from the create handler (the container's pool), else a fresh copy of
    /// the template. Models left under the inner container that are neither the slot's nor lent go back.
    /// </summary>
    protected void CreateLive2DCubism(IZNAStandingModel? cubismPrefab)
    {
        if (cubismPrefab is null)
        {
            RemoveLive2DCubism(true);
            return;
        }
        if (OwnLive2DCubism is { } own && own.RecyclePoolName == cubismPrefab.RecyclePoolName) return;
        var instance = createLive2DCubismHandler is { } create ? create(cubismPrefab) : InstantiateTemplate(cubismPrefab);
        if (!IsAlive(instance))
        {
            ZNLUtil.LogError(nameof(ZNAStandingCtrl), "Create live2D model failed!");
            return;
        }
        m_live2DCubismCtrl = instance;
        instance!.SetRenderTexturePreferredMeasure(m_rtPreferredW, m_rtPreferredH);
        instance.SceneObject.HideFlags |= HideFlags.DontSave;
        instance.Transform.SetParent(Container, keepWorld: false);
        // A model that waited in the view pool kept its world placement there, so its local position and
        // scale are those of the slot it left, not the template's: placed as they are, it would stand
        // off-frame or shrunk. Every instance starts where a fresh copy would.
        var placement = instance.Transform;
        placement.LocalPosition = Vector3.Zero;
        placement.LocalRotation = Quaternion.Identity;
        placement.LocalScale = cubismPrefab.Transform.LocalScale;
        // Model templates are stored inactive; the slot's model must be awake (its parameters and drawables
        // made) before the slot poses it.
        if (!instance.SceneObject.ActiveSelf) instance.SceneObject.SetActive(true);
        CleanUpLive2DChildren(true);
    }

    /// <summary>A copy of a model template at the origin, named as the template.</summary>
    internal static IZNAStandingModel? InstantiateTemplate(IZNAStandingModel template)
    {
        var copy = SceneObject.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity);
        copy.Name = template.SceneObject.Name;
        return copy.GetComponent(template.GetType()) as IZNAStandingModel;
    }

    /// <summary>Gives up the slot's own model (recycled through the handler when asked and possible, else destroyed) and any stray models under the inner container.</summary>
    protected void RemoveLive2DCubism(bool recycle)
    {
        KillLive2DMotionTween();
        if (EngineObject.IsAlive(m_externalRawImage))
        {
            m_externalRawImage!.Texture = null;
            m_externalRawImage.Enabled = false;
        }
        if (OwnLive2DCubism is { } own) GiveBack(own, recycle);
        m_live2DCubismCtrl = null;
        CleanUpLive2DChildren(recycle);
    }

    protected void CleanUpLive2DChildren(bool recycle)
    {
        if (Container is not { } c) return;
        c.SceneObject.GetComponentsInChildren(s_cleanedCubismChildren, includeInactive: true);
        var lent = m_extStandingInfo?.cubismInstance;
        foreach (var model in s_cleanedCubismChildren)
        {
            if (ReferenceEquals(model, m_live2DCubismCtrl) || ReferenceEquals(model, lent)) continue;
            GiveBack(model, recycle);
        }
        s_cleanedCubismChildren.Clear();
    }

    private void GiveBack(IZNAStandingModel model, bool recycle)
    {
        CleanupLive2DCtrl(model, true);
        if (recycle && recycleLive2DCubismHandler is { } handler) handler(model);
        else EngineObject.Destroy(model.SceneObject);
    }

    protected static void CleanupLive2DCtrl(IZNAStandingModel? cubismCtrl, bool clearMotion)
    {
        if (!IsAlive(cubismCtrl)) return;
        if (clearMotion) cubismCtrl!.ClearCurrentMotion();
        cubismCtrl!.SpriteMask = null;
        cubismCtrl.ClearEmotion();
    }

    protected void ClearSimpleStanding()
    {
        if (EngineObject.IsAlive(m_simpleRenderer)) m_simpleRenderer!.Sprite = null;
        if (EngineObject.IsAlive(m_externalImage)) m_externalImage!.Sprite = null;
    }

    // ---- external standings ----

    /// <summary>Borrows the external standing that shows the standing's picture, when one is free; keeps the one it has when it still matches.</summary>
    protected void CheckExtStanding()
    {
        var template = TemplateOf(m_standing);
        if (m_extStandingInfo is { } held && template is not null && held.Equals(template)) return;
        ClearExtStanding();
        if (getExtStandingInfoHandler is not { } get || m_standing is not { } s) return;
        var info = get(template, s.simpleSprite as Sprite);
        if (info is null) return;
        m_extStandingInfo = info;
        if (EngineObject.IsAlive(info.simpleStandingRenderer)) ClearSimpleStanding();
        if (IsAlive(info.cubismInstance)) RemoveLive2DCubism(true);
        info.SetParent(Container, false);
    }

    /// <summary>Gives the lent external standing back (its model's motion time recorded so it resumes there).</summary>
    protected void ClearExtStanding()
    {
        if (m_extStandingInfo is not { } info) return;
        m_extStandingInfo = null;
        if (IsAlive(info.cubismInstance))
        {
            info.cubismInstance!.RecordCurrentMotionNormalizedTime();
            CleanupLive2DCtrl(info.cubismInstance, false);
        }
        if (recycleExtStandingInfoHandler is { } recycle) recycle(info);
        else info.Cleanup(true);
    }

    // ---- timed motions ----

    /// <summary>Poses a model standing's first motion without transition and holds it (animator off) until the entry; the mouth is off.</summary>
    public void PrepareLive2DMotion()
    {
        if (Kind != DisplayKind.Model || ActiveLive2dModelCtrl is not { } model) return;
        model.MouthEnabled = false;
        if (model.Animator is not { } animator) return;
        if (string.IsNullOrEmpty(model.CurrentMotionName) && m_standing!.GetLive2DMotionInfo(0) is { } first)
            model.PlayMotion(first.name, true);
        animator.Enabled = false;
    }

    /// <summary>
    /// Starts the standing's timed motions: each entry at its start time (seconds after the entry began; one
    /// no later than the one before runs right after it), showing the picture, its emotion view and the
    /// motion. Without entries the model is shown and its animator runs.
    /// </summary>
    public void PlayLive2DMotion(ZNAScriptSection? currentSection)
    {
        if (Kind != DisplayKind.Model)
        {
            SetVisible(true);
            return;
        }
        if (ActiveLive2dModelCtrl is not { } model) return;
        var standing = m_standing!;
        if (standing.Live2DMotionInfoCount > 0)
        {
            StartMotionSequence(standing.live2DMotionInfos!);
            return;
        }
        if (model.Animator is { } animator)
        {
            SetVisible(true);
            animator.Enabled = true;
        }
    }

    // Apart from the entry so that an entry without motions builds nothing.
    private void StartMotionSequence(ZNAStandingMotionInfo?[] infos)
    {
        KillLive2DMotionTween();
        var sequence = TweenManager.Main.Sequence();
        sequence.OnKill(() =>
        {
            if (ReferenceEquals(m_live2DMotionTween, sequence)) m_live2DMotionTween = null;
        });
        float t = 0f;
        for (int i = 0; i < infos.Length; i++)
        {
            if (infos[i] is not { } info) continue;
            if (info.startTime > t)
            {
                sequence.AppendInterval(info.startTime - t);
                t = info.startTime;
            }
            var step = MotionStep(info);
            if (i == infos.Length - 1) sequence.OnComplete(step);
            else sequence.AppendCallback(step);
        }
        m_live2DMotionTween = sequence;
    }

    private Action MotionStep(ZNAStandingMotionInfo info) => () =>
    {
        if (ActiveLive2dModelCtrl is not { } model) return;
        SetVisible(true);
        model.SetEmotion(info.EmotionView as ZNLView);
        model.PlayMotion(info.name, false);
    };

    /// <summary>Runs every motion still ahead at once, in order, so the last motion and emotion are applied.</summary>
    public void FastforwardLive2DMotionsToLast()
    {
        if (m_live2DMotionTween is { IsPlaying: true } sequence) sequence.Complete(withCallbacks: true);
    }

    /// <summary>Stops the timed motions without running what is still ahead.</summary>
    public void KillLive2DMotionTween()
    {
        var sequence = m_live2DMotionTween;
        m_live2DMotionTween = null;
        sequence?.Kill(complete: false);
    }

    // ---- mouth ----

    public void Live2DStartSpeaking()
    {
        if (Kind == DisplayKind.Model && ActiveLive2dModelCtrl is { } model) model.MouthEnabled = m_enableMouth;
    }

    public void Live2DStopSpeaking()
    {
        if (Kind == DisplayKind.Model && ActiveLive2dModelCtrl is { } model) model.MouthEnabled = false;
    }

    public void StopAutoSpeaking()
    {
        if (ActiveLive2dModelCtrl is { } model) model.AutoMouthCtrlEnabled = false;
    }

    public void StopSpeakingWithCV()
    {
        if (ActiveLive2dModelCtrl is { } model) model.AudioMouthCtrlEnabled = false;
    }

    /// <summary>Whether this slot speaks for the main speaker.</summary>
    public bool IsMouthEnabled => m_enableMouth;
}
