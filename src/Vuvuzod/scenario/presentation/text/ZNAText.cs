using Quarl;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The text that types a scenario sentence: a band <see cref="FadeInSpeed"/> characters wide sweeps over
/// the characters, those behind it shown, those ahead hidden, those inside fading in edge by edge. The
/// sweep stops at timed pause marks, can be hurried to the next mark or to the end, shows an end mark when
/// done and can fade the whole text out. U+25A0 placeholders are covered by inline icons
/// (<see cref="ZNATextIcon"/>) that fade with the character they replace.
/// </summary>
/// <remarks>
/// Every character of the tag-free text has one quad (the engine's text gives spaces and line breaks one
/// too), so pause marks, icons and the band all count the same characters: those of the text with its
/// recognised markup removed. Literal angle brackets that are not markup are characters like any other.
/// </remarks>
public partial class ZNAText : Text, IZNATypewriterText
{
    /// <summary>Which edge of a character lights first inside the band.</summary>
    public enum FadeDirection
    {
        TopFirst = 0,
        LeftFirst = 1,
        BottomFirst = 2,
        RightFirst = 3,
        WholeCharacter = 4,
    }

    /// <summary>The placeholder an inline icon replaces.</summary>
    public const char IconHolderChar = '\u25A0';

    /// <summary>The pool icon graphics are kept in.</summary>
    public const string IconPoolName = "#ZNATextIcon";

    // The band's front once the reveal has ended.
    private const float EndedWindow = float.MaxValue;

    [SerializedField] protected float m_characterFadeInTime = 0.3f;
    [SerializedField] protected bool m_enableFadeIn = true;
    [SerializedField] protected bool m_enableFadeOut = true;
    [SerializedField] protected float m_fadeInSpeed = 3f;
    // The reader's text speed: how many times the authored speed the band sweeps at (infinite: at once).
    protected float m_readerSpeed = 1f;
    [SerializedField] protected float m_fadeOutDuration = 0.3f;
    [SerializedField] protected FadeDirection m_fadeInDirection = FadeDirection.LeftFirst;
    protected List<FadePauseFlag?>? m_fadePauseFlags;
    [SerializedField] protected Image? m_endMarkImage;
    [SerializedField] protected float m_endMarkOffsetX = 5f;
    protected ZNATextFadeEvent? m_onFadeInStarted, m_onFadeInPaused, m_onFadeInResumed, m_onFadeInEnded;
    protected readonly ZNATextFadeEvent m_onFadeOutStarted = new();
    protected readonly UIVertex[] m_tempCharVerts = new UIVertex[4];
    protected int m_renderedTextLen;
    protected float m_fadeWindowEnd;
    protected int m_fadePauseFlagIndex;
    protected float m_fadePauseLefttime;
    protected float m_actualFadeWindowStart, m_actualFadeWindowEnd;
    protected float m_prePauseFadeWindowStart = -1f;
    protected float m_postPauseFadeWindowEnd = -1f;
    protected IconReplacer?[]? m_iconReplacers;
    protected string? m_rawString;
    protected string? m_lastText;
    protected bool m_pauseFadeIn;
    // Whether this reveal has reported its end: a text ends once per reveal, however it got there.
    private bool m_endReported;
    private bool m_rawFromRichText;
    // Bumped whenever the icons are replaced, so a sprite that arrives for an older set is dropped.
    private int m_iconGeneration;

    /// <summary>The text; writing it (even the same text) restarts the reveal.</summary>
    public override string Value
    {
        get => base.Value;
        set
        {
            base.Value = value;
            RefreshRawText();
            PrepareFadeIn();
        }
    }

    /// <summary>The text (Lua's name for it); see <see cref="Value"/>.</summary>
    public string text
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>The width of the band in characters (at least 1) and its advance per <see cref="CharacterFadeInTime"/>.</summary>
    public float FadeInSpeed
    {
        get => m_fadeInSpeed;
        set => m_fadeInSpeed = MathF.Max(float.IsNaN(value) ? 1f : value, 1f);
    }

    /// <summary>
    /// How many times faster than authored the band sweeps (the reader's text speed): 1 as authored,
    /// infinite to show every character at once; 0, negative and NaN read as 1.
    /// </summary>
    public float ReaderSpeed
    {
        get => m_readerSpeed;
        set => m_readerSpeed = value > 0f ? value : 1f;
    }

    public float CharacterFadeInTime
    {
        get => m_characterFadeInTime;
        set => m_characterFadeInTime = value;
    }

