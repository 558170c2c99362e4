using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// Plays the transition skin of a section: a skin that covers the screen while the scenario player changes
/// the section behind it. At three moments it hands control to its subscribers: before the skin enters
/// (will-start, with a start action), when it has entered and covers everything (halfway, with a continue
/// action), and when it has exited (ended). With no skin to play it reports that the transition was
/// fast-forwarded.
/// </summary>
/// <remarks>
/// The skin's pre-set numbers "EXIT_LAST_SECTION_ON_HALF_WAY" and "ENTER_NEXT_SECTION_ON_HALF_WAY" (set when
/// exactly 1) tell the scenario player which phases run under the cover. The enter-next value handed to the
/// halfway subscribers is the one the ended event reports for that transition, so Lua changing the skin's
/// numbers in between cannot make a switch run its later phases twice or not at all. The start and continue
/// actions act once each.
/// </remarks>
public class ZNATransitionController : ZNAUISkinPlayController, IZNAScenarioTransition
{
    public const string ExitLastSectionOnHalfwayKey = "EXIT_LAST_SECTION_ON_HALF_WAY";
    public const string EnterNextSectionOnHalfwayKey = "ENTER_NEXT_SECTION_ON_HALF_WAY";

    /// <summary>A skin is about to enter: (exitLastSectionOnHalfway, startTransition); the subscriber calls start when ready.</summary>
    public event Action<bool, Action>? transitionWillStartCallback;

    /// <summary>The skin covers the screen: (exitLastSectionOnHalfway, enterNextSectionOnHalfway, continueTransition).</summary>
    public event Action<bool, bool, Action>? transitionHalfwayCallback;

    /// <summary>The skin has exited: (enterNextSectionOnHalfway).</summary>
    public event Action<bool>? transitionEndedCallback;

    /// <summary>There was no skin to play.</summary>
    public event Action? transitionFastForwardedCallback;

    // The enter-next flag the halfway subscribers were given, for the skin that reported halfway.
    private ZNAUISkin? m_halfwaySkin;
    private bool m_halfwayEnterNext;

    public ZNATransitionController() => m_skinFieldName = "transition";

    public bool ExitLastSectionOnHalfway => IsFlagSet(ExitLastSectionOnHalfwayKey);

    public bool EnterNextSectionOnHalfway => IsFlagSet(EnterNextSectionOnHalfwayKey);

    /// <summary>True from the moment a prepare makes a skin current until that skin's exit has ended.</summary>
    public bool IsTransiting => EngineObject.IsAlive(m_currSkin);

    private bool IsFlagSet(string key) => EngineObject.IsAlive(m_currSkin) && m_currSkin!.GetPreSetupNumber(key) == 1f;

    /// <summary>Enters the prepared skin (through the will-start subscribers when there are any), or reports fast-forward without one.</summary>
    public void StartTransition()
    {
        var skin = m_currSkin;
        if (!EngineObject.IsAlive(skin))
        {
            Raise(transitionFastForwardedCallback, h => h());
            return;
        }
        var start = Once(() =>
        {
            if (EngineObject.IsAlive(skin)) skin!.EnterSkin(false, m_enterSpeed, OnTransitionEntered);
            else OnTransitionEnded(null);
        });
        if (transitionWillStartCallback is not null) Raise(transitionWillStartCallback, h => h(ExitLastSectionOnHalfway, start));
        else start();
    }

    /// <summary>The skin has entered: halfway, then (through the subscribers when there are any) its exit.</summary>
    public void OnTransitionEntered(ZNAUISkin? transitionSkin)
    {
        var skin = m_currSkin;
        if (!EngineObject.IsAlive(skin))
        {
            OnTransitionEnded(null);
            return;
        }
        bool exitLast = ExitLastSectionOnHalfway;
        bool enterNext = EnterNextSectionOnHalfway;
        m_halfwaySkin = skin;
        m_halfwayEnterNext = enterNext;
        var @continue = Once(() =>
        {
            if (EngineObject.IsAlive(skin)) skin!.ExitSkin(false, m_exitSpeed, OnTransitionEnded);
            else OnTransitionEnded(skin);
        });
        if (transitionHalfwayCallback is not null) Raise(transitionHalfwayCallback, h => h(exitLast, enterNext, @continue));
        else @continue();
    }

    /// <summary>The skin has exited: it stops being current, and the ended subscribers hear the enter-next flag.</summary>
    public void OnTransitionEnded(ZNAUISkin? transitionSkin)
    {
        bool enterNext = transitionSkin is not null && ReferenceEquals(transitionSkin, m_halfwaySkin) ? m_halfwayEnterNext : EnterNextSectionOnHalfway;
        if (transitionSkin is null || ReferenceEquals(transitionSkin, m_halfwaySkin))
        {
            m_halfwaySkin = null;
            m_halfwayEnterNext = false;
        }
        if (transitionSkin is not null && ReferenceEquals(transitionSkin, m_currSkin)) m_currSkin = null;
        Raise(transitionEndedCallback, h => h(enterNext));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_halfwaySkin = null;
        transitionWillStartCallback = null;
        transitionHalfwayCallback = null;
        transitionEndedCallback = null;
        transitionFastForwardedCallback = null;
    }

    private static Action Once(Action action)
    {
        bool done = false;
        return () =>
        {
            if (done) return;
            done = true;
            action();
        };
    }

    private void Raise<T>(T? handler, Action<T> call) where T : Delegate
    {
        if (handler is null) return;
        try { call(handler); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(GetType().Name, "transition callback failed: {0}", e.Message); }
    }
}
