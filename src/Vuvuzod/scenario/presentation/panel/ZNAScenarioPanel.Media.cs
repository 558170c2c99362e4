using Quarl.UI;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

// The CG and the comic: forwarded to their hosts, each completing at once without one.
public partial class ZNAScenarioPanel
{
    private IZNAPanelCGHost? CGHost => CGController as IZNAPanelCGHost;
    private IZNAPanelComicHost? ComicHost => ComicController as IZNAPanelComicHost;

    public bool IsPlayingCG => CGController?.IsPlaying ?? false;
    public bool IsExitingCG => CGController?.IsExiting ?? false;
    public bool IsPlayingComic => ComicController?.IsPlaying ?? false;
    public bool IsExitingComic => ComicController?.IsExiting ?? false;

    public void PrepareCG(ZNAScriptSection? section, Action? completeCallback)
    {
        if (CGHost is { } host) host.PrepareCG(section, completeCallback);
        else Run(completeCallback);
    }

    /// <summary>Brings the section's CG in; the callback means it has ended.</summary>
    public bool EnterCG(ZNAScriptSection? section, Action? endedCallback)
    {
        if (CGHost is { } host) return host.EnterCG(section, endedCallback);
        Run(endedCallback);
        return false;
    }

    public bool ExitCG(Action? exitedCallback)
    {
        if (CGHost is { } host) return host.ExitCG(exitedCallback);
        Run(exitedCallback);
        return false;
    }

    /// <summary>Prepares the section's comic above the sentence text, whose top the comic may lower.</summary>
    public void PrepareComic(ZNAScriptSection? section, Action? completeCallback)
    {
        if (ComicHost is { } host) host.PrepareComic(section, SentenceText?.Transform as RectTransform, completeCallback);
        else Run(completeCallback);
    }

    /// <summary>Plays the comic in; once it has ended, a branch section without sentence brings its menu in.</summary>
    public bool EnterComic(ZNAScriptSection? section, Action? endedCallback)
    {
        if (ComicHost is not { } host)
        {
            Run(endedCallback);
            return false;
        }
        return host.EnterComic(section, () =>
        {
            TryEnterBranchesOnNonSentenceContentsShowed(false);
            Run(endedCallback);
        });
    }

    public bool ExitComic(bool fastforward, Action? exitedCallback)
    {
        if (ComicHost is { } host) return host.ExitComic(fastforward, exitedCallback);
        Run(exitedCallback);
        return false;
    }
}
