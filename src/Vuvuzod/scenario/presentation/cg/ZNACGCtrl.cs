using Quarl;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The panel's CG host: per section a simple CG (a sprite shown in the host's own image, optionally
/// faded in and out) or an instance of a <see cref="ZNACG"/> template, made from the section's template
/// as a child of the host. An exited instance stays until the next enter releases it.
/// </summary>
/// <remarks>
/// The scenario player does not wait for the old CG's exit before it prepares the new one. An exit that
/// ends after its CG stopped being the current one therefore touches only its own instance: the new CG's
/// flags, shield, image and sprite stay as its prepare left them, and the exit still calls back once
/// (when the old instance is released first, or a faded simple CG is replaced, at that moment).
/// </remarks>
public class ZNACGCtrl : Component, IZNAPanelCGHost
{
    [SerializedField] protected Image? m_simpleCGImage;
    [SerializedField] protected float m_simpleCGFadeInDuration = 0.5f;
    [SerializedField] protected float m_simpleCGFadeOutDuration = 0.5f;
    [SerializedField] protected SceneObject? m_FlareShield;

    protected ZNACG? m_currCG;
    protected ZNACG? m_lastCG;
    protected bool m_isPlaying;
    protected bool m_isExiting;
    protected bool m_playSimpleCGExit;

    // The exit of the current CG while it runs, and exits of CGs that were replaced before theirs ended.
    private ExitWaiters<ZNACG>? m_exit;
    private Tween? m_simpleExitFade;
    private readonly List<ExitWaiters<ZNACG>> m_staleExits = new();

    public Image? SimpleCGImage { get => m_simpleCGImage; set => m_simpleCGImage = value; }
    public float SimpleCGFadeInDuration { get => m_simpleCGFadeInDuration; set => m_simpleCGFadeInDuration = value; }
    public float SimpleCGFadeOutDuration { get => m_simpleCGFadeOutDuration; set => m_simpleCGFadeOutDuration = value; }
    public SceneObject? FlareShield { get => m_FlareShield; set => m_FlareShield = value; }

    /// <summary>The instance prepared or shown now, or null.</summary>
    public ZNACG? CurrentCG => m_currCG;

    /// <summary>The previous instance, released at the next enter, or null.</summary>
    public ZNACG? LastCG => m_lastCG;

    public bool IsPlaying => m_isPlaying;
    public bool IsExiting => m_isExiting;

    private bool HasSimpleCG => EngineObject.IsAlive(m_simpleCGImage) && EngineObject.IsAlive(m_simpleCGImage!.Sprite);

    public void Setup()
    {
        CompleteAllExits();
        m_isPlaying = m_isExiting = m_playSimpleCGExit = false;
        ShowShield(false);
        DestroyAllCGs();
    }

    public void Cleanup()
    {
        CompleteAllExits();
        m_isPlaying = m_isExiting = m_playSimpleCGExit = false;
        HideSimpleImage();
        ShowShield(false);
        DestroyAllCGs();
    }

    /// <summary>
    /// Gets the section's CG ready: a template instance (inactive, its prepare run) or the sprite put in
    /// the inactive image. <paramref name="completeCallback"/> runs once it is ready (at once without a CG).
    /// </summary>
    public void PrepareCG(ZNAScriptSection? section, Action? completeCallback)
    {
        SupersedeCurrentExit();
        CleanCG(m_currCG);
        if (section?.PrefabCG is { } prefab && AsCG(prefab) is { } template)
        {
            var instance = TemplateClones.InstantiateInactive(template, Transform);
            m_currCG = instance;
            ShowShield(true);
            instance.Prepare(completeCallback);
            return;
        }
        if (section?.SimpleCG is Sprite sprite && EngineObject.IsAlive(sprite))
        {
            if (EngineObject.IsAlive(m_simpleCGImage))
            {
                m_simpleCGImage!.Sprite = sprite;
                m_simpleCGImage.SceneObject.SetActive(false);
                ShowShield(true);
            }
            else ShowShield(false);
        }
        Run(completeCallback);
    }

