using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

// The steps of the phases, each a thin operation over one part. A step with a callback completes at
// once when its part is missing, so a missing panel, stage or sound controller never stops a switch.
public partial class ZNAScenarioPlayer
{
    public void ExitCV(ZNAScriptSection? section)
    {
        Trace(nameof(ExitCV));
        SoundController?.ExitCV(section);
    }

    public void ExitMainSentence(ZNAScriptSection? section, Action? endedCallback)
    {
        Trace(nameof(ExitMainSentence));
        if (Panel is { } panel) panel.ExitMainSentence(null, endedCallback);
        else endedCallback?.Invoke();
    }

    public bool ExitComic(bool fastforward, Action? comicExitedCallback)
    {
        Trace(nameof(ExitComic));
        if (Panel is { } panel) return panel.ExitComic(fastforward, comicExitedCallback);
        comicExitedCallback?.Invoke();
        return false;
    }

    public void ExitPanel(ZNAScriptSection? section, bool fastforward, Action? endedCallback)
    {
        Trace(nameof(ExitPanel));
        if (Panel is { } panel) panel.ExitPanel(section, fastforward, false, endedCallback);
        else endedCallback?.Invoke();
    }

    public void ExitPanelOverlay(bool fastforward, Action? exitedCallback)
    {
        Trace(nameof(ExitPanelOverlay));
        if (Panel is { } panel) panel.ExitOverlay(fastforward, exitedCallback);
        else exitedCallback?.Invoke();
    }

