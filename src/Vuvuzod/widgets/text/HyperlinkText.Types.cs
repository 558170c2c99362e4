using Quarl;
using Vuvuzod.Widgets;

namespace Moonquill;

public partial class HyperlinkText
{
    /// <summary>One link: its vertex range, its LINK, its colour and its boxes (one per line) in local space.</summary>
    public sealed class HyperlinkInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = string.Empty;
        public Color color;
        public readonly List<Rect> boxes = new();
    }

    /// <summary>The click event of a link: one string, the LINK.</summary>
    public sealed class HrefClickEvent : WidgetEvent<string>
    {
    }
}
