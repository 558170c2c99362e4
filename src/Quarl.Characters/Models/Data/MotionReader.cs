using Quarl.Animation;

namespace Quarl.Characters.Models;

/// <summary>
/// Reads motion files into animator clips. A motion file (JSON, our own format):
/// <code>
/// { "name": "idle", "loop"?: true, "length"?: seconds,
///   "parameters"?: [{"id", "keys": [[time, value], ...], "interpolation"?: "linear"|"step"|"smooth"}],
///   "parts"?:      [{"id", "keys": [[time, opacity], ...], "interpolation"?}],
///   "events"?:     [{"time", "name": "LoopStart"|"MotionEnd"|"EmotionStart"|"EmotionEnd", "value"?: text}] }
/// </code>
/// Parameter curves drive <c>Parameters/{id}</c> (<see cref="ModelParameter.Value"/>), part curves
/// <c>Parts/{id}</c> (<see cref="ModelPart.Opacity"/>). Only the four event names above are accepted: an event
/// calls the method of that name on the model's components, so a file may not name any other method.
/// </summary>
public static class MotionReader
{
    /// <summary>The events a motion may carry.</summary>
    public static readonly IReadOnlyList<string> EventNames = ["LoopStart", "MotionEnd", "EmotionStart", "EmotionEnd"];

    public const string ParametersPath = "Parameters";
    public const string PartsPath = "Parts";
    public const int MaxCurves = 2048, MaxKeys = 65536, MaxEvents = 256;
    public const float MaxLength = 3600f;

    /// <summary>Reads one motion of <paramref name="model"/>; faults name <paramref name="file"/> and the place.</summary>
    public static AnimationClip Read(byte[] data, string file, ModelData model)
    {
        ArgumentNullException.ThrowIfNull(model);
        using var doc = DataNode.Parse(data, file);
        var root = new DataNode(doc.RootElement, file, "");
        string name = root.Name("name");
        var clip = new AnimationClip(name) { IsLooping = root.Bool("loop", false) };
        float end = 0f;
        foreach (var c in root.Items("parameters", MaxCurves))
        {
            c.Object();
            string id = c.Name("id");
            int p = model.FindParameter(id);
            if (p < 0) throw c.Fault("id", $"the model has no parameter \"{id}\"");
            var info = model.Parameters[p];
            var curve = ReadCurve(c, info.Min, info.Max, ref end);
            clip.AddCurve(new ClipCurve(ParametersPath + "/" + id, nameof(ModelParameter), nameof(ModelParameter.Value), curve));
        }
        foreach (var c in root.Items("parts", MaxCurves))
        {
            c.Object();
            string id = c.Name("id");
            if (model.FindPart(id) < 0) throw c.Fault("id", $"the model has no part \"{id}\"");
            var curve = ReadCurve(c, 0f, 1f, ref end);
            clip.AddCurve(new ClipCurve(PartsPath + "/" + id, nameof(ModelPart), nameof(ModelPart.Opacity), curve));
        }
        foreach (var e in root.Items("events", MaxEvents))
        {
            e.Object();
            float time = e.RequiredNumber("time", 0f, MaxLength);
            string fn = e.Name("name");
            if (!EventNames.Contains(fn)) throw e.Fault("name", $"\"{fn}\" is not a motion event ({string.Join(", ", EventNames)})");
            clip.AddEvent(new AnimationEvent(time, fn) { StringArgument = e.OptionalString("value") ?? string.Empty });
            end = MathF.Max(end, time);
        }
        if (root.Has("length"))
        {
            float length = root.RequiredNumber("length", 0f, MaxLength);
            if (length < end) throw root.Fault("length", $"is {length}; the keys and events run to {end}");
            clip.Length = length;
        }
        return clip;
    }

    /// <summary>A one-layer controller with a state per motion, starting in <paramref name="defaultMotion"/> (or the first).</summary>
    public static AnimatorController Controller(string modelName, IReadOnlyList<AnimationClip> motions, string? defaultMotion = null)
    {
        var layer = new AnimatorLayer("Base") { DefaultState = defaultMotion ?? motions[0].Name };
        foreach (var m in motions) layer.AddState(new AnimatorState(m.Name, m));
        var controller = new AnimatorController(modelName + " motions").AddLayer(layer);
        controller.Validate();
        return controller;
    }

    private static AnimationCurve ReadCurve(DataNode c, float min, float max, ref float end)
    {
        var keysNode = c.Get("keys");
        if (keysNode.Value.ValueKind != System.Text.Json.JsonValueKind.Array) throw keysNode.Fault("must be an array of [time, value] keys");
        int n = keysNode.Value.GetArrayLength();
        if (n is 0 or > MaxKeys) throw keysNode.Fault($"has {n} keys; 1 to {MaxKeys} are allowed");
        string interpolation = c.OptionalString("interpolation") ?? "linear";
        if (interpolation is not ("linear" or "step" or "smooth")) throw c.Fault("interpolation", $"\"{interpolation}\" is not linear, step or smooth");
        var times = new float[n];
        var values = new float[n];
        int i = 0;
        foreach (var k in keysNode.Value.EnumerateArray())
        {
            var kn = new DataNode(k, c.File, $"{keysNode.Path}[{i}]");
            if (k.ValueKind != System.Text.Json.JsonValueKind.Array || k.GetArrayLength() != 2) throw kn.Fault("a key is [time, value]");
            times[i] = new DataNode(k[0], c.File, kn.Path + "[0]").AsNumber(0f, MaxLength);
            values[i] = new DataNode(k[1], c.File, kn.Path + "[1]").AsNumber(min, max);
            if (i > 0 && !(times[i] > times[i - 1])) throw kn.Fault("key times must rise strictly");
            i++;
        }
        end = MathF.Max(end, times[n - 1]);
        var keys = new Keyframe[n];
        for (int k = 0; k < n; k++)
        {
            float inSlope = 0f, outSlope = 0f;
            switch (interpolation)
            {
                case "linear":
                    if (k > 0) inSlope = (values[k] - values[k - 1]) / (times[k] - times[k - 1]);
                    if (k + 1 < n) outSlope = (values[k + 1] - values[k]) / (times[k + 1] - times[k]);
                    break;
                case "step":
                    inSlope = outSlope = float.PositiveInfinity;
                    break;
            }
            keys[k] = new Keyframe(times[k], values[k], inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }
}