    /// <summary>
    /// Releases the previous instance and brings the prepared CG in; <paramref name="endedCallback"/> runs
    /// when its play-in has ended. False (the callback run at once) when there is no CG to show.
    /// </summary>
    public bool EnterCG(ZNAScriptSection? section, Action? endedCallback)
    {
        ReleaseLastCG();
        var cg = m_currCG;
        if (!EngineObject.IsAlive(cg) && !HasSimpleCG)
        {
            Run(endedCallback);
            return false;
        }
        m_isPlaying = true;
        if (EngineObject.IsAlive(cg))
        {
            var once = new ViewStepCalls.Once(endedCallback, nameof(ZNACGCtrl), "EnterCG");
            cg!.onCGEnded.AddListener(_ =>
            {
                if (ReferenceEquals(m_currCG, cg)) m_isPlaying = false;
                once.Run();
            });
            cg.Play();
            return true;
        }
        m_simpleCGImage!.SceneObject.SetActive(true);
        m_playSimpleCGExit = section?.playSimpleCGExit ?? false;
        if (section?.playSimpleCGEnter ?? false)
        {
            FadeSimpleCG(true, () =>
            {
                m_isPlaying = false;
                Run(endedCallback);
            });
        }
        else
        {
            SetImageAlpha(1f);
            m_isPlaying = false;
            Run(endedCallback);
        }
        return true;
    }

    /// <summary>
    /// Takes the current CG away; <paramref name="exitedCallback"/> runs once it has gone. False (the
    /// callback run at once) when there is nothing to take away.
    /// </summary>
    public bool ExitCG(Action? exitedCallback)
    {
        var cg = m_currCG;
        if (!EngineObject.IsAlive(cg) && !HasSimpleCG)
        {
            Run(exitedCallback);
            return false;
        }
        m_isExiting = true;
        if (EngineObject.IsAlive(cg))
        {
            var exit = m_exit is { Instance: { } running } && ReferenceEquals(running, cg) ? m_exit : new ExitWaiters<ZNACG>(cg);
            exit.Add(exitedCallback);
            m_exit = exit;
            cg!.onCGExited.AddListener(_ => OnInstanceExited(exit));
            cg.Exit();
            return true;
        }
        var simple = m_exit is { Instance: null } current ? current : new ExitWaiters<ZNACG>(null);
        simple.Add(exitedCallback);
        m_exit = simple;
        if (m_playSimpleCGExit)
        {
            m_simpleExitFade = FadeSimpleCG(false, () => OnSimpleExited(simple));
            return true;
        }
        OnSimpleExited(simple);
        return true;
    }

