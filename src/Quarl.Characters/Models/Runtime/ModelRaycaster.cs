using System.Numerics;

namespace Quarl.Characters.Models;

/// <summary>One drawable a ray met: where, and how far along the ray.</summary>
public readonly record struct ModelRaycastHit(ModelDrawable Drawable, Vector3 Point, Vector2 LocalPoint, float Distance);

/// <summary>
/// Finds the drawables of the model on its object under a ray or a point, by their evaluated triangles
/// (not their boxes), and masked drawables only where their masks show them. Only drawables drawn with an opacity above <see cref="OpacityThreshold"/> count;
/// hits come front-most first.
/// </summary>
public sealed class ModelRaycaster : Component
{
    [SerializedField] private float _opacityThreshold;
    private readonly List<ModelRaycastHit> _scratch = new();

    /// <summary>Drawables drawn at this opacity or below are passed through.</summary>
    public float OpacityThreshold { get => _opacityThreshold; set => _opacityThreshold = Math.Clamp(value, 0f, 1f); }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the drawables <paramref name="ray"/> meets; answers how many.</summary>
    public int Raycast(Ray ray, List<ModelRaycastHit> results, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (GetComponent<CharacterModel>() is not { } model) return 0;
        foreach (var d in model.Drawables)
        {
            if (d.IsDestroyed || !d.IsActiveAndEnabled || d.RenderOpacity <= _opacityThreshold || d.Info is not { } info) continue;
            var toLocal = d.Transform.WorldToLocal;
            var origin = Vector3.Transform(ray.Origin, toLocal);
            var dir = Vector3.TransformNormal(ray.Direction, toLocal);
            Vector2 local;
            if (MathF.Abs(dir.Z) < 1e-12f)
            {
                if (MathF.Abs(origin.Z) > 1e-6f) continue;
                local = new Vector2(origin.X, origin.Y);
            }
            else
            {
                float t = -origin.Z / dir.Z;
                if (t < 0f) continue;
                local = new Vector2(origin.X + dir.X * t, origin.Y + dir.Y * t);
            }
            if (!Contains(d, info, local) || !InsideMasks(model, info, local)) continue;
            var world = Vector3.Transform(new Vector3(local, 0f), d.Transform.LocalToWorld);
            float distance = Vector3.Distance(ray.Origin, world);
            if (distance > maxDistance) continue;
            results.Add(new ModelRaycastHit(d, world, local, distance));
        }
        results.Sort(static (a, b) => b.Drawable.RenderOrder.CompareTo(a.Drawable.RenderOrder));
        return results.Count;
    }

    /// <summary>The drawables under a world point, looking along the model's z axis.</summary>
    public int Raycast(Vector3 worldPoint, List<ModelRaycastHit> results)
    {
        var forward = Vector3.TransformNormal(Vector3.UnitZ, Transform.LocalToWorld);
        if (forward == Vector3.Zero) forward = Vector3.UnitZ;
        return Raycast(new Ray(worldPoint - forward * 1000f, forward), results);
    }

    /// <summary>The front-most drawable under a world point, or null.</summary>
    public ModelDrawable? DrawableAt(Vector3 worldPoint) => Raycast(worldPoint, _scratch) > 0 ? _scratch[0].Drawable : null;

    /// <summary>A masked drawable shows only where its masks cover (or do not, inverted), so it is hit only there.</summary>
    private static bool InsideMasks(CharacterModel model, ModelDrawableInfo info, Vector2 p)
    {
        if (info.MaskIndices.Length == 0) return true;
        bool covered = false;
        foreach (int m in info.MaskIndices)
            if (model.Drawables[m] is { } masker && masker.Info is { } mi && Contains(masker, mi, p)) { covered = true; break; }
        return covered != info.InvertMask;
    }

    private static bool Contains(ModelDrawable d, ModelDrawableInfo info, Vector2 p)
    {
        var box = d.LocalBounds;
        if (p.X < box.Min.X || p.X > box.Max.X || p.Y < box.Min.Y || p.Y > box.Max.Y) return false;
        var pos = d.VertexPositions;
        var tris = info.TriangleIndices;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = new Vector2(pos[tris[i] * 2], pos[tris[i] * 2 + 1]);
            var b = new Vector2(pos[tris[i + 1] * 2], pos[tris[i + 1] * 2 + 1]);
            var c = new Vector2(pos[tris[i + 2] * 2], pos[tris[i + 2] * 2 + 1]);
            if (InTriangle(p, a, b, c)) return true;
        }
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
