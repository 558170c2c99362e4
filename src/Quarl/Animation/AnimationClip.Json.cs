/*
 * Builds an AnimationClip from JSON, checking the data as it goes. Both FromJson overloads end in
 * Read, which takes the name first, then curves, activity curves, events and finally the optional
 * length. ReadCurve and ReadWrap serve both kinds of curve, and the AnimationJson reader passed to
 * them supplies typed values and the exceptions for bad data. References to outside objects are
 * looked up through the resolver while reading, so a returned clip has its event objects in place.
 */
using System.Text.Json;

namespace Quarl.Animation;

public sealed partial class AnimationClip
{
    /// <summary>
    /// Reads a clip file:
    /// <c>{"name", "length"?, "loop"?, "curves": [{"path", "component", "property", "keys", "preWrap"?, "postWrap"?}],
    /// "activity": [{"path", "keys"}], "events": [{"time", "function", "string"?, "float"?, "int"?, "object"?}]}</c>.
    /// A key is <c>{"time", "value", "in"?, "out"?}</c> or <c>[time, value, in?, out?]</c>; "inf" makes a step.
    /// Throws <see cref="AnimationDataException"/> on any fault.
    /// </summary>
    public static AnimationClip FromJson(string json) => FromJson(json, null);

    /// <inheritdoc cref="FromJson(string)"/>
    public static AnimationClip FromJson(string json, IAnimationAssetResolver? resolver)
    {
        // The document is disposed on return, so Read must not leave any JsonElement in the clip.
        using var doc = AnimationJson.Parse(json, "animation clip");
        return Read(doc.RootElement, resolver, "animation clip");
    }

    /// <summary>
    /// Works on an element of an already parsed document, which the caller must keep open during
    /// the call. The text in what starts the fault messages.
    /// </summary>
    internal static AnimationClip Read(JsonElement e, IAnimationAssetResolver? resolver, string what)
    {
        var j = new AnimationJson(what);
        j.Object(e, "a clip");
        var name = j.String(e, "name", "clip", required: true)!;
        // The reader is replaced once the name is known, so that later faults say which clip they
        // are about.
        j = new AnimationJson($"{what} '{name}'");
        var clip = new AnimationClip(name) { IsLooping = j.Bool(e, "loop", "clip", false) };
        foreach (var c in j.Array(e, "curves", "clip"))
        {
            j.Object(c, "a curve");
            var path = j.String(c, "path", "curve") ?? string.Empty;
            var component = j.String(c, "component", "curve", required: true)!;
            var property = j.String(c, "property", "curve", required: true)!;
            // Tangents are taken from the file here; the activity curves below force steps
            // instead.
            var curve = ReadCurve(j, c, $"curve {path}:{component}.{property}", step: false);
            clip.AddCurve(new ClipCurve(path, component, property, curve));
        }
        foreach (var c in j.Array(e, "activity", "clip"))
        {
            j.Object(c, "an activity curve");
            var path = j.String(c, "path", "activity curve") ?? string.Empty;
            clip.AddCurve(ClipCurve.ForActivity(path, ReadCurve(j, c, $"activity curve {path}", step: true)));
        }
        foreach (var ev in j.Array(e, "events", "clip"))
        {
            j.Object(ev, "an event");
            float time = j.Number(ev, "time", "event", 0f, required: true);
            // Checked here so that bad data gives the reader's own fault with its context.
            if (time < 0f || float.IsInfinity(time)) throw j.Fault("event: \"time\" must be finite and 0 or more");
            var function = j.String(ev, "function", "event", required: true)!;
            object? obj = null;
            var objRef = j.String(ev, "object", $"event {function}");
            if (objRef is not null)
            {
                // A missing resolver and a reference that resolves to null both end in the fault.
                // A clip with an event "object" therefore cannot be read through the overload
                // without a resolver.
                obj = resolver?.ResolveObject(objRef)
                    ?? throw j.Fault($"event {function}: object '{objRef}' cannot be found");
            }
            // AddEvent inserts by time, so events may stand in any order in the file; those with
            // equal times keep their file order.
            clip.AddEvent(new AnimationEvent(time, function)
            {
                StringArgument = j.String(ev, "string", $"event {function}"),
                FloatArgument = j.Number(ev, "float", $"event {function}", 0f),
                IntArgument = j.Integer(ev, "int", $"event {function}", 0),
                ObjectArgument = obj,
            });
        }
        // Length is set only when the file has it, since setting it turns off the computed value.
        // With a last key at 1.5 and an event at 2 the clip lasts 2 seconds; "length": 1 makes it
        // 1.
        if (e.TryGetProperty("length", out _))
        {
            float length = j.Number(e, "length", "clip", 0f);
            if (length < 0f || float.IsInfinity(length)) throw j.Fault("\"length\" must be finite and 0 or more");
            clip.Length = length;
        }
        return clip;
    }

    /// <summary>
    /// Reads the keys in file order without sorting them, and refuses a curve with none. The text
    /// in where names the curve in fault messages.
    /// </summary>
    private static AnimationCurve ReadCurve(AnimationJson j, JsonElement c, string where, bool step)
    {
        var keys = new List<Keyframe>();
        foreach (var k in j.Array(c, "keys", where, required: true))
        {
            float t, v, tin = 0f, tout = 0f;
            if (k.ValueKind == JsonValueKind.Array)
            {
                // Tangents left out stay 0: [0.5, 2, 1] is time 0.5, value 2, in-tangent 1 and
                // out-tangent 0.
                int n = k.GetArrayLength();
                if (n < 2 || n > 4) throw j.Fault($"{where}: a key array is [time, value, in?, out?]");
                t = j.Number(k[0], $"{where}: key time");
                v = j.Number(k[1], $"{where}: key value");
                if (n > 2) tin = j.Number(k[2], $"{where}: key in-tangent");
                if (n > 3) tout = j.Number(k[3], $"{where}: key out-tangent");
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                t = j.Number(k, "time", where, 0f, required: true);
                v = j.Number(k, "value", where, 0f, required: true);
                tin = j.Number(k, "in", where, 0f);
                tout = j.Number(k, "out", where, 0f);
            }
            else throw j.Fault($"{where}: a key is an object or an array");
            // Tangents are left out of this test because an infinite one is valid and marks a
            // step.
            if (!float.IsFinite(t) || !float.IsFinite(v)) throw j.Fault($"{where}: key time and value must be finite");
            // Activity is on or off, so any tangents in the file are overridden and the value
            // jumps from key to key instead of blending.
            if (step) { tin = float.PositiveInfinity; tout = float.PositiveInfinity; }
            keys.Add(new Keyframe(t, v, tin, tout));
        }
        if (keys.Count == 0) throw j.Fault($"{where} has no keys");
        return new AnimationCurve(keys.ToArray())
        {
            PreWrap = ReadWrap(j, c, "preWrap", where),
            PostWrap = ReadWrap(j, c, "postWrap", where),
        };
    }

    /// <summary>
    /// A missing mode means clamp. Matching is case-sensitive, so "pingpong" is a fault and not a
    /// silent clamp.
    /// </summary>
    private static CurveWrapMode ReadWrap(AnimationJson j, JsonElement c, string name, string where) =>
        j.String(c, name, where) switch
        {
            null or "clamp" => CurveWrapMode.Clamp,
            "loop" => CurveWrapMode.Loop,
            "pingPong" => CurveWrapMode.PingPong,
            var other => throw j.Fault($"{where}: \"{name}\" is clamp, loop or pingPong, not '{other}'"),
        };
}
