/*
 * Turns controller JSON into a linked state machine in one pass: clips are collected first, then
 * each layer is filled with its behaviours, states and transitions. Transitions carry only target
 * names until the closing Validate call resolves them to indexes, so a state may point to one that
 * comes later in its layer. Checks run before the matching constructor or Add call, so bad data is
 * reported with the controller, layer or state it belongs to. Nothing is returned unless the whole
 * text passes.
 */
using System.Text.Json;

namespace Quarl.Animation;

public sealed partial class AnimatorController
{
    /// <summary>
    /// Reads a controller file:
    /// <c>{"name", "clips": [clip...], "layers": [{"name", "weight"?, "defaultState"?, "behaviours"?: [name],
    /// "states": [{"name", "clip"?, "speed"?, "behaviours"?: [name], "transitions"?: [{"to", "exitTime", "duration"?,
    /// "fixedDuration"?, "offset"?}]}]}]}</c>. A state's "clip" names a clip of the file's "clips" list (see
    /// <see cref="AnimationClip.FromJson(string)"/>), else one found through the resolver of the two-argument form. Behaviour
    /// names must be registered in <see cref="StateBehaviourRegistry"/>. Throws <see cref="AnimationDataException"/>
    /// on any fault; nothing is created from names outside the registry.
    /// </summary>
    public static AnimatorController FromJson(string json) => FromJson(json, null);

    /// <inheritdoc cref="FromJson(string)"/>
    public static AnimatorController FromJson(string json, IAnimationAssetResolver? resolver)
    {
        using var doc = AnimationJson.Parse(json, "animator controller");
        var root = doc.RootElement;
        var j = new AnimationJson("animator controller");
        j.Object(root, "the controller");
        var name = j.String(root, "name", "controller") ?? "controller";
        // Replaces the first reader so that faults from here on carry the controller's name.
        j = new AnimationJson($"animator controller '{name}'");
        var controller = new AnimatorController(name);

        // Clips are read ahead of the layers because states look them up by name; the match is
        // case-sensitive.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in j.Array(root, "clips", "controller"))
        {
            var clip = AnimationClip.Read(c, resolver, $"animator controller '{name}', clip");
            if (!clips.TryAdd(clip.Name, clip)) throw j.Fault($"two clips are named '{clip.Name}'");
        }

        foreach (var l in j.Array(root, "layers", "controller", required: true))
        {
            j.Object(l, "a layer");
            var layerName = j.String(l, "name", "layer", required: true)!;
            var where = $"layer '{layerName}'";
            var layer = new AnimatorLayer(layerName, j.Number(l, "weight", where, 1f))
            {
                DefaultState = j.String(l, "defaultState", where),
            };
            foreach (var b in ReadBehaviours(j, l, where)) layer.AddBehaviour(b);
            foreach (var s in j.Array(l, "states", where, required: true))
            {
                j.Object(s, $"a state of {where}");
                var stateName = j.String(s, "name", $"a state of {where}", required: true)!;
                var sw = $"state '{stateName}'";
                AnimationClip? clip = null;
                var clipRef = j.String(s, "clip", sw);
                // The file's own clip wins over a resolver clip of the same name. With no
                // resolver, or one that returns null, the state is a fault; a state without "clip"
                // keeps null and lasts one second.
                if (clipRef is not null && !clips.TryGetValue(clipRef, out clip))
                    clip = resolver?.ResolveClip(clipRef) ?? throw j.Fault($"{sw} plays unknown clip '{clipRef}'");
                float speed = j.Number(s, "speed", sw, 1f);
                // Zero and negative speeds pass; the AnimatorState constructor would reject a
                // non-finite one with an ArgumentOutOfRangeException instead of a data fault.
                if (!float.IsFinite(speed)) throw j.Fault($"{sw}: \"speed\" must be finite");
                var state = new AnimatorState(stateName, clip, speed);
                foreach (var b in ReadBehaviours(j, s, sw)) state.AddBehaviour(b);
                foreach (var t in j.Array(s, "transitions", sw))
                {
                    j.Object(t, $"a transition of {sw}");
                    var to = j.String(t, "to", $"a transition of {sw}", required: true)!;
                    var tw = $"transition {stateName} -> {to}";
                    float exit = j.Number(t, "exitTime", tw, 1f);
                    float duration = j.Number(t, "duration", tw, 0f);
                    // The negated comparison also catches NaN, for which every ordered comparison
                    // is false.
                    if (!(exit >= 0f) || !float.IsFinite(exit)) throw j.Fault($"{tw}: \"exitTime\" must be finite and 0 or more");
                    if (!(duration >= 0f) || !float.IsFinite(duration)) throw j.Fault($"{tw}: \"duration\" must be finite and 0 or more");
                    // With "duration" 0.5 and a source state 2 seconds long, the fade takes 0.5
                    // seconds when fixed and 1 second when not.
                    state.AddTransition(new AnimatorTransition(to, exit, duration,
                        j.Bool(t, "fixedDuration", tw, true), j.Number(t, "offset", tw, 0f)));
                }
                // Tested before AddState, which would throw an ArgumentException for the same
                // duplicate.
                if (layer.FindState(stateName) >= 0) throw j.Fault($"{where} has two states named '{stateName}'");
                layer.AddState(state);
            }
            // AddLayer accepts duplicate names, and FindLayer would then only ever find the first.
            if (controller.FindLayer(layerName) >= 0) throw j.Fault($"two layers are named '{layerName}'");
            controller.AddLayer(layer);
        }
        // Must follow the last AddLayer, which clears the validated flag. It also rejects an empty
        // layer list, a layer without states and an unknown default state.
        controller.Validate();
        return controller;
    }

    private static List<Type> ReadBehaviours(AnimationJson j, JsonElement owner, string where)
    {
        var list = new List<Type>();
        foreach (var b in j.Array(owner, "behaviours", where))
        {
            // GetString would return null for a JSON null and throw InvalidOperationException for
            // a number, so the kind is tested first.
            if (b.ValueKind != JsonValueKind.String) throw j.Fault($"{where}: behaviours are named by strings");
            var bn = b.GetString()!;
            if (!StateBehaviourRegistry.TryGet(bn, out var type)) throw j.Fault($"{where}: behaviour '{bn}' is not registered");
            list.Add(type);
        }
        return list;
    }
}