    public void ExitBGM(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(ExitBGM));
        SoundController?.ExitBGM(section, runtimeParams);
    }

    /// <summary>The effects fade; the effect channel is left alone while this switch's transition sound plays on it.</summary>
    public void ExitSoundEffects(ZNAScriptSection? section)
    {
        Trace(nameof(ExitSoundEffects));
        if (SoundController is not { } sound) return;
        if (!m_transitionSoundPlayed) sound.ExitSE(section);
        sound.ExitLoopedSE(section);
    }

    /// <summary>
    /// Lets the standings go; all of them when the new section's background differs from the one on
    /// screen while the section being left showed (not the inherited one, which already names the new).
    /// </summary>
    public bool ExitStageStandings(ZNAScriptSection? section, ZNAScriptSection? lastSection, Action? allExitedCallback)
    {
        Trace(nameof(ExitStageStandings));
        if (StageRole is not { } stage)
        {
            allExitedCallback?.Invoke();
            return false;
        }
        bool force = section is not null && !section.DoesBackgroundEqualToPrevious(m_leftPrefabBg, m_leftSimpleBg);
        return stage.ExitStandings(section, force, allExitedCallback);
    }

    public void ExitStagePostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(ExitStagePostProcessings));
        StageRole?.ExitPostProcessings(section, runtimeParams);
    }

    public void ExitStageBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(ExitStageBackground));
        StageRole?.ExitBackground(section, runtimeParams);
    }

    public bool ExitCG(Action? cgExitedCallback)
    {
        Trace(nameof(ExitCG));
        if (Panel is { } panel) return panel.ExitCG(cgExitedCallback);
        cgExitedCallback?.Invoke();
        return false;
    }

    public void EnterBGM(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(EnterBGM));
        SoundController?.EnterBGM(section, runtimeParams);
    }

    public void PrepareStagePostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(PrepareStagePostProcessings));
        StageRole?.PreparePostProcessings(section, m_cnfValueRequester, runtimeParams);
    }

    public void EnterStagePostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(EnterStagePostProcessings));
        StageRole?.EnterPostProcessings(section, runtimeParams);
    }

    public void PrepareStageBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(PrepareStageBackground));
        StageRole?.PrepareBackground(section, runtimeParams);
    }

    public void EnterStageBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        Trace(nameof(EnterStageBackground));
        StageRole?.EnterBackground(section, runtimeParams);
    }

    public void PrepareEnterStageStandings(ZNAScriptSection? section)
    {
        Trace(nameof(PrepareEnterStageStandings));
        StageRole?.PrepareEnterStandings(section);
    }

    public void PreparePanel(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams, Quarl.Lua.LuaTable? runtimeParamsTable, Action? completeCallback)
    {
        Trace(nameof(PreparePanel));
        if (Panel is { } panel) panel.PreparePanel(section, m_cnfValueRequester, runtimeParams, runtimeParamsTable, completeCallback);
        else completeCallback?.Invoke();
    }

    public void PrepareComic(ZNAScriptSection? section, Action? completeCallback)
    {
        Trace(nameof(PrepareComic));
        if (Panel is { } panel) panel.PrepareComic(section, completeCallback);
        else completeCallback?.Invoke();
    }

    public void PrepareCG(ZNAScriptSection? section, Action? completeCallback)
    {
        Trace(nameof(PrepareCG));
        if (Panel is { } panel) panel.PrepareCG(section, completeCallback);
        else completeCallback?.Invoke();
    }

    public void UpdateStageAction(ZNAScriptSection? section)
    {
        Trace(nameof(UpdateStageAction));
        StageRole?.UpdateAction(section);
    }

    /// <summary>Brings the CG in; the callback means the CG has ended.</summary>
    public bool EnterCG(ZNAScriptSection? section, Action? cgEndedCallback)
    {
        Trace(nameof(EnterCG));
        if (Panel is { } panel) return panel.EnterCG(section, cgEndedCallback);
        cgEndedCallback?.Invoke();
        return false;
    }

    /// <summary>The effects start; a section without an effect of its own leaves this switch's transition sound playing.</summary>
    public void EnterSoundEffects(ZNAScriptSection? section)
    {
        Trace(nameof(EnterSoundEffects));
        if (SoundController is not { } sound) return;
        if (!m_transitionSoundPlayed || section?.seAudioClip?.clip is not null) sound.EnterSE(section);
        sound.EnterLoopedSE(section);
    }

    public void EnterStageStandings(ZNAScriptSection? section, Action? mainSpeakerEnteredCallback)
    {
        Trace(nameof(EnterStageStandings));
        if (StageRole is { } stage) stage.EnterStandings(section, mainSpeakerEnteredCallback);
        else mainSpeakerEnteredCallback?.Invoke();
    }

    /// <summary>Brings the panel in; right after the call (not its end) the stage gets the protagonist frame's images.</summary>
    public void EnterPanel(bool fastforward, Action? endedCallback)
    {
        Trace(nameof(EnterPanel));
        if (Panel is not { } panel)
        {
            endedCallback?.Invoke();
            return;
        }
        panel.EnterPanel(fastforward, endedCallback);
        StageRole?.SetProtagonistExternalImage(panel.ProtagonistExtImage, panel.ProtagonistExtRawImage);
    }

    /// <summary>Brings the comic in; the callback means the comic has ended.</summary>
    public bool EnterComic(ZNAScriptSection? section, Action? comicEndedCallback)
    {
        Trace(nameof(EnterComic));
        if (Panel is { } panel) return panel.EnterComic(section, comicEndedCallback);
        comicEndedCallback?.Invoke();
        return false;
    }

    /// <summary>
    /// Plays the voice and starts the mouths. Without a sound controller or a voice channel nothing would
    /// ever report the voice's end, so the voice counts as finished at once.
    /// </summary>
    public void EnterCV(ZNAScriptSection? section)
    {
        Trace(nameof(EnterCV));
        var sound = SoundController;
        // The controller reports the end of no section by itself, and of a voice only on its voice channel.
        bool reports = sound is not null && (section is null || sound.CVPlayer is not null);
        sound?.EnterCV(section);
        StageRole?.StartStandingsSpeaking();
        if (!reports) OnCVPlayFinished();
    }
}
