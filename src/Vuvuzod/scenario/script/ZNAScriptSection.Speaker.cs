/*
 * Builds the display forms of a section's speaker name and resolves the standing of whoever
 * speaks. The rich-text getters read RuntimeSpeakerName, cut it where InitialLength says the first
 * text element ends, and wrap the piece between OpenColor and CloseColor. They share one builder,
 * ZNAConst.SharedSB2, and append without clearing it, so each finishes its string before another
 * use begins. An empty name gives an empty string with no tags.
 */
using System.Globalization;
using System.Text;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptSection
{
    public string? RuntimeSpeakerName
    {
        // An empty override counts as none, so setting null or "" brings the stored speaker back.
        get => string.IsNullOrEmpty(m_runtimeSpeaker) ? speaker : m_runtimeSpeaker;
        set => m_runtimeSpeaker = value;
    }

    // The initial is one whole text element (a surrogate pair or a letter with its combining marks),
    // never half of one.
    private static int InitialLength(string name) => StringInfo.GetNextTextElementLength(name);

    /// <summary>
    /// Without custom colour, "Anna" becomes "&lt;size=36&gt;A&lt;/size&gt;nna".
    /// </summary>
    public string RichSpeakerName
    {
        get
        {
            var name = RuntimeSpeakerName;
            if (string.IsNullOrEmpty(name)) return string.Empty;
            var first = InitialLength(name);
            var sb = ZNAConst.SharedSB2;
            OpenColor(sb);
            sb.Append("<size=36>").Append(name, 0, first).Append("</size>").Append(name, first, name.Length - first);
            CloseColor(sb);
            return sb.ToString();
        }
    }

    public string RichSpeakerNameInitial
    {
        get
        {
            var name = RuntimeSpeakerName;
            if (string.IsNullOrEmpty(name)) return string.Empty;
            var sb = ZNAConst.SharedSB2;
            OpenColor(sb);
            sb.Append(name, 0, InitialLength(name));
            CloseColor(sb);
            return sb.ToString();
        }
    }

    public string RichSpeakerNameFollow
    {
        get
        {
            var name = RuntimeSpeakerName;
            if (string.IsNullOrEmpty(name)) return string.Empty;
            var first = InitialLength(name);
            // A name of one text element has nothing after its initial, and returning here avoids
            // an empty pair of colour tags.
            if (first >= name.Length) return string.Empty;
            var sb = ZNAConst.SharedSB2;
            OpenColor(sb);
            sb.Append(name, first, name.Length - first);
            CloseColor(sb);
            return sb.ToString();
        }
    }

    private void OpenColor(StringBuilder sb)
    {
        if (!speakerUseCustomColor) return;
        sb.Append("<color=#");
        HtmlColorParser.AppendRgbHex(sb, speakerColor);
        // The fixed FF completes the colour with full opacity.
        sb.Append("FF>");
    }

    private void CloseColor(StringBuilder sb)
    {
        // Tests the same flag as OpenColor, so the tags stay paired.
        if (speakerUseCustomColor) sb.Append("</color>");
    }

    public bool IsProtagonistMainSpeaking => mainSpeakerIndex == PROTAGONIST_INDEX;

    public ZNAStanding? MainSpeakerStanding
    {
        get
        {
            // Must come before the negative check, since PROTAGONIST_INDEX is -2; other negatives,
            // such as the default -1, give null without an error.
            if (mainSpeakerIndex == PROTAGONIST_INDEX)
            {
                if (protagonistStanding is null) ZNLUtil.LogError(LogTag, "Missing protagonistStanding");
                return protagonistStanding;
            }
            if (mainSpeakerIndex < 0) return null;
            // A null entry inside the array is returned as null without logging; only a missing
            // array or an index past its end is reported.
            if (standings is not null && mainSpeakerIndex < standings.Length) return standings[mainSpeakerIndex];
            ZNLUtil.LogErrorFormat(LogTag, "Cannot find standing with index {0}", mainSpeakerIndex);
            return null;
        }
    }

    public bool IsSentenceEmpty => sentence is null || sentence.IsEmpty;
    public string GetPlainText() => sentence?.ToPlainText(false) ?? string.Empty;
    public ZNAMark?[]? GetLuaMarks() => sentence?.GetLuaMarks();
    public void ReplaceLuaMarks(ZNAMark?[]? marks) => sentence?.ReplaceLuaMarks(marks);
}
