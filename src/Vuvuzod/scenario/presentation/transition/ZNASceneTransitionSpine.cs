using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A transition skin's play made of several skeleton graphics, each with an enter and an exit animation,
/// played together; the play has entered (or exited) when every graphic has reported its animation. It
/// can blur the stage behind it while it covers the screen, and stretches its graphics to its width.
/// </summary>
/// <remarks>
/// An exit asked while the enter still runs waits for the enter and starts when it has entered, so the
/// enter's remaining reports are never counted against the exit. Each play counts only the reports of
/// its own direction, once per graphic. A play whose reports do not all arrive (a graphic that never
/// completes) ends by itself once its longest animation plus <see cref="m_completionTimeout"/> seconds
/// have passed, with a log line, so the section switch behind it is not held for ever.
/// </remarks>
public class ZNASceneTransitionSpine : ZNAUIPlayBehaviourCompact
{
    public SpinePlayConfig?[]? m_spineConfigs;
    public bool m_expandSpinesOnHorizontal = true;
    public bool m_enableBlur;
    public float m_blurAmount = 5f;
    public Color m_blurTintColor = Color.White;
    // The blurring graphic; any component that blurs the way the transition drives it.
    public Component? m_blurCtrl;
    /// <summary>Seconds past the longest animation of a play after which the play ends without its missing reports.</summary>
    public float m_completionTimeout = 3f;

    protected bool m_wasJustEnabled = true;
    protected int m_uncompleteAniCount;
    protected float m_speedFactor = 1f;

    private SpinePlayConfig.OnSpineAnimationComplete? m_onComplete;
    // The graphics that have still to report in the running play, and its direction.
    private readonly HashSet<SpinePlayConfig> m_waiting = new(ReferenceEqualityComparer.Instance);
    private bool m_waitingIsEnter;
    private float m_playTimeLeft = -1f;
    private bool m_exitAfterEnter;
    private bool m_exitAfterEnterFastforward;

    public SpinePlayConfig?[]? SpineConfigs { get => m_spineConfigs; set => m_spineConfigs = value; }
    public bool ExpandSpinesOnHorizontal { get => m_expandSpinesOnHorizontal; set => m_expandSpinesOnHorizontal = value; }
    public bool EnableBlur { get => m_enableBlur; set => m_enableBlur = value; }
    public float BlurAmount { get => m_blurAmount; set => m_blurAmount = value; }
    public Color BlurTintColor { get => m_blurTintColor; set => m_blurTintColor = value; }
    public Component? BlurCtrl { get => m_blurCtrl; set => m_blurCtrl = value; }
    public float CompletionTimeout { get => m_completionTimeout; set => m_completionTimeout = value; }

    /// <summary>The configs that are set.</summary>
    public int ValidConfigCount => Configs().Count();

    /// <summary>The longest enter animation over the configs, 0 without any.</summary>
    public float EnterDuration => Configs().Select(c => c.EnterDuration).DefaultIfEmpty(0f).Max();

    /// <summary>The longest exit animation over the configs, 0 without any.</summary>
    public float ExitDuration => Configs().Select(c => c.ExitDuration).DefaultIfEmpty(0f).Max();

    /// <summary>Whether an exit asked during the enter is waiting for the enter to finish.</summary>
    public bool IsExitWaitingForEnter => m_exitAfterEnter;

    private IEnumerable<SpinePlayConfig> Configs() =>
        m_spineConfigs is null ? [] : m_spineConfigs.OfType<SpinePlayConfig>();

    protected override void OnEnable()
    {
        base.OnEnable();
        m_wasJustEnabled = true;
    }

    protected override void Update()
    {
        if (m_playTimeLeft < 0f) return;
        m_playTimeLeft -= GameTime.UnscaledDeltaTime;
        if (m_playTimeLeft >= 0f) return;
        ZNLUtil.ZNLLogErrorFormat(this, "Spine transition {0} did not complete: {1} of its animations never reported; it ends now",
            m_waitingIsEnter ? "enter" : "exit", m_waiting.Count);
        m_waiting.Clear();
        m_uncompleteAniCount = 0;
        Finish(m_waitingIsEnter);
    }

    protected override void LateUpdate()
    {
        if (!m_wasJustEnabled) return;
        m_wasJustEnabled = false;
        FitSpinesHorizontally();
    }

    /// <summary>Stretches every graphic to this component's width, or gives them back their own scale.</summary>
    public void FitSpinesHorizontally()
    {
        if (m_spineConfigs is null || Transform is not RectTransform rect) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        float width = rect.Rect.Width;
        foreach (var config in Configs())
        {
            if (!EngineObject.IsAlive(config.spine)) continue;
            var graphic = config.spine!;
            float own = graphic.Transform is RectTransform g ? g.Rect.Width : 0f;
            graphic.Transform.LocalScale = m_expandSpinesOnHorizontal && own > 0f
                ? new System.Numerics.Vector3(width / own, 1f, 1f)
                : System.Numerics.Vector3.One;
        }
    }

    public override float GetDuration()
    {
        ZNLUtil.ZNLLogError(this, "GetDuration is not implemented yet!");
        return 0f;
    }

    public override void Init() { }

    public override void Dispose() { }

