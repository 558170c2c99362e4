using System.Numerics;

namespace Quarl.UI;

public partial class Image
{
    // Directions around a point in clockwise order (y up): up, right, down, left.
    private static readonly Vector2[] s_directions = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    private void BuildFilled(MeshBuilder mesh, Sprite sprite, Rect r)
    {
        if (_fillAmount <= 0) return;
        var uvRect = sprite.UvRect;
        var color = (Color32)Color;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * _fillAmount, uw = uvRect.Width * _fillAmount;
                if (_fillOrigin == (int)HorizontalFillOrigin.Right)
                    mesh.AddRectangle(new Vector2(r.XMax - w, r.YMin), r.Max, new Vector2(uvRect.XMax - uw, uvRect.YMin), uvRect.Max, color);
                else
                    mesh.AddRectangle(r.Min, new Vector2(r.XMin + w, r.YMax), uvRect.Min, new Vector2(uvRect.XMin + uw, uvRect.YMax), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * _fillAmount, uh = uvRect.Height * _fillAmount;
                if (_fillOrigin == (int)VerticalFillOrigin.Top)
                    mesh.AddRectangle(new Vector2(r.XMin, r.YMax - h), r.Max, new Vector2(uvRect.XMin, uvRect.YMax - uh), uvRect.Max, color);
                else
                    mesh.AddRectangle(r.Min, new Vector2(r.XMax, r.YMin + h), uvRect.Min, new Vector2(uvRect.XMax, uvRect.YMin + uh), color);
                return;
            }
            case FillMethod.Radial90:
            {
                int corner = Math.Clamp(_fillOrigin, 0, 3);
                // Corners in the order of the origin enumeration, each turning from direction i to i + 1.
                Vector2 p = corner switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                AddSweep(mesh, r, uvRect, p, corner, _fillClockwise ? 1 : -1, _fillAmount, color, 1);
                return;
            }
            case FillMethod.Radial180:
            {
                int origin = Math.Clamp(_fillOrigin, 0, 3);
                Vector2 p = origin switch
                {
                    0 => new Vector2(r.Center.X, r.YMin),
                    1 => new Vector2(r.XMin, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax),
                    _ => new Vector2(r.XMax, r.Center.Y),
                };
                int start = _fillClockwise ? (origin + 3) % 4 : (origin + 1) % 4;
                AddSweep(mesh, r, uvRect, p, start, _fillClockwise ? 1 : -1, _fillAmount, color, 2);
                return;
            }
            default:
            {
                int origin = Math.Clamp(_fillOrigin, 0, 3);
                int start = origin switch { 0 => 2, 1 => 1, 2 => 0, _ => 3 };
                AddSweep(mesh, r, uvRect, r.Center, start, _fillClockwise ? 1 : -1, _fillAmount, color, 4);
                return;
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="quarters"/> quarter-turns around <paramref name="pivot"/>, starting at direction
    /// <paramref name="start"/> and stepping by <paramref name="step"/>; each quarter is the part of the
    /// rectangle between two neighbouring directions, revealed by angle.
    /// </summary>
    private static void AddSweep(MeshBuilder mesh, Rect r, Rect uvRect, Vector2 pivot, int start, int step, float amount, Color32 color, int quarters)
    {
        for (int q = 0; q < quarters; q++)
        {
            float part = QMath.Clamp01(amount * quarters - q);
            if (part <= 0) break;
            var da = s_directions[Mod(start + q * step, 4)];
            var db = s_directions[Mod(start + (q + 1) * step, 4)];
            var ea = da * Extent(r, pivot, da);
            var eb = db * Extent(r, pivot, db);
            AddQuarter(mesh, r, uvRect, pivot, ea, eb, part, color);
        }
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static float Extent(Rect r, Vector2 p, Vector2 d) =>
        d.Y > 0 ? r.YMax - p.Y : d.X > 0 ? r.XMax - p.X : d.Y < 0 ? p.Y - r.YMin : p.X - r.XMin;

    /// <summary>
    /// The part of the parallelogram pivot + a·ea + b·eb (a, b in 0..1) within <paramref name="part"/> of a
    /// quarter-turn from the ea edge: the pivot, the far end of ea, the far corner once past half, and
    /// the point the turning ray reaches on the far edges.
    /// </summary>
    private static void AddQuarter(MeshBuilder mesh, Rect r, Rect uvRect, Vector2 pivot, Vector2 ea, Vector2 eb, float part, Color32 color)
    {
        if (ea == Vector2.Zero || eb == Vector2.Zero) return;
        float angle = part * MathF.PI * 0.5f;
        float a, b;
        if (part <= 0.5f) { a = 1; b = MathF.Tan(angle); }
        else { a = part >= 1 ? 0 : 1 / MathF.Tan(angle); b = 1; }
        var p0 = pivot;
        var p1 = pivot + ea;
        var p3 = pivot + ea * a + eb * b;
        var p2 = part > 0.5f ? pivot + ea + eb : p3;
        mesh.AddQuad(V(p0), V(p1), V(p2), V(p3));

        UIVertex V(Vector2 p)
        {
            var n = r.Width > 0 && r.Height > 0 ? (p - r.Min) / r.Size : Vector2.Zero;
            return new UIVertex(new Vector3(p, 0), color, uvRect.Min + n * uvRect.Size);
        }
    }
}
