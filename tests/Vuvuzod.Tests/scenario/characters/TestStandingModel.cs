/*
 * Implements the model interface with plain fields, so tests can run the slots without a real
 * character model and then inspect what was asked of it. Mouth switches, motion requests and
 * SetEmotion also append a line to one shared list, which keeps their relative order; opacity,
 * visibility, sorting and the rest only overwrite their field. Template makes a model to be
 * instantiated by a standing, while InScene makes a live one to be used as an external standing.
 */
using Quarl;
using Quarl.Animation;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>
/// A model controller that records what the slots ask of it: its opacity, visibility, layering, flip, mouth
/// switches, motions and emotion views, with an animator of its own. Its instances are pooled under the pool
/// name of its object's name, as model controllers are.
/// </summary>
public sealed class TestStandingModel : Component, IZNAStandingModel
{
    /// <summary>
    /// Entries are added on every call, even when the value doesn't change, so repeated requests
    /// show up as repeated lines.
    /// </summary>
    [NotSerialized] public readonly List<string> Calls = new();
    [NotSerialized] public float opacity = 1f;
    [NotSerialized] public bool visible = true;
    [NotSerialized] public int sortingOrder;
    [NotSerialized] public bool flipX;
    [NotSerialized] public bool mouthEnabled;
    [NotSerialized] public bool autoMouth;
    [NotSerialized] public bool audioMouth;
    [NotSerialized] public bool collider;
    [NotSerialized] public bool onlyUpdateRenderTexture;
    [NotSerialized] public RenderTexture? renderTexture;
    [NotSerialized] public string? currentMotion;
    [NotSerialized] public AudioSource? audioSource;
    [NotSerialized] public ZNLView? emotion;
    [NotSerialized] public SpriteMask? mask;
    [NotSerialized] public (int W, int H) preferredMeasure;

    /// <summary>
    /// Stripping "(Clone)" gives an instance the same pool name as its template: "tobi" and
    /// "tobi(Clone)" both yield "#ZNACubism_tobi".
    /// </summary>
    public string RecyclePoolName => "#ZNACubism_" + SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    public void SetAudioSource(AudioSource? source) => audioSource = source;
    public void SetRenderTexturePreferredMeasure(int width, int height) => preferredMeasure = (width, height);
    public bool EnableCollider { get => collider; set => collider = value; }
    public bool OnlyUpdateRenderTexture { get => onlyUpdateRenderTexture; set => onlyUpdateRenderTexture = value; }
    /// <summary>
    /// The interface offers no setter, so a test that needs a texture assigns the field directly.
    /// </summary>
    public RenderTexture? RenderTexture => renderTexture;
    public int MainSortingOrder { get => sortingOrder; set => sortingOrder = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public float Opacity { get => opacity; set => opacity = value; }
    public bool IsVisible { get => visible; set => visible = value; }

    public bool MouthEnabled
    {
        set
        {
            mouthEnabled = value;
            Calls.Add("mouth " + (value ? "on" : "off"));
        }
    }

    public bool AutoMouthCtrlEnabled { get => autoMouth; set { autoMouth = value; Calls.Add("auto mouth " + (value ? "on" : "off")); } }
    public bool AudioMouthCtrlEnabled { get => audioMouth; set { audioMouth = value; Calls.Add("voice mouth " + (value ? "on" : "off")); } }

    /// <summary>
    /// Looked up on each read, and null for a model built by Template with animator set to false.
    /// </summary>
    public Animator? Animator => GetComponent<Animator>();
    public string? CurrentMotionName => currentMotion;

    public void PlayMotion(string? motionName, bool withoutTransition)
    {
        // The visibility at the moment of the call goes into the line, so a test can tell whether
        // a motion began before or after the model was shown. PlayMotion("wave", true) on a hidden
        // model records "play wave at once (visible False)".
        Calls.Add($"play {motionName}{(withoutTransition ? " at once" : "")} (visible {visible})");
        // A null or empty name is still recorded as a call but leaves the current motion as it
        // was; only ClearCurrentMotion resets it.
        if (!string.IsNullOrEmpty(motionName)) currentMotion = motionName;
    }

    public void ClearCurrentMotion()
    {
        currentMotion = null;
        Calls.Add("clear motion");
    }

    /// <summary>
    /// Only the request is recorded; no time is stored.
    /// </summary>
    public void RecordCurrentMotionNormalizedTime() => Calls.Add("record motion time");

    public void SetEmotion(ZNLView? emotionView)
    {
        emotion = emotionView;
        Calls.Add("emotion " + (emotionView?.SceneObject.Name ?? "none"));
    }

    /// <summary>
    /// Adds no line to Calls, unlike SetEmotion(null), which records "emotion none".
    /// </summary>
    public void ClearEmotion() => emotion = null;

    public SpriteMask? SpriteMask { set => mask = value; }

    /// <summary>A model template named <paramref name="name"/> (belonging to no scene, as loaded templates do), with an animator unless told otherwise.</summary>
    public static TestStandingModel Template(string name, bool animator = true)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<TestStandingModel>();
        if (animator) obj.AddComponent<Animator>();
        // The template is copied from a temporary scene object, which is destroyed at once so that
        // no extra model stays in the scene. The component must therefore be fetched from the
        // copy.
        var template = SceneObject.CloneAsTemplate(obj);
        // Pool names and the standings' paths are built from the object's name, so the copy is
        // given exactly the requested one.
        template.Name = name;
        EngineObject.DestroyImmediate(obj);
        return template.GetComponent<TestStandingModel>()!;
    }

    /// <summary>A model living in the scene (an external standing), active.</summary>
    public static TestStandingModel InScene(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        // With no parent the model stays at the scene root, which lets a test check that an
        // external standing ends up there again after cleanup.
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var model = obj.AddComponent<TestStandingModel>();
        obj.AddComponent<Animator>();
        return model;
    }
}
