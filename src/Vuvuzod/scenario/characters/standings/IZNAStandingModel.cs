using Quarl;
using Quarl.Animation;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The character model of a standing as its slot drives it: the members the slots, the container, the
/// external standings and the protagonist frame call on the controller at the root of a model asset. The
/// slots never reach into the model runtime below it.
/// </summary>
public interface IZNAStandingModel
{
    SceneObject SceneObject { get; }
    Transform Transform { get; }

    /// <summary>The pool name the model's instances wait under ("#ZNACubism_" and the name without "(Clone)").</summary>
    string RecyclePoolName { get; }

    /// <summary>The voice source the voice-driven mouth listens to.</summary>
    void SetAudioSource(AudioSource? audioSource);

    void SetRenderTexturePreferredMeasure(int width, int height);

    bool EnableCollider { get; set; }

    /// <summary>Keep the off-screen picture up to date without drawing it (a UI image shows it).</summary>
    bool OnlyUpdateRenderTexture { get; set; }

    /// <summary>The off-screen picture, or null when the model draws directly.</summary>
    RenderTexture? RenderTexture { get; }

    int MainSortingOrder { get; set; }
    bool FlipX { get; set; }
    float Opacity { get; set; }
    bool IsVisible { get; set; }

    /// <summary>Switches the mouth on (voice-driven when a voice plays, else automatic) or off.</summary>
    bool MouthEnabled { set; }

    bool AutoMouthCtrlEnabled { get; set; }
    bool AudioMouthCtrlEnabled { get; set; }

    Animator? Animator { get; }
    string? CurrentMotionName { get; }

    void PlayMotion(string? motionName, bool withoutTransition);
    void ClearCurrentMotion();

    /// <summary>Records where the current motion is, so that the next motion cross-fades from there.</summary>
    void RecordCurrentMotionNormalizedTime();

    /// <summary>Attaches an instance of the emotion view template (null clears it).</summary>
    void SetEmotion(ZNLView? emotionView);
    void ClearEmotion();

    SpriteMask? SpriteMask { set; }
}
