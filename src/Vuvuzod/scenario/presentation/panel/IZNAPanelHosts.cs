using Quarl.UI;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A host of content the panel plays over the sentence (the CG host, the comic host), as the panel uses
/// it: set up and cleaned up with the panel, and asked whether it plays or exits when the reader taps.
/// </summary>
public interface IZNAPanelPlayHost
{
    void Setup();
    void Cleanup();
    bool IsPlaying { get; }
    bool IsExiting { get; }
}

/// <summary>The CG host as the panel forwards the section switch to it. Each callback is called once.</summary>
public interface IZNAPanelCGHost : IZNAPanelPlayHost
{
    void PrepareCG(ZNAScriptSection? section, Action? completeCallback);

    /// <summary>Brings the section's CG in; the callback means it has ended. False when there was nothing to show.</summary>
    bool EnterCG(ZNAScriptSection? section, Action? endedCallback);

    /// <summary>Takes the CG out; false when there was nothing to take away.</summary>
    bool ExitCG(Action? exitedCallback);
}

/// <summary>The comic host as the panel forwards the section switch to it. Each callback is called once.</summary>
public interface IZNAPanelComicHost : IZNAPanelPlayHost
{
    /// <summary>Prepares the section's comic; a comic with a safe frame lowers the top of <paramref name="sentenceRectTransform"/>.</summary>
    void PrepareComic(ZNAScriptSection? section, RectTransform? sentenceRectTransform, Action? completeCallback);

    /// <summary>Plays the comic in; the callback means it has ended. False when there was nothing to show.</summary>
    bool EnterComic(ZNAScriptSection? section, Action? endedCallback);

    bool ExitComic(bool fastforward, Action? exitedCallback);
}

/// <summary>The controller of the panel's own UI actions (a shake of the sentence box), as the panel uses it.</summary>
public interface IZNAPanelActionHost
{
    void Setup();
    void Cleanup();

    /// <summary>Starts the action the section asks of the panel's UI (nothing for none).</summary>
    void EnterAction(ZNAScriptSection? section);
}
