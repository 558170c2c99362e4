using System.Numerics;

namespace Quarl;

/// <summary>Where one sprite lies in an atlas: page, rectangle in pixels (origin bottom-left), pivot, scale and border.</summary>
public readonly record struct PackedSprite(string Name, int Page, Rect Rect, Vector2 Pivot, float PixelsPerUnit, Vector4 Border);
