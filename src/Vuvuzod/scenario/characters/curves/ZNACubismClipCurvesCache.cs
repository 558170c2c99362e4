using System.Text.Json;
using System.Text.Json.Nodes;
using Quarl;
using Quarl.Animation;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The motion curves of a model, baked from its motion clips into a data asset, so that a cross-fade can
/// know where each motion starts and ends (the last key of the motion faded from, the first key and the value
/// at a time of the motion faded to). Files: <c>{"type": "ZNACubismClipCurvesCache", "data": {"motionCurves":
/// [{"motionName", "paramCurves": [{"name", "isPart", "curve": [[time, value, in, out], ...]}]}]}}</c>.
/// </summary>
public sealed class ZNACubismClipCurvesCache : DataAsset
{
    public const string TypeName = nameof(ZNACubismClipCurvesCache);

    public ZNAMotionCurveInfo[]? motionCurves;

    /// <summary>The first motion of that name, or null (also for no name).</summary>
    public ZNAMotionCurveInfo? FindMotionCurve(string? motionName)
    {
        if (motionCurves is null || string.IsNullOrEmpty(motionName)) return null;
        foreach (var m in motionCurves)
            if (m is not null && m.motionName == motionName) return m;
        return null;
    }

    public float GetParamEndPointFrameValueInMotion(string? motionName, string? parameterID, bool isLastFrame, float defaultValue) =>
        FindMotionCurve(motionName) is { } m ? m.GetEndPointFrameValue(parameterID, false, isLastFrame, defaultValue) : defaultValue;

    public float GetPartEndPointFrameOpacityInMotion(string? motionName, string? partID, bool isLastFrame, float defaultValue) =>
        FindMotionCurve(motionName) is { } m ? m.GetEndPointFrameValue(partID, true, isLastFrame, defaultValue) : defaultValue;

    public float GetParamValueInMotion(string? motionName, string? parameterID, float time, float defaultValue) =>
        FindMotionCurve(motionName) is { } m ? m.GetValue(parameterID, false, time, defaultValue) : defaultValue;

    public float GetPartOpacityInMotion(string? motionName, string? partID, float time, float defaultValue) =>
        FindMotionCurve(motionName) is { } m ? m.GetValue(partID, true, time, defaultValue) : defaultValue;

    /// <summary>
    /// Bakes the curves of model motion clips: each clip becomes a motion named after it, each curve on
    /// "Parameters/{id}" a parameter curve and each on "Parts/{id}" a part curve; other curves are left out.
    /// </summary>
    public static ZNACubismClipCurvesCache Bake(IEnumerable<AnimationClip> motions, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(motions);
        var list = new List<ZNAMotionCurveInfo>();
        foreach (var clip in motions)
        {
            if (clip is null) continue;
            var curves = new List<ZNAParamCurveInfo>();
            foreach (var c in clip.Curves)
            {
                if (c.IsActivity) continue;
                bool isPart;
                if (c.Path.StartsWith("Parameters/", StringComparison.Ordinal)) isPart = false;
                else if (c.Path.StartsWith("Parts/", StringComparison.Ordinal)) isPart = true;
                else continue;
                curves.Add(new ZNAParamCurveInfo { name = c.Path[(c.Path.IndexOf('/') + 1)..], isPart = isPart, curve = new AnimationCurve(c.Curve.Keys) });
            }
            list.Add(new ZNAMotionCurveInfo { motionName = clip.Name, paramCurves = curves.ToArray() });
        }
        var cache = new ZNACubismClipCurvesCache { motionCurves = list.ToArray() };
        if (name is not null) cache.Name = name;
        return cache;
    }

    /// <summary>The cache as a data asset file, the form <see cref="DataAsset"/> bundles read back.</summary>
    public string ToJson()
    {
        var data = JsonSerializer.SerializeToNode(new Payload { motionCurves = motionCurves }, s_write)!;
        var root = new JsonObject { ["type"] = TypeName, ["data"] = data };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    private sealed class Payload
    {
        public ZNAMotionCurveInfo[]? motionCurves;
    }

    private static readonly JsonSerializerOptions s_write = new() { IncludeFields = true };
}
