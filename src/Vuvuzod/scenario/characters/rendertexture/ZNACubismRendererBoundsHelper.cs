using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>Box arithmetic over a model's drawable renderers, as the model cameras frame them.</summary>
public static class ZNACubismRendererBoundsHelper
{
    /// <summary>
    /// The flat box (z extent 0) around the world boxes of <paramref name="renderers"/>, at the depth of the
    /// first one's centre. The array must hold at least one renderer.
    /// </summary>
    public static Bounds GetMeshRendererBoundsFast(IReadOnlyList<Renderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        if (renderers.Count == 0) throw new ArgumentException("the box of no renderers is undefined", nameof(renderers));
        var first = renderers[0].Bounds;
        float minX = GetBoundsMinX(first), minY = GetBoundsMinY(first), maxX = GetBoundsMaxX(first), maxY = GetBoundsMaxY(first);
        float z = first.Center.Z;
        for (int i = 1; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is null || r.IsDestroyed) continue;
            var b = r.Bounds;
            minX = MathF.Min(minX, GetBoundsMinX(b));
            minY = MathF.Min(minY, GetBoundsMinY(b));
            maxX = MathF.Max(maxX, GetBoundsMaxX(b));
            maxY = MathF.Max(maxY, GetBoundsMaxY(b));
        }
        return new Bounds
        {
            Center = new Vector3((maxX + minX) / 2f, (maxY + minY) / 2f, z),
            Extents = new Vector3((maxX - minX) / 2f, (maxY - minY) / 2f, 0f),
        };
    }

    public static float GetBoundsMinX(Bounds bounds) => bounds.Center.X - bounds.Extents.X;
    public static float GetBoundsMinY(Bounds bounds) => bounds.Center.Y - bounds.Extents.Y;
    public static float GetBoundsMaxX(Bounds bounds) => bounds.Center.X + bounds.Extents.X;
    public static float GetBoundsMaxY(Bounds bounds) => bounds.Center.Y + bounds.Extents.Y;
}
