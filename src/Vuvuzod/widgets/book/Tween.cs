using System.Numerics;
using Quarl;

namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>Moves a point from one place to another with an ease-out curve, reporting each step (a let-go page).</summary>
public class Tween : Component
{
    public Vector3 from;
    public Vector3 to;
    public float duration;
    public Action<Vector3>? update;
    public Action? finish;
    public float elapsedtime;
    public bool working;

    /// <summary>Starts (or restarts) the tween on <paramref name="obj"/>, adding the component on first use.</summary>
    public static Tween ValueTo(SceneObject obj, Vector3 from, Vector3 to, float duration, Action<Vector3>? update, Action? finish)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var tween = obj.GetComponent<Tween>() ?? obj.AddComponent<Tween>();
        tween.from = from;
        tween.to = to;
        tween.duration = duration;
        tween.update = update;
        tween.finish = finish;
        tween.elapsedtime = 0f;
        tween.working = true;
        tween.Enabled = true;
        return tween;
    }

    protected override void Update()
    {
        if (!working) return;
        elapsedtime += GameTime.DeltaTime;
        if (duration > 0 && elapsedtime < duration)
        {
            float t = elapsedtime / duration;
            update?.Invoke(from + (to - from) * (t * (2f - t)));
            return;
        }
        update?.Invoke(to);
        working = false;
        Enabled = false;
        var done = finish;
        finish = null;
        done?.Invoke();
    }
}
