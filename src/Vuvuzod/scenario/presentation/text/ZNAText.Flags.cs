using Quarl;

namespace Vuvuzod.Scenario.Presentation;

// The typewriter text's records that sentences fill in; the text component itself lives beside them.
public partial class ZNAText
{
    /// <summary>Where the typewriter pauses (character position in the tag-free text) and for how long.</summary>
    public sealed class FadePauseFlag
    {
        public int index;
        public float duration;
    }

    /// <summary>An inline icon that replaces one U+25A0 placeholder of the text, in order.</summary>
    public sealed class IconReplacer
    {
        public EngineObject? iconSpr;
        public float iconScale = 1f;
        public int holderCharIndex = -1;
        public EngineObject? icon;
    }
}
