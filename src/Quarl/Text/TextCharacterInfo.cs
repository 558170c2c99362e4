using System.Numerics;

namespace Quarl;

/// <summary>
/// One laid-out character: the pen position where it starts (x, and the top of its line as y) and
/// how far it moves the pen. Characters of truncated lines have a zero advance.
/// </summary>
public readonly record struct TextCharacterInfo(Vector2 CursorPosition, float Advance);
