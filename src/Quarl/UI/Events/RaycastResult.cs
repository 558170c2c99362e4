using System.Numerics;

namespace Quarl.UI;

/// <summary>One graphic under a screen point, with where it sits in the drawing order.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int CanvasRank, int Depth, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
