/*
 * Answers what a section shows and plays, from its fields and the engine objects bound to them.
 * The tests look at live objects rather than asset paths, so their answers depend on binding
 * having run and change again after release. The remaining properties expose bound objects and
 * sound records under flat names, with fixed fallbacks when a record is missing.
 */
using Quarl;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptSection
{
    private static bool NoAction(ZNAActionParams? p) => p is null || p.action == ZNAActionParams.ActionType.None;

    /// <summary>
    /// A comic or CG that has a path but is not bound counts as absent here. Backgrounds and sound
    /// records are not consulted, and a standings array of length 1 makes the section non-empty
    /// even if its entry is null.
    /// </summary>
    public bool IsPureEmptySection =>
        type == SecType.Normal
        && string.IsNullOrEmpty(overlay) && string.IsNullOrEmpty(deferredOverlay)
        && !EngineObject.IsAlive(comic) && !EngineObject.IsAlive(simpleCG) && !EngineObject.IsAlive(prefabCG)
        && NoAction(stageActionParams) && NoAction(uiActionParams) && NoAction(protagonistFrameActionParams)
        && IsSentenceEmpty
        && autoLastingTime == 0f
        && (standings is null || standings.Length == 0);

    public bool IsFastPassed => IsPureEmptySection;

    public bool IsComicAutoDismissed => IsSentenceEmpty && EngineObject.IsAlive(comic) && comicAutoDismiss;

    public bool HasCG => EngineObject.IsAlive(prefabCG) || EngineObject.IsAlive(simpleCG);

    public bool DoesBackgroundEqualToPrevious(EngineObject? prevPrefabBackground, EngineObject? prevSimpleBackground)
    {
        // No live background of its own counts as equal to the previous one, whatever the
        // arguments are.
        if (!EngineObject.IsAlive(prefabBackground) && !EngineObject.IsAlive(background)) return true;
        // A live prefab background decides alone: the simple backgrounds are not compared even if
        // they match. Equality means the same object, not the same path.
        if (EngineObject.IsAlive(prefabBackground)) return ReferenceEquals(prefabBackground, prevPrefabBackground);
        return ReferenceEquals(background, prevSimpleBackground);
    }

    // Setters offered to Lua change nothing: the bound objects come from binding only.
    public EngineObject? Comic { get => comic; set { } }
    public EngineObject? SimpleCG { get => simpleCG; set { } }
    public EngineObject? PrefabCG { get => prefabCG; set { } }
    /// <summary>
    /// This setter and the next do write the field. Release clears such a value only if the
    /// matching path is set, and for this one only if the prefab path is empty as well.
    /// </summary>
    public EngineObject? SectionSimpleBg { get => background; set => background = value; }
    public EngineObject? SectionPrefabBg { get => prefabBackground; set => prefabBackground = value; }

    public EngineObject? BgmClip { get => bgmAudioClip?.clip; set { } }
    public string? BgmClipABPath => bgmAudioClip?.clipABPath;
    /// <summary>
    /// Without a record the volume is -1, which tells it from a stored volume of 0, while the delay
    /// falls back to 0. The other sounds below use the same fallbacks.
    /// </summary>
    public float BgmVolume { get => bgmAudioClip?.volume ?? -1f; set { } }
    public float BgmDelay { get => bgmAudioClip?.delay ?? 0f; set { } }

    public EngineObject? CVClip { get => cvAudioClip?.clip; set { } }
    public string? CVClipABPath => cvAudioClip?.clipABPath;
    public float CVVolume { get => cvAudioClip?.volume ?? -1f; set { } }
    public float CVDelay { get => cvAudioClip?.delay ?? 0f; set { } }

    public EngineObject? SEClip { get => seAudioClip?.clip; set { } }
    public string? SEClipABPath => seAudioClip?.clipABPath;
    public float SEVolume { get => seAudioClip?.volume ?? -1f; set { } }
    public float SEDelay { get => seAudioClip?.delay ?? 0f; set { } }

    public EngineObject? LoopSEClip { get => loopSEAudioClip?.clip; set { } }
    public string? LoopSEClipABPath => loopSEAudioClip?.clipABPath;
    public float LoopSEVolume { get => loopSEAudioClip?.volume ?? -1f; set { } }
    public float LoopSEDelay { get => loopSEAudioClip?.delay ?? 0f; set { } }

    public EngineObject? TransitionSEClip { get => transitionAudioClip?.clip; set { } }
    public string? TransitionSEClipABPath => transitionAudioClip?.clipABPath;
    public float TransitionSEVolume { get => transitionAudioClip?.volume ?? -1f; set { } }
    public float TransitionSEDelay { get => transitionAudioClip?.delay ?? 0f; set { } }
}
