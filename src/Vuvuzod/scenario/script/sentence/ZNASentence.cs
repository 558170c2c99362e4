/*
 * Turns a list of styled runs into text for a typewriter display, together with the pauses and Lua
 * marks found in it. Validate must run first: it classifies the runs, rebuilds the default rich
 * text and derives the pause flags and marks. GetLuaMarks then hands the marks out, and
 * ReplaceLuaMarks writes the answers back into the runs, rebuilds the text and moves the pauses to
 * match. The results are cached in fields, so an edit to the runs shows only after another
 * validation or rebuild.
 */
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;

namespace Vuvuzod.Scenario.Script;

/// <summary>A styled line of text made of runs, with typewriter pauses and Lua marks.</summary>
public sealed partial class ZNASentence : ICloneable
{
    public enum Mark { None = 0, Unknown = 1, IntervalTime = 2, Lua = 3 }

    [Flags]
    public enum RichTextCacheType { Default = 0, WithMarks = 1, ForEditorDisplay = 16 }

    public const string LuaMarkWord = "lua_";

    /// <summary>Mark words by <see cref="Mark"/> value; Lua may replace the array.</summary>
    public static string?[] MarkWord = [null, null, "t", LuaMarkWord];

    public ZNASentenceSection?[]? sections;

    private RichTextCacheType m_richTextCacheType = RichTextCacheType.Default;
    private string? m_cachedRichText;
    private string? m_cachedRichTextWithMarks;
    private ZNAText.FadePauseFlag[]? m_cachedPauseFlags;
    private ZNAMark?[]? m_luaMarks;

    /// <summary>
    /// Hands out the cached array itself, whose indices RefreshPauseFlagIndices rewrites in place.
    /// Null when the sentence has no pause.
    /// </summary>
    public ZNAText.FadePauseFlag[]? PauseFlags => m_cachedPauseFlags;

    /// <summary>The plain text (marks included) is empty; asked on every section switch, so it builds no text.</summary>
    public bool IsEmpty
    {
        get
        {
            if (sections is null || sections.Length == 0) return true;
            // A lone space counts as empty, the same rule ToPlainText applies; two runs of one
            // space each do not.
            if (sections.Length == 1 && sections[0]?.content == " ") return true;
            foreach (var run in sections)
                if (!string.IsNullOrEmpty(run?.content)) return false;
            return true;
        }
    }

    public void Validate()
    {
        // The runs go first, because the text, the positions and the marks below depend on the
        // mark kind each run works out here.
        if (sections is not null)
            foreach (var run in sections) run?.Validate();
        ToRichText(true, RichTextCacheType.Default);
        // Cleared before the early returns, so a sentence that lost its runs or marks keeps no
        // earlier flags.
        m_cachedPauseFlags = null;
        m_luaMarks = null;
        if (sections is null || sections.Length == 0) return;

        var counter = 0;
        var anyMark = false;
        for (var i = 0; i < sections.Length; i++)
        {
            var run = sections[i];
            if (run is null) continue;
            run.m_position = i;
            // A mark takes the current count without advancing it: for "Hi", "[[t:0.5]]", "you"
            // the indices are 0, 2 and 2.
            run.StringIndex = counter;
            if (run.IsMark) anyMark = true;
            else counter += run.Length;
        }
        if (!anyMark) return;

        List<ZNAText.FadePauseFlag>? pauses = null;
        var marks = ListPool<ZNAMark>.Get();
        foreach (var run in sections)
        {
            if (run is null) continue;
            // The index given here is provisional; RefreshPauseFlagIndices replaces it at the end
            // with the drawn position.
            if (run.mark == Mark.IntervalTime)
                (pauses ??= []).Add(new ZNAText.FadePauseFlag { index = run.StringIndex, duration = run.FloatValue });
            else if (run.mark == Mark.Lua && run.ToMark() is { } m)
                marks.Add(m);
        }
        m_cachedPauseFlags = pauses?.ToArray();
        if (marks.Count > 0) m_luaMarks = marks.ToArray();
        ListPool<ZNAMark>.Release(marks);
        RefreshPauseFlagIndices();
    }

    // A pause stops the typewriter before the character it names, and the typewriter counts every character
    // it draws: spaces, the text Lua gives its marks and their icon placeholders included. So the marks are
    // placed in those units (not by StringIndex, which leaves Lua's text out), and again when Lua answers.
    private void RefreshPauseFlagIndices()
    {
        if (m_cachedPauseFlags is null || sections is null) return;
        int drawn = 0, next = 0;
        foreach (var run in sections)
        {
            if (run is null) continue;
            if (run.mark == Mark.IntervalTime)
            {
                if (next < m_cachedPauseFlags.Length) m_cachedPauseFlags[next++].index = drawn;
            }
            else drawn += run.DrawnLength;
        }
    }

