using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>A mark of a sentence run as handed to Lua, and Lua's answer (text and optional icon) coming back.</summary>
public sealed class ZNAMark
{
    /// <summary>The position of the run in its sentence.</summary>
    public int sentenceSectionIndex;
    public ZNASentence.Mark mark;
    public string? markWord;
    public string? content;
    public EngineObject? iconSprite;
    public float iconScale = 1f;

    // The run the mark was made from: its answer goes back there even when the stored run numbers
    // of a script are missing or stale.
    internal ZNASentenceSection? m_sourceSection;

    public string GetValidMarkWord()
    {
        if (!string.IsNullOrEmpty(markWord)) return markWord;
        var words = ZNASentence.MarkWord;
        var k = (int)mark;
        if (words is not null && k >= 0 && k < words.Length && words[k] is { } w) return w;
        return string.Empty;
    }

    public string GetValidContent() => content ?? string.Empty;

    public override string ToString() => GetValidMarkWord() + ":" + GetValidContent();
}
