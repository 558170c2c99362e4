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

/// <summary>The controller of the panel's own UI actions (a shake of the sentence box), as the panel uses it.</summary>
public interface IZNAPanelActionHost
{
    void Setup();
    void Cleanup();

    /// <summary>Starts the action the section asks of the panel's UI (nothing for none).</summary>
    void EnterAction(ZNAScriptSection? section);
}
