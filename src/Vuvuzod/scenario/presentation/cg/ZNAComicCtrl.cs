using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The panel's comic host: per section an instance of the section's <see cref="ZNAComic"/> template, made
/// as a child of the host, with the sentence box's top edge lowered by the comic's safe frame while the
/// comic is prepared and shown. An exited comic stays until the next enter releases it.
/// </summary>
/// <remarks>
/// Clearing puts the sentence box's top edge back where it was authored. As with the CG host, an exit that
/// ends after its comic was replaced touches only its own instance (the new comic's flags and squeeze
/// stay) and still calls back once.
/// </remarks>
public class ZNAComicCtrl : Component, IZNAPanelComicHost
{
    protected ZNAComic? m_currComic;
    protected ZNAComic? m_lastComic;
    protected RectTransform? m_sentenceRectTransform;
    protected bool m_isPlaying;
    protected bool m_isExiting;

    private float m_sentenceAuthoredTop;
    private ExitWaiters<ZNAComic>? m_exit;
    private readonly List<ExitWaiters<ZNAComic>> m_staleExits = new();

    public ZNAComic? CurrentComic => m_currComic;
    public ZNAComic? LastComic => m_lastComic;
    public RectTransform? SqueezedSentence => m_sentenceRectTransform;
    public bool IsPlaying => m_isPlaying;
    public bool IsExiting => m_isExiting;

    public void Setup() => Reset();

    public void Cleanup() => Reset();

    private void Reset()
    {
        CompleteAllExits();
        m_isPlaying = m_isExiting = false;
        RestoreSentence();
        foreach (var comic in SceneObject.GetComponentsInChildren<ZNAComic>(includeInactive: true))
            ZNAConst.SafeDestroyObject(comic.SceneObject);
        m_currComic = null;
        m_lastComic = null;
    }

    /// <summary>
    /// Gets the section's comic ready: an inactive instance, the sentence box squeezed below its safe frame,
    /// its prepare run; <paramref name="completeCallback"/> runs when it is ready (at once without a comic).
    /// </summary>
    public void PrepareComic(ZNAScriptSection? section, RectTransform? sentenceRectTransform, Action? completeCallback)
    {
        if (m_exit is not null) m_staleExits.Add(m_exit);
        m_exit = null;
        CleanComic();
        if (section?.Comic is { } c && AsComic(c) is { } template)
        {
            var comic = TemplateClones.InstantiateInactive(template, Transform);
            m_currComic = comic;
            float h = comic.SentenceSafeFrameHeight;
            if (EngineObject.IsAlive(sentenceRectTransform) && h != -1f)
            {
                m_sentenceRectTransform = sentenceRectTransform;
                var max = sentenceRectTransform!.OffsetMax;
                m_sentenceAuthoredTop = max.Y;
                sentenceRectTransform.OffsetMax = new Vector2(max.X, max.Y - h);
            }
            comic.Prepare(completeCallback);
            return;
        }
        Run(completeCallback);
    }

    /// <summary>Releases the previous comic and plays the prepared one in; false (the callback run at once) without one.</summary>
    public bool EnterComic(ZNAScriptSection? section, Action? endedCallback)
    {
        var last = m_lastComic;
        m_lastComic = null;
        if (last is not null) ReleaseInstance(last);
        var comic = m_currComic;
        if (!EngineObject.IsAlive(comic))
        {
            Run(endedCallback);
            return false;
        }
        m_isPlaying = true;
        var once = new ViewStepCalls.Once(endedCallback, nameof(ZNAComicCtrl), "EnterComic");
        comic!.onComicEnded.AddListener(_ =>
        {
            if (ReferenceEquals(m_currComic, comic)) m_isPlaying = false;
            once.Run();
        });
        comic.Play();
        return true;
    }

    /// <summary>
    /// Starts the current comic's exit (jumped to its end when <paramref name="fastforward"/> is set);
    /// <paramref name="exitedCallback"/> runs once it has exited. False (the callback run at once) without a comic.
    /// </summary>
    public bool ExitComic(bool fastforward, Action? exitedCallback)
    {
        var comic = m_currComic;
        if (!EngineObject.IsAlive(comic))
        {
            Run(exitedCallback);
            return false;
        }
        m_isExiting = true;
        var exit = m_exit is { } running && ReferenceEquals(running.Instance, comic) ? running : new ExitWaiters<ZNAComic>(comic!);
        exit.Add(exitedCallback);
        m_exit = exit;
        comic!.onComicExited.AddListener(_ => OnExited(exit));
        comic.Exit();
        if (fastforward && ReferenceEquals(m_currComic, comic)) comic.Fastforward();
        return true;
    }

    /// <summary>Flags off, the sentence box's top edge back where it was authored, the current comic made the last one.</summary>
    protected void CleanComic()
    {
        m_isPlaying = m_isExiting = false;
        RestoreSentence();
        var current = m_currComic;
        m_currComic = null;
        if (current is null) return;
        if (m_lastComic is not null && !ReferenceEquals(m_lastComic, current)) ReleaseInstance(m_lastComic);
        m_lastComic = current;
    }

    private void RestoreSentence()
    {
        var rect = m_sentenceRectTransform;
        m_sentenceRectTransform = null;
        if (!EngineObject.IsAlive(rect)) return;
        rect!.OffsetMax = new Vector2(rect.OffsetMax.X, m_sentenceAuthoredTop);
    }

    private void OnExited(ExitWaiters<ZNAComic> exit)
    {
        if (exit.Done) return;
        if (ReferenceEquals(m_exit, exit))
        {
            m_exit = null;
            CleanComic();
        }
        else m_staleExits.Remove(exit);
        exit.Complete();
    }

    private void ReleaseInstance(ZNAComic comic)
    {
        for (int i = m_staleExits.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_staleExits[i].Instance, comic)) continue;
            var exit = m_staleExits[i];
            m_staleExits.RemoveAt(i);
            exit.Complete();
        }
        if (ReferenceEquals(m_exit?.Instance, comic))
        {
            var exit = m_exit!;
            m_exit = null;
            exit.Complete();
        }
        if (EngineObject.IsAlive(comic)) comic.Release();
    }

    private void CompleteAllExits()
    {
        var exits = new List<ExitWaiters<ZNAComic>>(m_staleExits);
        m_staleExits.Clear();
        if (m_exit is not null) exits.Add(m_exit);
        m_exit = null;
        foreach (var e in exits) e.Complete();
    }

    private static ZNAComic? AsComic(EngineObject o) => o switch
    {
        ZNAComic comic when EngineObject.IsAlive(comic) => comic,
        SceneObject so when EngineObject.IsAlive(so) => so.GetComponent<ZNAComic>(),
        _ => null,
    };

    private static void Run(Action? callback) => new ViewStepCalls.Once(callback, nameof(ZNAComicCtrl), "comic").Run();
}
