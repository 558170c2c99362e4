using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>Keeps the text on its object from wrapping at spaces: spaces and tabs become no-break spaces.</summary>
public class NonBreakingSpaceText : UIComponent
{
    public const string NonBreakingSpace = "\u00A0";
    public const string NonTabSpace = "\u00A0\u00A0\u00A0\u00A0";

    public Text? txt;
    private Text? m_watched;

    protected override void Awake()
    {
        txt = GetComponent<Text>();
        OnTextChange();
        if (txt is not null)
        {
            m_watched = txt;
            txt.LayoutDirtied += OnLayoutDirtied;
        }
    }

    protected override void OnDestroy()
    {
        if (m_watched is not null) m_watched.LayoutDirtied -= OnLayoutDirtied;
        m_watched = null;
    }

    private void OnLayoutDirtied(Graphic _) => OnTextChange();

    public void OnTextChange()
    {
        if (!EngineObject.IsAlive(txt)) return;
        var value = txt!.Value;
        if (value.Contains(' ')) value = value.Replace(" ", NonBreakingSpace, StringComparison.Ordinal);
        if (value.Contains('\t')) value = value.Replace("\t", NonTabSpace, StringComparison.Ordinal);
        // The assignment marks the layout dirty again; that second run finds nothing left to replace.
        txt.Value = value;
    }
}
