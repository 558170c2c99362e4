namespace Vuvuzod.Widgets;

/// <summary>What a finished play reports: the play itself.</summary>
public delegate void ZNLUIGraphicPlayEvent(IZNLUIGraphicPlay play);

/// <summary>A play that animates the graphics of a <see cref="ZNLUIGraphicAgent"/> and reports when it has finished.</summary>
public interface IZNLUIGraphicPlay
{
    void Play(ZNLUIGraphicAgent graphicAgent, ZNLUIGraphicPlayEvent? playFinished);
    void Stop(ZNLUIGraphicAgent graphicAgent);
}