    /// <summary>
    /// Fades the simple image in (from 0 to 1) or out (from 1 to 0) over its setting; <paramref name="endedCallback"/>
    /// runs when the fade completes (at once without an image). Returns the fade, or null.
    /// </summary>
    public Tween? FadeSimpleCG(bool isFadeIn, Action? endedCallback)
    {
        if (!EngineObject.IsAlive(m_simpleCGImage))
        {
            Run(endedCallback);
            return null;
        }
        var image = m_simpleCGImage!;
        TweenManager.Main.Kill(image);
        SetImageAlpha(isFadeIn ? 0f : 1f);
        float duration = TweenSeconds.Of(isFadeIn ? m_simpleCGFadeInDuration : m_simpleCGFadeOutDuration);
        var fade = TweenManager.Main.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), isFadeIn ? 1f : 0f, duration)
            .SetTarget(image);
        fade.OnComplete(() => Run(endedCallback));
        return fade;
    }

    /// <summary>
    /// Clears the host's state: flags off, shield off, the simple image hidden without its sprite; the
    /// given instance becomes the last CG (and stops being the current one).
    /// </summary>
    protected void CleanCG(ZNACG? cg)
    {
        m_isPlaying = m_isExiting = m_playSimpleCGExit = false;
        ShowShield(false);
        HideSimpleImage();
        if (cg is null) return;
        if (m_lastCG is not null && !ReferenceEquals(m_lastCG, cg)) ReleaseInstance(m_lastCG);
        m_lastCG = cg;
        if (ReferenceEquals(m_currCG, cg)) m_currCG = null;
    }

    private void OnInstanceExited(ExitWaiters<ZNACG> exit)
    {
        if (exit.Done) return;
        if (ReferenceEquals(m_exit, exit))
        {
            m_exit = null;
            m_isExiting = false;
            CleanCG(exit.Instance);
        }
        else m_staleExits.Remove(exit);
        exit.Complete();
    }

    private void OnSimpleExited(ExitWaiters<ZNACG> exit)
    {
        if (exit.Done) return;
        if (ReferenceEquals(m_exit, exit))
        {
            m_exit = null;
            m_simpleExitFade = null;
            m_isExiting = false;
            CleanCG(null);
        }
        exit.Complete();
    }

    // A new CG is being prepared while the current one still exits: its exit goes on on its own.
    private void SupersedeCurrentExit()
    {
        var exit = m_exit;
        m_exit = null;
        if (exit is null) return;
        if (exit.Instance is null)
        {
            // The simple image is about to show the next picture: the fade-out is over now.
            KillSimpleExitFade();
            exit.Complete();
            return;
        }
        m_staleExits.Add(exit);
    }

    private void ReleaseLastCG()
    {
        var last = m_lastCG;
        m_lastCG = null;
        if (last is not null) ReleaseInstance(last);
    }

    // Released instances report nothing more: an exit still waiting for one calls back now.
    private void ReleaseInstance(ZNACG cg)
    {
        for (int i = m_staleExits.Count - 1; i >= 0; i--)
        {
            var exit = m_staleExits[i];
            if (!ReferenceEquals(exit.Instance, cg)) continue;
            m_staleExits.RemoveAt(i);
            exit.Complete();
        }
        if (ReferenceEquals(m_exit?.Instance, cg))
        {
            var exit = m_exit!;
            m_exit = null;
            exit.Complete();
        }
        if (EngineObject.IsAlive(cg)) cg.Release();
    }

    private void CompleteAllExits()
    {
        var exits = new List<ExitWaiters<ZNACG>>(m_staleExits);
        m_staleExits.Clear();
        if (m_exit is not null) exits.Add(m_exit);
        m_exit = null;
        KillSimpleExitFade();
        foreach (var exit in exits) exit.Complete();
    }

    private void KillSimpleExitFade()
    {
        var fade = m_simpleExitFade;
        m_simpleExitFade = null;
        if (fade is { IsActive: true }) fade.Kill(false);
    }

    private void DestroyAllCGs()
    {
        foreach (var cg in SceneObject.GetComponentsInChildren<ZNACG>(includeInactive: true))
            ZNAConst.SafeDestroyObject(cg.SceneObject);
        m_currCG = null;
        m_lastCG = null;
    }

    private void HideSimpleImage()
    {
        if (!EngineObject.IsAlive(m_simpleCGImage)) return;
        TweenManager.Main.Kill(m_simpleCGImage!);
        m_simpleCGImage!.SceneObject.SetActive(false);
        m_simpleCGImage.Sprite = null;
    }

    private void SetImageAlpha(float alpha)
    {
        if (EngineObject.IsAlive(m_simpleCGImage)) m_simpleCGImage!.Color = m_simpleCGImage.Color.WithAlpha(alpha);
    }

    private void ShowShield(bool shown)
    {
        if (EngineObject.IsAlive(m_FlareShield)) m_FlareShield!.SetActive(shown);
    }

    private static ZNACG? AsCG(EngineObject o) => o switch
    {
        ZNACG cg when EngineObject.IsAlive(cg) => cg,
        SceneObject so when EngineObject.IsAlive(so) => so.GetComponent<ZNACG>(),
        _ => null,
    };

    private static void Run(Action? callback) => new ViewStepCalls.Once(callback, nameof(ZNACGCtrl), "CG").Run();
}
