using System.Text.Json;
using System.Text.Json.Serialization;
using Quarl.Animation;

namespace Vuvuzod.Scenario.Characters;

/// <summary>One baked curve of a motion: a parameter's values, or a part's opacities, over the motion's time.</summary>
[Serializable]
public sealed class ZNAParamCurveInfo
{
    /// <summary>The parameter id or part id.</summary>
    public string? name;

    /// <summary>The keys (seconds, value); may be absent.</summary>
    [JsonConverter(typeof(ZNACurveJsonConverter))]
    public AnimationCurve? curve;

    /// <summary>True for a part's opacity, false for a parameter.</summary>
    public bool isPart;

    /// <summary>The value of the first key; 0 without a curve or keys.</summary>
    [JsonIgnore]
    public float FirstFrameValue => curve is { KeyCount: > 0 } c ? c[0].Value : 0f;

    /// <summary>The value of the last key; 0 without a curve or keys.</summary>
    [JsonIgnore]
    public float LastFrameValue => curve is { KeyCount: > 0 } c ? c[c.KeyCount - 1].Value : 0f;

    /// <summary>The time of the last key; 0 without a curve or keys.</summary>
    [JsonIgnore]
    public float Duration => curve is { KeyCount: > 0 } c ? c[c.KeyCount - 1].Time : 0f;

    /// <summary>The curve at <paramref name="time"/> (0 without a curve).</summary>
    public float Evaluate(float time) => curve?.Evaluate(time) ?? 0f;
}

/// <summary>
/// A curve in baked files: an array of keys, each [time, value, in slope, out slope]; a slope that holds the
/// key before it (a step) is written "step".
/// </summary>
public sealed class ZNACurveJsonConverter : JsonConverter<AnimationCurve?>
{
    public const string Step = "step";

    public override AnimationCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve must be an array of [time, value, in, out] keys");
        var keys = new List<Keyframe>();
        Span<float> k = stackalloc float[4];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve key must be [time, value, in, out]");
            k.Clear();
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (n >= 4) throw new JsonException("a curve key has at most four numbers");
                k[n++] = reader.TokenType switch
                {
                    JsonTokenType.Number => reader.GetSingle(),
                    JsonTokenType.String when n >= 2 && reader.GetString() == Step => float.PositiveInfinity,
                    _ => throw new JsonException("a curve key holds numbers (a slope may be \"step\")"),
                };
            }
            if (n < 2) throw new JsonException("a curve key needs a time and a value");
            if (!float.IsFinite(k[0]) || !float.IsFinite(k[1])) throw new JsonException("a curve key's time and value must be finite");
            keys.Add(new Keyframe(k[0], k[1], n > 2 ? k[2] : 0f, n > 3 ? k[3] : 0f));
        }
        return new AnimationCurve(keys.ToArray());
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve? value, JsonSerializerOptions options)
    {
        if (value is null) { writer.WriteNullValue(); return; }
        writer.WriteStartArray();
        for (int i = 0; i < value.KeyCount; i++)
        {
            var key = value[i];
            writer.WriteStartArray();
            writer.WriteNumberValue(key.Time);
            writer.WriteNumberValue(key.Value);
            Slope(writer, key.InTangent);
            Slope(writer, key.OutTangent);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }

    private static void Slope(Utf8JsonWriter writer, float slope)
    {
        if (float.IsFinite(slope)) writer.WriteNumberValue(slope);
        else writer.WriteStringValue(Step);
    }
}
