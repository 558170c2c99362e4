using Quarl;

namespace Vuvuzod.Widgets;

public partial class RichText
{
    /// <summary>One link: its NAME, its vertex range and its boxes (one per line) in local space.</summary>
    public sealed class HrefInfo
    {
        public string name = string.Empty;
        public int startIndex;
        public int endIndex;
        public readonly List<Rect> boxes = new();
    }

    /// <summary>One underline: its colour as written, its vertex range and its boxes.</summary>
    public sealed class UnderlineInfo
    {
        public string colorStr = string.Empty;
        public int startIndex;
        public int endIndex;
        public readonly List<Rect> boxes = new();
    }

    /// <summary>The click event of a link: one string, the link's NAME.</summary>
    public sealed class HrefClickEvent : WidgetEvent<string>
    {
    }
}
