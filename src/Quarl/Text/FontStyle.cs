namespace Quarl;

/// <summary>The style a run of text asks for; bold and italic combine.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
