/*
 * Classifies one piece of a sentence as plain text or a mark and writes it out as rich text.
 * Validate reads the content and sets the mark kind, word and inner content that the other methods
 * rely on. For a Lua mark, ToMark makes the object handed to Lua and ReplaceContent takes the
 * answer back, which AppendRichTextToSB then writes in place of the mark. The owning sentence sets
 * the position and must rebuild its cached text after a replacement.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>One run of a sentence: text with its own style, or a whole mark "[[word:content]]".</summary>
public sealed class ZNASentenceSection : ICloneable
{
    public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

    public const char IconPlaceholder = '\u25A0';

    /// <summary>
    /// For "[[t:0.5]]" the groups are "t" and "0.5"; for "[[t]]" the second is empty. This field
    /// must stay above MarkRegex: static initialisers run in textual order, so MarkRegex would
    /// otherwise start as null.
    /// </summary>
    private static readonly Regex s_defaultMarkRegex = new(@"^\[\[(\w+):?(.*?)\]\]\z", RegexOptions.Compiled);

    /// <summary>The whole-run mark test. Lua may replace it; the built-in one is matched without the regex engine.</summary>
    public static Regex MarkRegex = s_defaultMarkRegex;

    /// <summary>Finds marks inside longer text; offered to Lua.</summary>
    public static Regex AllMarkRegex = new(@"\[\[(\w+):?(.*?)\]\]", RegexOptions.Compiled);

    public int index;
    public string? content;
    public FontStyle fontStyle = FontStyle.Normal;
    public Color fontColor;
    public bool isCustomColor;
    public ZNASentence.Mark mark = ZNASentence.Mark.None;

    private int m_stringIndex;
    private string? m_markWord;
    private string? m_markContent;
    private string? m_replacedContent;
    private EngineObject? m_iconSprite;
    private float m_iconScale = 1f;
    // The real position in the sentence, set by the sentence's validation; -1 when not validated there.
    internal int m_position = -1;

    public int StringIndex { get => m_stringIndex; set => m_stringIndex = value; }
    public EngineObject? IconSprite => m_iconSprite;
    public float IconScale => m_iconScale;
    internal string? MarkWordValue => m_markWord;
    internal string? MarkContentValue => m_markContent;
    internal string? ReplacedContent => m_replacedContent;

    public int Length => content?.Length ?? 0;
    public bool IsMark => mark != ZNASentence.Mark.None;

    public int IntValue =>
        IsMark && !string.IsNullOrEmpty(m_markContent) && int.TryParse(m_markContent, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Parsed with the invariant culture, so "0.5" is one half whatever decimal sign the system
    /// uses. Plain runs and unreadable content give 0.
    /// </summary>
    public float FloatValue =>
        IsMark && !string.IsNullOrEmpty(m_markContent) && float.TryParse(m_markContent, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    /// <summary>
    /// Starts from a clean state and derives the mark from the content again, so it can be repeated
    /// after an edit. Empty content leaves a plain run.
    /// </summary>
    public void Validate()
    {
        if (!isCustomColor) fontColor = default;
        m_markWord = null;
        m_iconSprite = null;
        m_markContent = null;
        mark = ZNASentence.Mark.None;
        if (string.IsNullOrEmpty(content)) return;
        if (!TryMatchMark(content, out var word, out var markContent)) return;

        // Unknown stands until a table entry matches, so a well-formed mark with an unlisted word
        // still counts as a mark.
        mark = ZNASentence.Mark.Unknown;
        m_markWord = word;
        var words = ZNASentence.MarkWord;
        if (words is not null)
        {
            for (var k = 0; k < words.Length; k++)
            {
                var entry = words[k];
                if (string.IsNullOrEmpty(entry)) continue;
                // An exact match takes its table position as the kind. Only the "lua_" entry also
                // matches by prefix: "lua_name" becomes Lua, whereas "time" does not match "t".
                if (word == entry) { mark = (ZNASentence.Mark)k; break; }
                if (entry == ZNASentence.LuaMarkWord && word.StartsWith(entry, StringComparison.Ordinal)) { mark = ZNASentence.Mark.Lua; break; }
            }
        }
        m_markContent = markContent;
        // A Lua mark leaves before the style reset because its answer is drawn in the run's own
        // font style and colour. The other kinds lose theirs.
        if (mark == ZNASentence.Mark.Lua) return;
        isCustomColor = false;
        fontColor = default;
        fontStyle = FontStyle.Normal;
        if (mark == ZNASentence.Mark.Unknown)
            ZNLUtil.ZNLLogErrorFormat(this, "Unrecognize mark {0}", content);
    }

    private static bool TryMatchMark(string text, out string word, out string markContent)
    {
        var regex = MarkRegex;
        // Compared by reference, so any regex assigned from outside, even one with the same
        // pattern, goes through the regex engine. A null one means that no text is a mark.
        if (ReferenceEquals(regex, s_defaultMarkRegex)) return MarkMatcher.TryMatch(text, out word, out markContent);
        word = markContent = string.Empty;
        if (regex is null) return false;
        var m = regex.Match(text);
        if (!m.Success) return false;
        // A replaced regex may have fewer groups; a missing one reads as empty.
        word = m.Groups.Count > 1 ? m.Groups[1].Value : string.Empty;
        markContent = m.Groups.Count > 2 ? m.Groups[2].Value : string.Empty;
        return true;
    }

    /// <summary>
    /// Null for a plain run. The source reference lets the sentence find this run again when the
    /// answer comes back. The mark's content goes out in the same field ReplaceContent reads, so a
    /// Lua mark returned untouched draws its own inner content.
    /// </summary>
    public ZNAMark? ToMark()
    {
        if (!IsMark) return null;
        return new ZNAMark
        {
            sentenceSectionIndex = m_position >= 0 ? m_position : index,
            mark = mark,
            markWord = m_markWord,
            content = m_markContent,
            m_sourceSection = this,
        };
    }

    public void ReplaceContent(ZNAMark? m)
    {
        if (m is null) return;
        m_replacedContent = m.content;
        m_iconSprite = m.iconSprite;
        m_iconScale = m.iconScale;
    }

    public void AppendRichTextToSB(StringBuilder? sb, ZNASentence.RichTextCacheType cacheType)
    {
        if (sb is null) return;
        var withMarks = (cacheType & ZNASentence.RichTextCacheType.WithMarks) != 0;
        if (!IsMark)
        {
            if (string.IsNullOrEmpty(content)) return;
        }
        else if (!withMarks && string.IsNullOrEmpty(m_replacedContent) && m_iconSprite is null)
        {
            return;
        }
        AppendRichContent(sb, withMarks);
    }

    /// <summary>
    /// How many characters the run adds to the text as drawn (its rich text without the markup the engine
    /// recognises): a plain run's text, a Lua mark's answer and its icon placeholder, nothing for a pause.
    /// </summary>
    public int DrawnLength
    {
        get
        {
            // Built anew on each call, in a builder of its own. Tags are not counted: a bold "Hi"
            // adds 2.
            var sb = new StringBuilder();
            AppendRichTextToSB(sb, ZNASentence.RichTextCacheType.Default);
            return sb.Length == 0 ? 0 : Quarl.RichTextMarkup.CountDrawnCharacters(sb.ToString());
        }
    }

    private void AppendRichContent(StringBuilder sb, bool withMarks)
    {
        // With marks, the raw source such as "[[t:0.5]]" is written; without them, the answer,
        // which may be missing when only an icon was given.
        var text = !IsMark ? content : withMarks ? content : m_replacedContent ?? string.Empty;
        // The placeholder comes before the colour and style tags, so it is not affected by them.
        if (IsMark && m_iconSprite is not null) sb.Append(IconPlaceholder);
        if (isCustomColor)
        {
            sb.Append("<color=#");
            HtmlColorParser.AppendRgbHex(sb, fontColor);
            // The alpha is fixed at FF; the alpha of fontColor is not used.
            sb.Append("FF>");
        }
        switch (fontStyle)
        {
            case FontStyle.Bold: sb.Append("<b>").Append(text).Append("</b>"); break;
            case FontStyle.Italic: sb.Append("<i>").Append(text).Append("</i>"); break;
            case FontStyle.BoldAndItalic: sb.Append("<b><i>").Append(text).Append("</i></b>"); break;
            default: sb.Append(text); break;
        }
        if (isCustomColor) sb.Append("</color>");
    }

    /// <summary>
    /// A mark matches nothing, not even itself, because that test precedes the identity test. The
    /// colours are compared only when both runs have a custom one.
    /// </summary>
    public bool CompareStyle(ZNASentenceSection? other)
    {
        if (other is null || IsMark) return false;
        if (ReferenceEquals(other, this)) return true;
        if (other.IsMark || other.fontStyle != fontStyle) return false;
        if (!isCustomColor && !other.isCustomColor) return true;
        return isCustomColor && other.isCustomColor && fontColor.Equals(other.fontColor);
    }

    public void CopyStyle(ZNASentenceSection? source)
    {
        if (source is null || ReferenceEquals(source, this)) return;
        fontColor = source.fontColor;
        fontStyle = source.fontStyle;
        isCustomColor = source.isCustomColor;
    }

    /// <summary>
    /// Copies the mark kind but not the parsed word, inner content, answer or icon. FloatValue of a
    /// copied pause is therefore 0 until Validate runs.
    /// </summary>
    public ZNASentenceSection Clone() => new()
    {
        content = content,
        fontColor = fontColor,
        fontStyle = fontStyle,
        isCustomColor = isCustomColor,
        mark = mark,
    };

    object ICloneable.Clone() => Clone();
}
