namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A CG template: a full picture over the stage, played in and out by its animator or its Lua controller,
/// which report the end of the play-in (<see cref="CGEnd"/>) and of the exit (<see cref="CGExited"/>).
/// </summary>
public class ZNACG : ZNAPlayTemplateView
{
    /// <summary>An event of a CG, with the CG as its argument.</summary>
    public sealed class CGEvent : ZNATemplateEvent<ZNACG> { }

    public int id;
    public string? cgName;

    public readonly CGEvent onCGEnded = new();
    public readonly CGEvent onCGExited = new();

    /// <summary>The play-in has ended (an animation event of the template or its Lua controller calls this).</summary>
    public void CGEnd() => ReportEnded();

    /// <summary>The exit has ended.</summary>
    public void CGExited() => ReportExited();

    protected override void RaiseEnded() => onCGEnded.Invoke(this);

    protected override void RaiseExited() => onCGExited.Invoke(this);

    protected override void RemoveAllEventListeners()
    {
        onCGEnded.RemoveAllListeners();
        onCGExited.RemoveAllListeners();
    }
}
