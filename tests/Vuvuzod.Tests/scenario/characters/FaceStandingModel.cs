using System.Numerics;
using Quarl;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>
/// A standing model over the character runtime's generated face, for the window tests: opacity and layering
/// through its render controller, visibility through its drawables, the flip through its scale, and the
/// mouth through its automatic and voice-driven inputs, so what the slots ask of it is drawn.
/// </summary>
public sealed class FaceStandingModel : Component, IZNAStandingModel
{
    [NotSerialized] private bool m_collider, m_onlyUpdateRenderTexture;
    [NotSerialized] private string? m_currentMotion;

    private CharacterModel? Model => GetComponent<CharacterModel>();
    private AudioMouthInput? VoiceMouth => GetComponent<AudioMouthInput>();
    private AutoMouthInput? AutoMouth => GetComponent<AutoMouthInput>();

    public string RecyclePoolName => "#ZNACubism_" + SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    public void SetAudioSource(AudioSource? audioSource)
    {
        if (VoiceMouth is { } voice) voice.AudioSource = audioSource;
    }

    public void SetRenderTexturePreferredMeasure(int width, int height) { }

    public bool EnableCollider { get => m_collider; set => m_collider = value; }

    // This model always draws directly: it has no off-screen picture.
    public bool OnlyUpdateRenderTexture { get => m_onlyUpdateRenderTexture; set => m_onlyUpdateRenderTexture = value; }
    public RenderTexture? RenderTexture => null;

    public int MainSortingOrder
    {
        get => Model?.RenderController?.SortingOrder ?? 0;
        set { if (Model?.RenderController is { } r) r.SortingOrder = value; }
    }

    public bool FlipX
    {
        get => Transform.LocalScale.X < 0f;
        set => Transform.LocalScale = Transform.LocalScale with { X = value ? -MathF.Abs(Transform.LocalScale.X) : MathF.Abs(Transform.LocalScale.X) };
    }

    public float Opacity
    {
        get => Model?.RenderController?.Opacity ?? 0f;
        set { if (Model?.RenderController is { } r) r.Opacity = value; }
    }

    public bool IsVisible
    {
        get => Model is { Drawables.Count: > 0 } m && m.Drawables[0].Enabled;
        set
        {
            if (Model is not { } m) return;
            foreach (var d in m.Drawables) d.Enabled = value;
        }
    }

    /// <summary>On: the voice drives the mouth while a voice is set, else the automatic input; off: both stop.</summary>
    public bool MouthEnabled
    {
        set
        {
            bool voice = value && VoiceMouth is { HasVoice: true };
            AudioMouthCtrlEnabled = voice;
            AutoMouthCtrlEnabled = value && !voice;
        }
    }

    // With neither input driving it the mouth shuts instead of holding its last opening.
    private void ShutWhenUndriven()
    {
        if (!AutoMouthCtrlEnabled && !AudioMouthCtrlEnabled && GetComponent<MouthController>() is { } mouth) mouth.MouthOpening = 0f;
    }

    public bool AutoMouthCtrlEnabled
    {
        get => AutoMouth is { Enabled: true };
        set
        {
            if (AutoMouth is { } a) a.Enabled = value;
            ShutWhenUndriven();
        }
    }

    public bool AudioMouthCtrlEnabled
    {
        get => VoiceMouth is { Enabled: true };
        set
        {
            if (VoiceMouth is { } v) v.Enabled = value;
            ShutWhenUndriven();
        }
    }

    public Animator? Animator => GetComponent<Animator>();
    public string? CurrentMotionName => m_currentMotion;

    public void PlayMotion(string? motionName, bool withoutTransition)
    {
        if (Animator is not { } animator) return;
        animator.Enabled = true;
        if (string.IsNullOrEmpty(motionName)) return;
        if (withoutTransition) animator.Play(motionName);
        else animator.CrossFadeFixed(motionName, 0.3f);
        m_currentMotion = motionName;
    }

    public void ClearCurrentMotion() => m_currentMotion = null;
    public void RecordCurrentMotionNormalizedTime() { }
    public void SetEmotion(ZNLView? emotionView) { }
    public void ClearEmotion() { }
    public SpriteMask? SpriteMask { set { } }

    /// <summary>The mouth's opening now (0 shut, 1 wide).</summary>
    public float MouthOpening => Model?.GetParameter(CharacterFixtures.MouthOpen) ?? 0f;

    /// <summary>A template of the generated face named <paramref name="name"/>, belonging to no scene as loaded templates do.</summary>
    public static FaceStandingModel Template(string name, ModelData data)
    {
        var model = CharacterModel.Create(data, name);
        model.SceneObject.AddComponent<FaceStandingModel>();
        model.Transform.LocalPosition = Vector3.Zero;
        var template = SceneObject.CloneAsTemplate(model.SceneObject);
        template.Name = name;
        EngineObject.DestroyImmediate(model.SceneObject);
        return template.GetComponent<FaceStandingModel>()!;
    }
}
