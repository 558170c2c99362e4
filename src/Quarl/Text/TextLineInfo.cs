namespace Quarl;

/// <summary>One laid-out line: its first character (in the tag-free text), its height and the y of its top edge.</summary>
public readonly record struct TextLineInfo(int StartCharIndex, float Height, float TopY);
