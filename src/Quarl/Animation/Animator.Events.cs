/*
 * Fires the clip events that playback passed in the current step. FireEvents walks the time
 * windows that StepLayer collected, finds the events inside them and hands them to Fire, which
 * calls the matching methods on the object's components. The receivers are looked up once per
 * function name and cached until the number of components changes or Rebind clears them.
 */
namespace Quarl.Animation;

public sealed partial class Animator
{
    private readonly record struct Receiver(Component Component, Action<Component, AnimationEvent> Invoke);

    private readonly Dictionary<string, Receiver[]> _receivers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at -1, which no real count equals, so the first lookup fills the cache.
    /// </summary>
    private int _receiversComponentCount = -1;

    private void FireEvents()
    {
        // Handlers may start more events (a play): copy the count, the list is refilled only by Step.
        int count = _eventWindows.Count;
        for (int w = 0; w < count && w < _eventWindows.Count; w++)
        {
            var window = _eventWindows[w];
            var clip = window.Clip;
            var events = clip.Events;
            float length = clip.Length;
            if (!clip.IsLooping || length <= 0f)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    float t = events[i].Time;
                    if (InWindow(t, window)) { Fire(events[i]); if (IsDestroyed) return; }
                }
                continue;
            }
            // Window times run on past the clip's length, so events are repeated per cycle. With
            // length 2 and a window from 1.9 to 2.1, cycles 0 and 1 are tried, and an event at
            // 0.05 fires as 2.05 in cycle 1.
            int first = (int)MathF.Floor(window.From / length);
            int last = (int)MathF.Floor(window.To / length);
            // A huge step on a short looping clip is not worth thousands of repeats of its events.
            if (last - first > 64) first = last - 64;
            for (int cycle = first; cycle <= last; cycle++)
            {
                float start = cycle * length;
                for (int i = 0; i < events.Count; i++)
                {
                    if (InWindow(start + events[i].Time, window)) { Fire(events[i]); if (IsDestroyed) return; }
                }
            }
        }
    }

    /// <summary>
    /// The start is left out because the previous window ended there and already fired that
    /// instant; a state just entered has no previous window, so it includes it.
    /// </summary>
    private static bool InWindow(float t, in EventWindow w) => (t > w.From || (w.IncludeFrom && t == w.From)) && t <= w.To;

    private void Fire(AnimationEvent e)
    {
        var receivers = ReceiversFor(e.FunctionName);
        if (receivers.Length == 0)
        {
            if (_warnedEvents.Add(e.FunctionName))
                EngineLog.Warning($"animator '{Name}': no component of '{SceneObject.Name}' has a method '{e.FunctionName}' for a clip event");
            return;
        }
        foreach (var r in receivers)
        {
            // An earlier receiver's handler may have destroyed this component.
            if (r.Component.IsDestroyed) continue;
            try { r.Invoke(r.Component, e); }
            catch (Exception ex) { EngineLog.Exception(ex, $"animator '{Name}': clip event {r.Component.GetType().Name}.{e.FunctionName}"); }
        }
    }

    private Receiver[] ReceiversFor(string function)
    {
        var obj = SceneObject;
        if (obj.ComponentCount != _receiversComponentCount)
        {
            _receivers.Clear();
            _receiversComponentCount = obj.ComponentCount;
        }
        if (_receivers.TryGetValue(function, out var found)) return found;
        var list = new List<Receiver>();
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            var invoke = EventMethodCache.Get(c.GetType(), function);
            if (invoke is not null) list.Add(new Receiver(c, invoke));
        }
        // An empty result is cached as well, so a name without receivers is not searched for
        // again.
        found = list.ToArray();
        _receivers[function] = found;
        return found;
    }
}
