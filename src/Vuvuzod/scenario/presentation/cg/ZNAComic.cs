using Quarl;
using Quarl.UI;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A comic page template: panels played over the stage by its animator or its Lua controller, with the
/// sentence box squeezed below it by the height of its safe frame.
/// </summary>
public class ZNAComic : ZNAPlayTemplateView
{
    /// <summary>An event of a comic, with the comic as its argument.</summary>
    public sealed class ComicEvent : ZNATemplateEvent<ZNAComic> { }

    public int id;
    public string? comicName;
    [SerializedField] protected RectTransform? m_safeFrame;

    public readonly ComicEvent onComicEnded = new();
    public readonly ComicEvent onComicExited = new();

    public RectTransform? safeFrame { get => m_safeFrame; set => m_safeFrame = value; }

    /// <summary>The room the comic takes from the top of the sentence box (its safe frame's height), or -1 without a safe frame.</summary>
    public float SentenceSafeFrameHeight => EngineObject.IsAlive(m_safeFrame) ? m_safeFrame!.Rect.Height : -1f;

    /// <summary>Jumps every animation of the comic to its end, then tells Lua.</summary>
    public void Fastforward()
    {
        if (EngineObject.IsAlive(m_animator)) m_animator!.Update(1000f);
        TryCallMethodOnCtrl("Fastforward");
    }

    public void ComicEnd() => ReportEnded();

    public void ComicExited() => ReportExited();

    protected override void RaiseEnded() => onComicEnded.Invoke(this);

    protected override void RaiseExited() => onComicExited.Invoke(this);

    protected override void RemoveAllEventListeners()
    {
        onComicEnded.RemoveAllListeners();
        onComicExited.RemoveAllListeners();
    }
}
