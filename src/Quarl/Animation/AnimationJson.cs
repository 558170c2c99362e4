/*
 * Reads typed values out of JSON elements and turns wrong kinds into AnimationDataException. Parse
 * comes first and yields the document; the instance methods then work on its elements, with Object
 * confirming that an element is an object before properties are looked up in it. A missing
 * property and an explicit null are treated alike: they give the fallback, a null string or an
 * empty array, unless the caller marks the property as required.
 */
using System.Text.Json;

namespace Quarl.Animation;

/// <summary>Reading helpers shared by the clip and controller files; every fault names its asset and place.</summary>
internal readonly struct AnimationJson(string what)
{
    /// <summary>
    /// Returned rather than thrown, so that callers write throw Fault(...), also inside a switch
    /// expression, and the compiler sees that the path ends there.
    /// </summary>
    public AnimationDataException Fault(string message, Exception? inner = null) => new($"{what}: {message}", inner);

    /// <summary>
    /// The caller owns the returned document and must keep it undisposed while its elements are in
    /// use. Nesting deeper than 64 levels is reported in the same way as malformed text.
    /// </summary>
    public static JsonDocument Parse(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new AnimationDataException($"{what}: not valid JSON ({e.Message})", e);
        }
    }

    public JsonElement Object(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault($"{where} must be an object");
        return e;
    }

    public JsonElement.ArrayEnumerator Array(JsonElement parent, string name, string where, bool required = false)
    {
        if (!parent.TryGetProperty(name, out var a) || a.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fault($"{where} needs \"{name}\"");
            // A default enumerator yields no elements, so callers can loop over the result without
            // a check.
            return default;
        }
        if (a.ValueKind != JsonValueKind.Array) throw Fault($"{where}: \"{name}\" must be an array");
        return a.EnumerateArray();
    }

    public string? String(JsonElement parent, string name, string where, bool required = false)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fault($"{where} needs \"{name}\"");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) throw Fault($"{where}: \"{name}\" must be a string");
        var s = v.GetString()!;
        // An optional string may be empty and is then returned as it is, not as null.
        if (required && s.Length == 0) throw Fault($"{where}: \"{name}\" must not be empty");
        return s;
    }

    public float Number(JsonElement parent, string name, string where, float fallback, bool required = false)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fault($"{where} needs \"{name}\"");
            return fallback;
        }
        return Number(v, $"{where}: \"{name}\"");
    }

    public float Number(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // Infinite tangents (steps) cannot be written as JSON numbers.
            switch (v.GetString())
            {
                case "inf": case "+inf": case "Infinity": return float.PositiveInfinity;
                case "-inf": case "-Infinity": return float.NegativeInfinity;
            }
        }
        // Other strings, such as a quoted "1.5", end here too. The kind is tested first because
        // TryGetDouble throws on an element that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || double.IsNaN(d))
            throw Fault($"{where} must be a number");
        return (float)d;
    }

    public int Integer(JsonElement parent, string name, string where, int fallback)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // Both 1.5 and 3000000000 are refused, as TryGetInt32 returns false for fractions and for
        // values outside the int range.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fault($"{where}: \"{name}\" must be a whole number");
        return i;
    }

    public bool Bool(JsonElement parent, string name, string where, bool fallback)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault($"{where}: \"{name}\" must be true or false"),
        };
    }
}