    public override void Setup()
    {
        base.Setup();
        m_onComplete ??= OnSpineAnimationComplete;
        if (m_spineConfigs is null) return;
        for (int i = 0; i < m_spineConfigs.Length; i++)
        {
            var config = m_spineConfigs[i];
            if (config is null)
            {
                ZNLUtil.ZNLLogError(this, "Empty spine config at index " + i);
                continue;
            }
            config.Setup();
            config.SpineAnimationComplete -= m_onComplete;
            config.SpineAnimationComplete += m_onComplete;
        }
    }

    public override void Cleanup()
    {
        foreach (var config in Configs()) config.Cleanup();
        StopWaiting();
        m_exitAfterEnter = false;
        base.Cleanup();
    }

    public override void SetSpeedFactor(float factor) => m_speedFactor = factor;

    public override bool EnterPlay(bool fastforward, object?[]? configValues)
    {
        if (m_currPlayState is ZNAUIPlayState.Enter or ZNAUIPlayState.Entered) return false;
        m_exitAfterEnter = false;
        m_currPlayState = ZNAUIPlayState.Enter;
        var configs = Configs().ToList();
        BeginWaiting(configs, isEnter: true, EnterDuration);
        if (configs.Count == 0)
        {
            StopWaiting();
            m_currPlayState = ZNAUIPlayState.Entered;
            PlayBlur(fastforward, isEnter: true);
            InvokePlayEvent(ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
            RunExitAfterEnter();
            return true;
        }
        PlayBlur(fastforward, isEnter: true);
        foreach (var config in configs)
        {
            if (m_currPlayState != ZNAUIPlayState.Enter) break;
            config.EnterPlay(fastforward, m_speedFactor);
        }
        FitSpinesHorizontally();
        return true;
    }

    public override bool ExitPlay(bool fastforward)
    {
        if (m_currPlayState is ZNAUIPlayState.Exit or ZNAUIPlayState.Idle) return false;
        if (m_currPlayState == ZNAUIPlayState.Enter)
        {
            // Restarting the animations now would let the enter's late reports count the exit down.
            m_exitAfterEnter = true;
            m_exitAfterEnterFastforward = fastforward;
            return true;
        }
        m_currPlayState = ZNAUIPlayState.Exit;
        var configs = Configs().ToList();
        BeginWaiting(configs, isEnter: false, ExitDuration);
        if (configs.Count == 0)
        {
            StopWaiting();
            m_currPlayState = ZNAUIPlayState.Idle;
            PlayBlur(fastforward, isEnter: false);
            InvokePlayEvent(ZNAUIPlayState.Exit, ZNAUIPlayState.Idle);
            return true;
        }
        PlayBlur(fastforward, isEnter: false);
        foreach (var config in configs)
        {
            if (m_currPlayState != ZNAUIPlayState.Exit) break;
            config.ExitPlay(fastforward, m_speedFactor);
        }
        return true;
    }

    private void BeginWaiting(List<SpinePlayConfig> configs, bool isEnter, float longest)
    {
        m_waiting.Clear();
        foreach (var c in configs) m_waiting.Add(c);
        m_waitingIsEnter = isEnter;
        m_uncompleteAniCount = m_waiting.Count;
        float speed = m_speedFactor > 0f ? m_speedFactor : 1f;
        m_playTimeLeft = longest / speed + Math.Max(0f, m_completionTimeout);
    }

    private void StopWaiting()
    {
        m_waiting.Clear();
        m_uncompleteAniCount = 0;
        m_playTimeLeft = -1f;
    }

    private void OnSpineAnimationComplete(SpinePlayConfig config, bool isEnter)
    {
        // A report of the other direction, or a second one of a graphic, belongs to no running play.
        if (isEnter != m_waitingIsEnter || !m_waiting.Remove(config)) return;
        if (m_currPlayState != (isEnter ? ZNAUIPlayState.Enter : ZNAUIPlayState.Exit)) return;
        m_uncompleteAniCount = m_waiting.Count;
        if (m_uncompleteAniCount > 0) return;
        Finish(isEnter);
    }

    private void Finish(bool isEnter)
    {
        m_playTimeLeft = -1f;
        if (isEnter)
        {
            if (m_currPlayState != ZNAUIPlayState.Enter) return;
            m_currPlayState = ZNAUIPlayState.Entered;
            InvokePlayEvent(ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
            RunExitAfterEnter();
        }
        else
        {
            if (m_currPlayState != ZNAUIPlayState.Exit) return;
            m_currPlayState = ZNAUIPlayState.Idle;
            InvokePlayEvent(ZNAUIPlayState.Exit, ZNAUIPlayState.Idle);
        }
    }

    private void RunExitAfterEnter()
    {
        if (!m_exitAfterEnter || m_currPlayState != ZNAUIPlayState.Entered) return;
        m_exitAfterEnter = false;
        ExitPlay(m_exitAfterEnterFastforward);
    }

    /// <summary>Blurs the stage in behind the transition, or out again; only while a stage is current.</summary>
    public void PlayBlur(bool fastforward, bool isEnter)
    {
        if (!m_enableBlur || !EngineObject.IsAlive(ZNAStage.CurrentStage)) return;
        if (!EngineObject.IsAlive(m_blurCtrl) || m_blurCtrl is not IZNATransitionBlur blur)
        {
            ZNLUtil.ZNLLogError(this, "Missing blur ctrl!");
            return;
        }
        if (isEnter) blur.EnterPlay(fastforward ? 0f : EnterDuration, m_blurAmount, m_blurTintColor);
        else blur.ExitPlay(fastforward ? 0f : ExitDuration);
    }
}
