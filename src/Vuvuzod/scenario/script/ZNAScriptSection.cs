/*
 * Holds the stored fields of one script step together with the state it gains at run time, and
 * defines how a step is copied and compared. Stored fields describe the step; validation then sets
 * the index, the host script and the run-time type and branch root, and drops the cached sibling.
 * Moving to siblings or up to the root script depends on that state, so a section must be
 * validated under its script first. Links to the host and sibling are weak, so a section does not
 * keep them alive.
 */
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>One step of a scenario script: what is said and by whom, what is shown and heard, where play goes next.</summary>
public sealed partial class ZNAScriptSection : ICloneable, IWeaklyHeld<ZNAScriptSection>
{
    public enum SecType { Normal = 0, Branches = 1, SceneIntro = 2, ChapterIntro = 3 }

    /// <summary>
    /// Values are single bits and combine: FastforwardEnter with ForceDisplay is 5.
    /// </summary>
    [Flags]
    public enum UIStyleOption { Default = 0, FastforwardEnter = 1, FastforwardExit = 2, ForceDisplay = 4 }

    public enum UIStyle
    {
        Default = 0,
        Interior = 1,
        Aside = 2,
        AsideTall = 3,
        AsideFullScreen = 4,
        AsideFullScreenNoBg = 5,
        ProtagonistDefault = 1000,
        ProtagonistInterior = 1001,
    }

    public enum UIAction { None = 0, Shake = 1 }

    /// <summary>
    /// Negative, so it cannot collide with a position in standings, and distinct from -1, which
    /// selects no standing.
    /// </summary>
    public const int PROTAGONIST_INDEX = -2;
    public const string ASSET_VARIANT_LOCKED = "_L";

    // Stored fields, in the key order of the section object.
    public int id = -1;
    public SecType type = SecType.Normal;
    public UIStyleOption uiStyleOption = UIStyleOption.Default;
    public string? theme;
    public string? transition;
    public float transitionSpeed = 1f;
    public ZNAAudioClip? transitionAudioClip;
    public string? speaker = string.Empty;
    public int speakerID;
    public bool speakerUseCustomColor;
    public Color speakerColor;
    public ZNASentence? sentence;
    public float sentenceFadeInSpeed = 3f;
    public int locationID;
    public string? locationName;
    public string? intro = string.Empty;
    public float autoLastingTime;
    public ZNABranchRoot? branchRoot;
    public string? backgroundABPath;
    public string? backgroundGUID;
    public string? prefabBackgroundABPath;
    public string? prefabBackgroundGUID;
    public bool hideBackground;
    public ZNAStanding?[]? standings;
    /// <summary>
    /// Zero and up index standings, while PROTAGONIST_INDEX selects protagonistStanding instead.
    /// </summary>
    public int mainSpeakerIndex = -1;
    public bool mainSpeakerDisableMouth;
    public ZNAStanding? protagonistStanding;
    public bool muteBgm;
    public ZNAAudioClip? bgmAudioClip;
    public ZNAAudioClip? cvAudioClip;
    public ZNAAudioClip? seAudioClip;
    public ZNAAudioClip? loopSEAudioClip;
    public ZNAActionParams? stageActionParams = new();
    public ZNAActionParams? uiActionParams = new();
    public ZNAActionParams? protagonistFrameActionParams = new();
    public string? comicABPath;
    public string? comicGUID;
    public bool comicAutoDismiss;
    public string? simpleCGABPath;
    public string? simpleCGGUID;
    public bool playSimpleCGEnter = true;
    public bool playSimpleCGExit = true;
    public string? prefabCGABPath;
    public string? prefabCGGUID;
    public string? overlay;
    public string? deferredOverlay;
    public string? stagePP;
    public string? sectionEvent;
    public string? request;
    public string? achieve;
    /// <summary>
    /// Null ends the play at a section that is not a branch; a scriptID of -1 in the link keeps the
    /// target within the current script's numbering.
    /// </summary>
    public ZNAScriptLink? next;
    public ZNASkinParams? skinParams;

    // Runtime state, never written.
    public int index;
    public EngineObject? background;
    public EngineObject? prefabBackground;
    public EngineObject? comic;
    public EngineObject? simpleCG;
    public EngineObject? prefabCG;

    /// <summary>
    /// Replace it through Rehost, which also tells the script being left that its sections changed.
    /// </summary>
    private WeakReference<ZNAScript>? m_hostScript;
    /// <summary>
    /// Null means not looked up yet, s_staticRefValue means the search found none, and anything
    /// else points at the sibling. A collected target leads to a new search.
    /// </summary>
    private WeakReference<ZNAScriptSection>? m_nextSiblingCache;
    /// <summary>
    /// Overrides speaker for display while leaving the stored field untouched.
    /// </summary>
    private string? m_runtimeSpeaker;
    /// <summary>
    /// Validation and cleanup both set it back to type.
    /// </summary>
    private SecType m_runtimeType = SecType.Normal;
    private WeakReference<ZNABranchRoot>? m_runtimeBranchRoot;
    private WeakReference<ZNAScriptSection>? m_weakSelf;

    // The no-next-sibling marker lives for the whole run, so a negative answer stays cached. It is
    // told apart by reference and points nowhere.
    private static readonly WeakReference<ZNAScriptSection> s_staticRefValue = new(null!);

    WeakReference<ZNAScriptSection> IWeaklyHeld<ZNAScriptSection>.WeakSelf => WeakRefs.Self(ref m_weakSelf, this);

    /// <summary>
    /// Carries over only the speaker, sentence, standings and some presentation fields. The copy
    /// keeps the default id of -1, is always Normal, and has no branch root, next link or host, so
    /// it needs an id and validation before it can take its place in a script.
    /// </summary>
    public ZNAScriptSection Clone()
    {
        var copy = new ZNAScriptSection
        {
            type = SecType.Normal,
            speaker = speaker,
            speakerID = speakerID,
            speakerUseCustomColor = speakerUseCustomColor,
            speakerColor = speakerColor,
            sentence = sentence?.Clone(),
            sentenceFadeInSpeed = sentenceFadeInSpeed,
            overlay = overlay,
            mainSpeakerIndex = mainSpeakerIndex,
            theme = theme,
            skinParams = skinParams?.Clone(),
            loopSEAudioClip = loopSEAudioClip?.Clone(),
            protagonistStanding = protagonistStanding?.Clone(),
            stagePP = stagePP,
        };
        if (standings is not null)
        {
            // Null entries keep their positions, so the copied mainSpeakerIndex still selects the
            // matching standing.
            copy.standings = new ZNAStanding?[standings.Length];
            for (var i = 0; i < standings.Length; i++) copy.standings[i] = standings[i]?.Clone();
        }
        return copy;
    }

    object ICloneable.Clone() => Clone();

    /// <summary>The Cantor pairing of the root script's id and the section id, wrapping on overflow.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            // A section without a host hashes as if its root id were 0. Root 2 and section 3 give
            // k = 5 and 3 + 5 * 6 / 2 = 18. The hash follows id and the current host, so neither
            // may change while the section sits in a hash set.
            var r = RootScript?.id ?? 0;
            var s = id;
            var k = r + s;
            return s + k * (k + 1) / 2;
        }
    }

    /// <summary>
    /// Identity alone decides, so two sections with the same pair of ids share a hash yet stay
    /// separate set entries.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}