    public float FadeOutDuration
    {
        get => m_fadeOutDuration;
        set => m_fadeOutDuration = value;
    }

    public FadeDirection FadeInDirection
    {
        get => m_fadeInDirection;
        set
        {
            m_fadeInDirection = value;
            MarkVerticesDirty();
        }
    }

    public bool EnableFadeIn
    {
        get => m_enableFadeIn;
        set
        {
            m_enableFadeIn = value;
            MarkVerticesDirty();
        }
    }

    /// <summary>While set the reveal does not advance at all (not even a running pause's timer).</summary>
    public bool PauseFadeIn
    {
        get => m_pauseFadeIn;
        set => m_pauseFadeIn = value;
    }

    public bool EnableFadeOut
    {
        get => m_enableFadeOut;
        set => m_enableFadeOut = value;
    }

    /// <summary>The end-of-text mark, or null.</summary>
    public Image? EndMarkImage
    {
        get => m_endMarkImage;
        set => m_endMarkImage = value;
    }

    /// <summary>Whether the text is not empty and the band has not passed its last character.</summary>
    public bool IsFadingIn => !string.IsNullOrEmpty(Value) && m_fadeWindowEnd - m_fadeInSpeed < m_renderedTextLen;

    /// <summary>The pause mark the reveal stops at next (an entry may itself be null), or null.</summary>
    public FadePauseFlag? CurPauseFlag =>
        m_fadePauseFlags is not null && m_fadePauseFlagIndex < m_fadePauseFlags.Count ? m_fadePauseFlags[m_fadePauseFlagIndex] : null;

    /// <summary>The text without its markup: the characters the reveal counts, one quad each.</summary>
    public string RawText => m_rawString ?? string.Empty;

    /// <summary>The number of characters the reveal runs over.</summary>
    public int RenderedTextLength => m_renderedTextLen;

    /// <summary>Whether a pause mark holds the reveal now.</summary>
    public bool IsPausedAtMark => m_fadePauseLefttime > 0f;

    /// <summary>Whether this reveal has ended (the end mark shows and the ended event has been raised).</summary>
    public bool IsFadeInEnded => m_endReported;

    /// <summary>The band drawn now: characters before the start are shown, those after the end hidden.</summary>
    public (float Start, float End) DrawnWindow => (m_actualFadeWindowStart, m_actualFadeWindowEnd);

    /// <summary>The pause marks, in the order they are consulted (null when none was ever added).</summary>
    public IReadOnlyList<FadePauseFlag?>? PauseFlags => m_fadePauseFlags;

    /// <summary>The inline icons' replacers, or null.</summary>
    public IconReplacer?[]? IconReplacers => m_iconReplacers;

    /// <summary>Raised by <see cref="FadeOut"/>; wired by whoever needs it (it has no listener methods of its own).</summary>
    public ZNATextFadeEvent OnFadeOutStarted => m_onFadeOutStarted;

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshRawText();
    }

    protected override void OnDisable()
    {
        ResetState();
        CleanupReplacers();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        TweenManager.Main.Kill(this);
        m_onFadeInStarted?.RemoveAllListeners();
        m_onFadeInPaused?.RemoveAllListeners();
        m_onFadeInResumed?.RemoveAllListeners();
        m_onFadeInEnded?.RemoveAllListeners();
        m_onFadeOutStarted.RemoveAllListeners();
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (!m_pauseFadeIn) UpdateFadeIn(GameTime.DeltaTime);
    }

    /// <summary>Refreshes the raw text, then asks for the mesh to be built again.</summary>
    public override void MarkVerticesDirty()
    {
        RefreshRawText();
        base.MarkVerticesDirty();
    }

    public void SetVerticesDirty() => MarkVerticesDirty();

    public void SetTextDirty() => MarkVerticesDirty();

    /// <summary>
    /// Makes the raw text again when the text changed: the text without the markup the engine draws as
    /// markup (the same characters the engine makes quads of), and its length as the reveal's length.
    /// </summary>
    protected void RefreshRawText()
    {
        var current = base.Value;
        bool rich = SupportRichText;
        if (m_rawString is not null && rich == m_rawFromRichText && string.Equals(m_lastText, current, StringComparison.Ordinal)) return;
        m_rawString = string.IsNullOrEmpty(current) ? string.Empty : rich ? RichTextMarkup.StripTags(current) : current;
        m_lastText = current;
        m_rawFromRichText = rich;
        // Known now, not only after the next mesh build: a hurry in the same frame must use this text's length.
        m_renderedTextLen = m_rawString.Length;
    }
}
