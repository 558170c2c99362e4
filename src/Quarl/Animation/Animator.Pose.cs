/*
 * Connects clip curves to the members they drive and writes the blended pose. Bind gives every
 * distinct binding key one index, shared by all layers and clips, so that values for the same
 * member meet in the same slot of the pose arrays. ApplyPose then evaluates the current and next
 * clip of each layer, blends them by transition progress, lays the layers over each other and
 * writes the results. Bind must have run for the current layers first, which Update ensures.
 */
namespace Quarl.Animation;

public sealed partial class Animator
{
    /// <summary>One animated thing on the object or below it: a component member or an object's activity.</summary>
    private sealed class Binding
    {
        public Component? Component;
        public Action<Component, float>? Setter;
        public SceneObject? ActivityTarget;
        // Value when bound; a clip that does not animate this thing contributes it to a blend.
        public float Rest;
    }

    /// <summary>How one clip's curves map onto the animator's bindings.</summary>
    private sealed class ClipBinding(AnimationClip clip, int[] curveToBinding)
    {
        public readonly AnimationClip Clip = clip;
        public readonly int[] CurveToBinding = curveToBinding;
        public int[] BindingToCurve = [];
    }

    private bool _bound;
    private Binding[] _bindings = [];
    /// <summary>
    /// Indexed by layer, then by state; null for a state without a clip.
    /// </summary>
    private ClipBinding?[][] _stateClips = [];
    private float[] _poseValue = [];
    private bool[] _poseSet = [];
    private bool[] _touched = [];
    private int[] _touchedList = [];

    /// <summary>Binds the controller's curves to the object's hierarchy again (after it changed) and re-reads
    /// the resting values of what they drive.</summary>
    public void Rebind()
    {
        // Without a controller the flag stays false, and binding waits for an Update that has one.
        // Resting values are whatever the members hold at that moment, including values an
        // animation wrote earlier.
        _bound = false;
        _receivers.Clear();
        if (_controller is not null) Bind();
    }

    private void Bind()
    {
        _bound = true;
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        var bindings = new List<Binding>();
        var clips = new Dictionary<AnimationClip, ClipBinding>();
        _stateClips = new ClipBinding?[_layers.Length][];
        for (int li = 0; li < _layers.Length; li++)
        {
            var states = _layers[li].Definition.States;
            var row = new ClipBinding?[states.Count];
            for (int si = 0; si < states.Count; si++)
            {
                var clip = states[si].Clip;
                if (clip is null) continue;
                // States that share a clip share one ClipBinding, also across layers.
                if (!clips.TryGetValue(clip, out var cb))
                {
                    var map = new int[clip.Curves.Count];
                    for (int ci = 0; ci < map.Length; ci++)
                    {
                        var curve = clip.Curves[ci];
                        if (!keys.TryGetValue(curve.BindingKey, out int b))
                        {
                            b = bindings.Count;
                            bindings.Add(Resolve(curve, clip));
                            keys.Add(curve.BindingKey, b);
                        }
                        map[ci] = b;
                    }
                    cb = new ClipBinding(clip, map);
                    clips.Add(clip, cb);
                }
                row[si] = cb;
            }
            _stateClips[li] = row;
        }
        // Needs a second pass, because the number of bindings is known only once all clips have
        // been mapped. If two curves of a clip share a key, the later one wins, as it also does
        // when ApplyPose writes curves directly.
        foreach (var cb in clips.Values)
        {
            var reverse = new int[bindings.Count];
            Array.Fill(reverse, -1);
            for (int ci = 0; ci < cb.CurveToBinding.Length; ci++) reverse[cb.CurveToBinding[ci]] = ci;
            cb.BindingToCurve = reverse;
        }
        _bindings = bindings.ToArray();
        _poseValue = new float[_bindings.Length];
        _poseSet = new bool[_bindings.Length];
        _touched = new bool[_bindings.Length];
        _touchedList = new int[_bindings.Length];
    }

    /// <summary>
    /// On failure this warns and returns a binding without setter or target. It still takes an
    /// index, so the maps stay aligned, and Write does nothing for it.
    /// </summary>
    private Binding Resolve(ClipCurve curve, AnimationClip clip)
    {
        var binding = new Binding();
        var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
        if (target is null)
        {
            EngineLog.Warning($"animator '{Name}': clip '{clip.Name}' animates missing object '{curve.Path}'");
            return binding;
        }
        if (curve.IsActivity)
        {
            binding.ActivityTarget = target.SceneObject;
            binding.Rest = target.SceneObject.ActiveSelf ? 1f : 0f;
            return binding;
        }
        var obj = target.SceneObject;
        Component? component = null;
        for (int i = 0; i < obj.ComponentCount && component is null; i++)
        {
            var c = obj.GetComponentAt(i);
            // Walking up the base types lets a curve name a base class of the component. The first
            // match in component order is taken.
            for (var t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == curve.ComponentType || t.FullName == curve.ComponentType) { component = c; break; }
        }
        if (component is null)
        {
            EngineLog.Warning($"animator '{Name}': clip '{clip.Name}' animates a {curve.ComponentType} that '{obj.Name}' does not have");
            return binding;
        }
        var access = MemberAccess.For(component.GetType(), curve.Property!);
        if (access is null)
        {
            EngineLog.Warning($"animator '{Name}': clip '{clip.Name}' animates '{curve.Property}', which {component.GetType().Name} has no writable number for");
            return binding;
        }
        binding.Component = component;
        binding.Setter = access.Set;
        // If the read throws, the binding can still be written and Rest stays 0.
        try { binding.Rest = access.Get(component); }
        catch (Exception e) { EngineLog.Exception(e, $"animator '{Name}': reading {curve.ComponentType}.{curve.Property}"); }
        return binding;
    }

