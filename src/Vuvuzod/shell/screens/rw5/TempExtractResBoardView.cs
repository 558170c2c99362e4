using System.Globalization;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;

namespace RW5;

/// <summary>
/// The extraction board: follows the "LocalExtract" messages of the resource file manager with a
/// percentage and a slider, under a note that the first extraction costs no data.
/// </summary>
public sealed class TempExtractResBoardView : ZNLView
{
    /// <summary>The messages this board listens to.</summary>
    public List<string> m_listeningCmds = [NotiConst.LOCAL_EXTRACT];

    /// <summary>The note shown above the bar, looked up in the language table.</summary>
    public const string FreeOfDataText = "首次解压, 不消耗流量";

    protected override void Awake()
    {
        base.Awake();
        RegisterMessage(this, m_listeningCmds);
        if (PreSetComponent("Txt_Msg") is Text msg) msg.Value = ZNLMultiLangManager.UI_TEXT(FreeOfDataText);
    }

    public override void OnMessage(IMessage message)
    {
        if (message.Name != NotiConst.LOCAL_EXTRACT) return;
        if (message.Body is not System.Collections.IList { Count: > 0 } payload || payload[0] is not float progress) return;
        if (PreSetComponent("Txt_Progress") is Text text)
            text.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.}%", progress * 100f);
        if (PreSetComponent("Slider_Progress") is Slider slider) slider.Value = progress;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RemoveMessage(this, m_listeningCmds);
    }

    // The board runs before the Lua game, so its pre-set components are read here rather than through the Lua bridge.
    private EngineObject? PreSetComponent(string key)
    {
        if (m_preSetupUIComponents is null) return null;
        foreach (var pair in m_preSetupUIComponents)
            if (pair is not null && pair.name == key) return pair.data is { } d && EngineObject.IsAlive(d) ? d : null;
        return null;
    }
}