    /// <summary>
    /// Builds the text only when the chosen cache is empty. A rebuild request drops just the
    /// variant asked for, so the other one stays as it was; with ForEditorDisplay set nothing is
    /// dropped, and an existing cache is returned even when a rebuild is requested.
    /// </summary>
    public string ToRichText(bool rebuildCache, RichTextCacheType cacheType)
    {
        if (sections is null || sections.Length == 0) return string.Empty;
        var withMarks = (cacheType & RichTextCacheType.WithMarks) != 0;
        if ((cacheType & RichTextCacheType.ForEditorDisplay) == 0
            && (rebuildCache || withMarks != ((m_richTextCacheType & RichTextCacheType.WithMarks) != 0)))
        {
            if (withMarks) m_cachedRichTextWithMarks = null;
            else m_cachedRichText = null;
        }
        // A ref local, so the assignment below fills the chosen field itself and not a copy.
        ref var cache = ref withMarks ? ref m_cachedRichTextWithMarks : ref m_cachedRichText;
        if (cache is null)
        {
            var sb = ZNAConst.SharedSB;
            var kind = withMarks ? RichTextCacheType.WithMarks : RichTextCacheType.Default;
            foreach (var run in sections) run?.AppendRichTextToSB(sb, kind);
            cache = sb.ToString();
        }
        return cache;
    }

    public void ClearCachedRichText() => m_cachedRichText = null;

    public string ToPlainText(bool excludeMarks)
    {
        if (sections is null || sections.Length == 0) return string.Empty;
        if (sections.Length == 1 && sections[0]?.content == " ") return string.Empty;
        var sb = ZNAConst.SharedSB;
        foreach (var run in sections)
        {
            if (run is null || (excludeMarks && run.IsMark)) continue;
            sb.Append(run.content);
        }
        return sb.ToString();
    }

    public ZNAMark?[]? GetLuaMarks() => m_luaMarks;

    /// <summary>
    /// Stores the caller's array and passes each answer to its run; a null array changes nothing,
    /// and null entries are skipped.
    /// </summary>
    public void ReplaceLuaMarks(ZNAMark?[]? marks)
    {
        if (marks is null || sections is null || sections.Length == 0) return;
        m_luaMarks = marks;
        foreach (var m in marks)
        {
            if (m is null) continue;
            // Identity is tried before the index, so an answer still reaches its run if the runs
            // were reordered since validation. The index serves only marks whose source run is not
            // in this sentence.
            var run = FindRunOf(m);
            if (run is not null)
            {
                run.ReplaceContent(m);
                continue;
            }
            var i = m.sentenceSectionIndex;
            if (i >= 0 && i < sections.Length) sections[i]?.ReplaceContent(m);
            else ZNLUtil.ZNLLogErrorFormat(this, "Mark sentence index ({0}) exceeds. Max allowed is ({1})", i, sections.Length - 1);
        }
        // Both steps must follow the loop: the answers change the drawn text, and with it the
        // place of each pause behind a mark.
        ToRichText(true, RichTextCacheType.Default);
        RefreshPauseFlagIndices();
    }

    // The run a mark came from, when it still belongs to this sentence.
    private ZNASentenceSection? FindRunOf(ZNAMark m)
    {
        var source = m.m_sourceSection;
        if (source is null || sections is null) return null;
        foreach (var run in sections)
            if (ReferenceEquals(run, source)) return run;
        return null;
    }

    /// <summary>
    /// Null means there is no Lua mark at all, while an empty array means no Lua mark has a sprite.
    /// Entries follow run order, as do the placeholders those runs append to the text.
    /// </summary>
    public ZNAText.IconReplacer[]? GetLuaMarkIconReplacers()
    {
        if (sections is null || sections.Length == 0) return null;
        var anyLua = false;
        foreach (var run in sections)
            if (run?.mark == Mark.Lua) { anyLua = true; break; }
        if (!anyLua) return null;
        var list = ListPool<ZNAText.IconReplacer>.Get();
        foreach (var run in sections)
            if (run is { mark: Mark.Lua, IconSprite: not null })
                list.Add(new ZNAText.IconReplacer { iconSpr = run.IconSprite, iconScale = run.IconScale });
        var result = list.ToArray();
        ListPool<ZNAText.IconReplacer>.Release(list);
        return result;
    }

    /// <summary>
    /// Clones each run but none of the caches, so the copy has no pause flags or Lua marks until
    /// Validate runs on it.
    /// </summary>
    public ZNASentence Clone()
    {
        var copy = new ZNASentence();
        if (sections is null) return copy;
        copy.sections = new ZNASentenceSection?[sections.Length];
        for (var i = 0; i < sections.Length; i++) copy.sections[i] = sections[i]?.Clone();
        return copy;
    }

    object ICloneable.Clone() => Clone();
}
