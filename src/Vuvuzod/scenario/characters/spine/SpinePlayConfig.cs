using Quarl;
using Quarl.Characters.Skeletons;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// A UI skeleton graphic with the names of an enter and an exit animation, reporting when either has
/// played. An owner (the skeleton transition) holds several and plays them together.
/// </summary>
/// <remarks>A play reports once: the entry it set reporting its end, or at once when it is fast-forwarded
/// or has no animation. Which play it was decides the report, so a config that uses one animation for both
/// reports an exit as an exit; the end of an entry that a later play replaced is not reported.</remarks>
[Serializable]
public class SpinePlayConfig
{
    public const string NotConfiguredName = "#NotConfigured!";

    public delegate void OnSpineAnimationComplete(SpinePlayConfig config, bool isEnter);

    public SkeletonGraphic? spine;
    public string? enterAnimationName;
    public string? exitAnimationName;

    [NotSerialized] public SkeletonClip? enterAnimation;
    [NotSerialized] public SkeletonClip? exitAnimation;

    /// <summary>Raised when a play has ended: (this config, whether it was the enter play).</summary>
    public event OnSpineAnimationComplete? SpineAnimationComplete;

    private AnimationState? m_listenedState;
    private Action<TrackEntry>? m_completeHandler;
    private TrackEntry? m_pendingEntry;
    private bool m_pendingIsEnter;

    private SkeletonGraphic? Graphic => EngineObject.IsAlive(spine) ? spine : null;

    /// <summary>The graphic's object name, or "#NotConfigured!" without a graphic.</summary>
    public string Name => Graphic?.SceneObject.Name ?? NotConfiguredName;

    public float EnterDuration => enterAnimation?.Duration ?? 0f;
    public float ExitDuration => exitAnimation?.Duration ?? 0f;

    /// <summary>Resolves the two animations (each once) and listens to the graphic's completions exactly once.</summary>
    public void Setup()
    {
        var graphic = Graphic;
        if (graphic is not null && !graphic.IsValid) graphic.Initialize(false);
        if (graphic is { IsValid: true } && graphic.SkeletonData is { } data && graphic.AnimationState is { } state)
        {
            if (!string.IsNullOrEmpty(enterAnimationName) && enterAnimation is null)
            {
                enterAnimation = data.FindClip(enterAnimationName);
                if (enterAnimation is null) ZNLUtil.ZNLLogError(this, "Enter animation is not found! " + enterAnimationName);
            }
            if (!string.IsNullOrEmpty(exitAnimationName) && exitAnimation is null)
            {
                exitAnimation = data.FindClip(exitAnimationName);
                if (exitAnimation is null) ZNLUtil.ZNLLogError(this, "Exit animation is not found! " + exitAnimationName);
            }
            Unlisten();
            m_completeHandler ??= OnTrackCompleted;
            state.Complete += m_completeHandler;
            m_listenedState = state;
            return;
        }
        enterAnimation = null;
        exitAnimation = null;
        ZNLUtil.ZNLLogError(this, "Invalid spine config! " + Name);
    }

    /// <summary>Drops every listener and stops listening to the graphic.</summary>
    public void Cleanup()
    {
        SpineAnimationComplete = null;
        m_pendingEntry = null;
        Unlisten();
    }

    private void Unlisten()
    {
        if (m_listenedState is not null && m_completeHandler is not null) m_listenedState.Complete -= m_completeHandler;
        m_listenedState = null;
    }

    public void EnterPlay(bool fastforward, float timeScale)
    {
        m_pendingEntry = null;
        var graphic = Graphic;
        if (enterAnimation is not null && graphic is not null)
        {
            graphic.Update(0f);
            if (fastforward)
            {
                Report(true);
                return;
            }
            Play(graphic, enterAnimation, timeScale, isEnter: true);
            return;
        }
        if (exitAnimation is not null) graphic?.Update(0f);
        Report(true);
    }

    public void ExitPlay(bool fastforward, float timeScale)
    {
        m_pendingEntry = null;
        var graphic = Graphic;
        if (exitAnimation is not null && graphic is not null)
        {
            if (fastforward)
            {
                graphic.Update(0f);
                Report(false);
                return;
            }
            Play(graphic, exitAnimation, timeScale, isEnter: false);
            return;
        }
        Report(false);
    }

    private void Play(SkeletonGraphic graphic, SkeletonClip clip, float timeScale, bool isEnter)
    {
        if (graphic.AnimationState is not { } state)
        {
            Report(isEnter);
            return;
        }
        state.TimeScale = timeScale;
        state.ClearTrack(0);
        m_pendingIsEnter = isEnter;
        m_pendingEntry = state.SetAnimation(0, clip, false);
        graphic.Update(0f);
    }

    private void OnTrackCompleted(TrackEntry entry)
    {
        if (m_pendingEntry is null || !ReferenceEquals(entry, m_pendingEntry)) return;
        m_pendingEntry = null;
        Report(m_pendingIsEnter);
    }

    private void Report(bool isEnter) => SpineAnimationComplete?.Invoke(this, isEnter);
}
