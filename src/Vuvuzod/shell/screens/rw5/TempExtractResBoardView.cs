using System.Globalization;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;

// RW5, not Vuvuzod.Shell like the rest of the folder: the client gives these screens a namespace of
// their own, and it stays whatever folder they sit in.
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
        if (PreSetComponent<Text>("Txt_Msg") is { } msg) msg.Value = ZNLMultiLangManager.UI_TEXT(FreeOfDataText);
    }

    public override void OnMessage(IMessage message)
    {
        if (message.Name != NotiConst.LOCAL_EXTRACT) return;
        if (message.Body is not System.Collections.IList { Count: > 0 } payload || payload[0] is not float progress) return;
        if (PreSetComponent<Text>("Txt_Progress") is { } text)
            text.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.}%", progress * 100f);
        if (PreSetComponent<Slider>("Slider_Progress") is { } slider) slider.Value = progress;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RemoveMessage(this, m_listeningCmds);
    }

    // The board runs before the Lua game, so its pre-set components are read here rather than through the
    // Lua bridge. A scene may name the component or the object that carries it.
    private T? PreSetComponent<T>(string key) where T : Component
    {
        if (m_preSetupUIComponents is null) return null;
        foreach (var pair in m_preSetupUIComponents)
        {
            if (pair is null || pair.name != key) continue;
            return pair.data switch
            {
                T c when EngineObject.IsAlive(c) => c,
                SceneObject go when EngineObject.IsAlive(go) => go.GetComponent<T>(),
                _ => null,
            };
        }
        return null;
    }
}