    private void ApplyPose()
    {
        var bindings = _bindings;
        if (bindings.Length == 0) return;
        if (_layers.Length == 1 && !_layers[0].InTransition && _layers[0].Current.State >= 0)
        {
            // One layer playing one clip, the usual case: no blending to work out.
            var only = _stateClips[0][_layers[0].Current.State];
            if (only is null) return;
            float time = ClipTime(only.Clip, _layers[0].Current.Time);
            var curves = only.Clip.Curves;
            var map = only.CurveToBinding;
            // Members this clip does not animate are not written and keep their last value.
            for (int ci = 0; ci < map.Length; ci++) Write(bindings[map[ci]], curves[ci].Curve.Evaluate(time));
            return;
        }
        // Cleared once per pose and not per layer, since upper layers need to know what lower ones
        // have set.
        Array.Clear(_poseSet);
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Current.State < 0) continue;
            // The bottom layer counts in full whatever its Weight says, as there is nothing below
            // it to mix with.
            float layerWeight = li == 0 ? 1f : l.Weight;
            if (layerWeight <= 0f) continue;
            var row = _stateClips[li];
            var current = row[l.Current.State];
            var next = l.InTransition ? row[l.Next.State] : null;
            // With no clip on either side the layer leaves the lower layers' result untouched.
            if (current is null && next is null) continue;
            // With 0.1 of 0.4 seconds elapsed the next state weighs 0.25 and the current one 0.75.
            // A transition of zero length counts as complete, which also avoids dividing by zero.
            float nextWeight = !l.InTransition ? 0f : l.TransitionSeconds <= 0f ? 1f : QMath.Clamp01(l.TransitionElapsed / l.TransitionSeconds);

            // Collects the union of both clips' bindings, so a member animated by just one of them
            // blends with its resting value.
            int touched = 0;
            touched = Mark(current, touched);
            touched = Mark(next, touched);
            float currentTime = current is null ? 0f : ClipTime(current.Clip, l.Current.Time);
            float nextTime = next is null ? 0f : ClipTime(next.Clip, l.Next.Time);
            for (int k = 0; k < touched; k++)
            {
                int b = _touchedList[k];
                // Resetting the mark here leaves the array all false for the next layer without a
                // full clear.
                _touched[b] = false;
                float v = ValueOf(current, b, currentTime) * (1f - nextWeight);
                if (l.InTransition) v += ValueOf(next, b, nextTime) * nextWeight;
                if (layerWeight < 1f)
                {
                    float below = _poseSet[b] ? _poseValue[b] : bindings[b].Rest;
                    // With 2 below, 6 from this layer and weight 0.25 the result is 2 + 4 * 0.25 =
                    // 3. Where no lower layer set a value, the resting value stands in for it.
                    v = below + (v - below) * layerWeight;
                }
                _poseValue[b] = v;
                _poseSet[b] = true;
            }
        }
        // Writing waits until all layers are mixed, so a setter runs once per pose with the final
        // value.
        for (int b = 0; b < bindings.Length; b++)
            if (_poseSet[b]) Write(bindings[b], _poseValue[b]);
    }

    private void Write(Binding binding, float v)
    {
        if (binding.Setter is not null)
        {
            var c = binding.Component!;
            if (c.IsDestroyed) return;
            try { binding.Setter(c, v); }
            catch (Exception e) { EngineLog.Exception(e, $"animator '{Name}': writing {c.GetType().Name}"); }
        }
        else if (binding.ActivityTarget is { } obj && !obj.IsDestroyed)
        {
            // Activity is blended as a number from 0 to 1 and cut at one half; exactly 0.5 means
            // inactive. SetActive is called on a change only.
            bool active = v > 0.5f;
            if (obj.ActiveSelf != active) obj.SetActive(active);
        }
    }

    /// <summary>
    /// Adds the clip's bindings that are not yet marked to _touchedList and returns the new count.
    /// Since a binding enters at most once, a list as long as _bindings is enough.
    /// </summary>
    private int Mark(ClipBinding? cb, int touched)
    {
        if (cb is null) return touched;
        var map = cb.CurveToBinding;
        for (int i = 0; i < map.Length; i++)
        {
            int b = map[i];
            if (_touched[b]) continue;
            _touched[b] = true;
            _touchedList[touched++] = b;
        }
        return touched;
    }

    private float ValueOf(ClipBinding? cb, int binding, float time)
    {
        if (cb is null) return _bindings[binding].Rest;
        int ci = cb.BindingToCurve[binding];
        return ci < 0 ? _bindings[binding].Rest : cb.Clip.Curves[ci].Curve.Evaluate(time);
    }

    /// <summary>
    /// Maps state time, which keeps growing, to a time inside the clip. For a looping clip of
    /// length 2, 5.5 becomes 1.5, -0.5 becomes 1.5 and exactly 2 becomes 0; other clips hold their
    /// first or last instant.
    /// </summary>
    private static float ClipTime(AnimationClip clip, float time)
    {
        float length = clip.Length;
        if (length <= 0f) return 0f;
        if (clip.IsLooping)
        {
            float t = time - MathF.Floor(time / length) * length;
            // Guards against a tiny negative result from rounding.
            return t < 0f ? 0f : t;
        }
        return time < 0f ? 0f : time > length ? length : time;
    }
}
