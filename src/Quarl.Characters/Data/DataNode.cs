/*
 * Wraps one JSON value together with its file name and path, and turns it into checked .NET
 * values. Parse checks the text and yields the document; from a node over its root, Get, Optional
 * and Items lead to child nodes whose paths grow by a key or an index. The typed readers mostly
 * find their value through Has and Get, then test its kind and limits before converting. A failed
 * check throws a CharacterDataException carrying the path gathered so far. Nodes only refer into
 * the JsonDocument, so it must stay undisposed while they are read.
 */
using System.Text.Json;

namespace Quarl.Characters;

/// <summary>
/// A value of a character data file with the path that leads to it, so that every fault the readers find
/// names its file and place. Reading is strict: a wrong kind of value is a fault, never a default.
/// </summary>
internal readonly struct DataNode
{
    /// <summary>Nesting a file may use; deeper text is refused before it is walked.</summary>
    public const int MaxDepth = 32;

    public DataNode(JsonElement value, string file, string path)
    {
        Value = value;
        File = file;
        Path = path;
    }

    public JsonElement Value { get; }
    public string File { get; }
    public string Path { get; }

    /// <summary>Parses a whole file; text that is no JSON object is a fault naming the file.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> data, string file)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted. Nesting beyond MaxDepth raises a
            // JsonException here, so it is reported like any syntax error.
            doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $"line {line + 1}, byte {e.BytePositionInLine + 1}" : "";
            throw new CharacterDataException(file, where, "not valid JSON: " + FirstSentence(e.Message), e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives this document, so it has to be released here; on success
            // the caller disposes it.
            doc.Dispose();
            throw new CharacterDataException(file, "", "the file must hold a JSON object");
        }
        return doc;
    }

    private static string FirstSentence(string message)
    {
        // JsonException messages end with their own zero-based position, which would contradict
        // the place computed above. Cutting after the first full stop drops it: "'x' is invalid.
        // LineNumber: 0" gives "'x' is invalid."
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..(dot + 1)] : message;
    }

    /// <summary>
    /// Returned rather than thrown, so callers write "throw" and the compiler sees that the path
    /// ends there.
    /// </summary>
    public CharacterDataException Fault(string problem) => new(File, Path, problem);

    /// <summary>
    /// Blames a child by key without needing a node for it, so the key may even be absent.
    /// </summary>
    public CharacterDataException Fault(string key, string problem) => new(File, Child(key), problem);

    /// <summary>
    /// A root node has an empty path, so its children start without a dot: "bones", then "bones.x".
    /// </summary>
    public string Child(string key) => Path.Length == 0 ? key : Path + "." + key;

    /// <summary>
    /// An explicit null counts as absent. A value that is no object has no keys, so optional reads
    /// on it give their fallback; call Object first where that must be a fault.
    /// </summary>
    public bool Has(string key) => Value.ValueKind == JsonValueKind.Object && Value.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    public DataNode Get(string key)
    {
        if (Value.ValueKind != JsonValueKind.Object) throw Fault("must be an object");
        // A missing key is reported at the parent, since the child has no place in the file.
        if (!Value.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) throw Fault($"\"{key}\" is missing");
        return new DataNode(v, File, Child(key));
    }

    public DataNode? Optional(string key) => Has(key) ? new DataNode(Value.GetProperty(key), File, Child(key)) : null;

    public DataNode Object()
    {
        if (Value.ValueKind != JsonValueKind.Object) throw Fault("must be an object");
        return this;
    }

    /// <summary>The entries of an array at <paramref name="key"/> (none when absent), each named by index and, when it has one, by its "id".</summary>
    public List<DataNode> Items(string key, int max, bool required = false)
    {
        var list = new List<DataNode>();
        if (!Has(key))
        {
            if (required) throw Fault($"\"{key}\" is missing");
            return list;
        }
        var a = Get(key);
        if (a.Value.ValueKind != JsonValueKind.Array) throw a.Fault("must be an array");
        int n = a.Value.GetArrayLength();
        // Checked before any node or label is made, so an oversized list costs little.
        if (n > max) throw a.Fault($"has {n} entries; at most {max} are allowed");
        int i = 0;
        foreach (var item in a.Value.EnumerateArray())
        {
            // The label becomes the entry's path, and faults deeper down inherit it, as in:
            // bones[2] "arm".x
            string label = $"{a.Path}[{i}]";
            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
                label += $" \"{id.GetString()}\"";
            list.Add(new DataNode(item, File, label));
            i++;
        }
        return list;
    }

    public string String(string key) => Get(key).AsString();

    public string? OptionalString(string key) => Has(key) ? Get(key).AsString() : null;

    public string AsString()
    {
        if (Value.ValueKind != JsonValueKind.String) throw Fault("must be a string");
        return Value.GetString()!;
    }

    /// <summary>A non-empty name of at most 256 characters.</summary>
    public string Name(string key)
    {
        var node = Get(key);
        var s = node.AsString();
        if (s.Length is 0 or > 256) throw node.Fault("must be a name of 1 to 256 characters");
        return s;
    }

    /// <summary>
    /// The range applies only to a value in the file; the fallback is returned unchecked.
    /// </summary>
    public float Number(string key, float fallback, float min = float.MinValue, float max = float.MaxValue) =>
        Has(key) ? Get(key).AsNumber(min, max) : fallback;

    public float RequiredNumber(string key, float min = float.MinValue, float max = float.MaxValue) => Get(key).AsNumber(min, max);

    public float AsNumber(float min = float.MinValue, float max = float.MaxValue)
    {
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fault("must be a finite number");
        // Compared as double before narrowing: 1e39 exceeds the default maximum and is refused
        // instead of becoming infinity in the cast.
        if (d < min || d > max) throw Fault($"is {d}; it must be from {min} to {max}");
        return (float)d;
    }

    public int Integer(string key, int fallback, int min, int max) => Has(key) ? Get(key).AsInteger(min, max) : fallback;

    public int AsInteger(int min, int max)
    {
        // Only plain integer notation passes; 2.5 and also 2.0 are refused.
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetInt64(out long l)) throw Fault("must be a whole number");
        // Reading as long lets 3000000000 be reported as out of range; within int bounds the cast
        // below loses nothing.
        if (l < min || l > max) throw Fault($"is {l}; it must be from {min} to {max}");
        return (int)l;
    }

    public bool Bool(string key, bool fallback)
    {
        if (!Has(key)) return fallback;
        var v = Get(key);
        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw v.Fault("must be true or false"),
        };
    }

    /// <summary>An array of finite numbers, of exactly <paramref name="count"/> entries when that is given, at most <paramref name="max"/>.</summary>
    public float[] Numbers(string key, int? count = null, int max = 1 << 20)
    {
        var a = Get(key);
        if (a.Value.ValueKind != JsonValueKind.Array) throw a.Fault("must be an array of numbers");
        int n = a.Value.GetArrayLength();
        // The exact count is tested before the maximum, and both before the array is allocated.
        if (count is { } c && n != c) throw a.Fault($"has {n} numbers; {c} are expected");
        if (n > max) throw a.Fault($"has {n} numbers; at most {max} are allowed");
        var result = new float[n];
        int i = 0;
        foreach (var item in a.Value.EnumerateArray())
        {
            // Entries get no node of their own, so the indexed path is built by hand, and only on
            // failure.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw new CharacterDataException(File, $"{a.Path}[{i}]", "must be a finite number");
            result[i++] = (float)d;
        }
        return result;
    }

    public int[] Integers(string key, int min, int max, int maxCount = 1 << 20)
    {
        var a = Get(key);
        if (a.Value.ValueKind != JsonValueKind.Array) throw a.Fault("must be an array of whole numbers");
        int n = a.Value.GetArrayLength();
        if (n > maxCount) throw a.Fault($"has {n} numbers; at most {maxCount} are allowed");
        var result = new int[n];
        int i = 0;
        foreach (var item in a.Value.EnumerateArray())
        {
            // Kind and range share one message, which states the allowed bounds.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out long l) || l < min || l > max)
                throw new CharacterDataException(File, $"{a.Path}[{i}]", $"must be a whole number from {min} to {max}");
            result[i++] = (int)l;
        }
        return result;
    }

    public string[] Strings(string key, int max)
    {
        var a = Get(key);
        if (a.Value.ValueKind != JsonValueKind.Array) throw a.Fault("must be an array of strings");
        if (a.Value.GetArrayLength() > max) throw a.Fault($"has {a.Value.GetArrayLength()} entries; at most {max} are allowed");
        var list = new List<string>();
        int i = 0;
        foreach (var item in a.Value.EnumerateArray())
        {
            // Empty strings are refused too; order and duplicates are kept.
            if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: > 0 } s)
                throw new CharacterDataException(File, $"{a.Path}[{i}]", "must be a non-empty string");
            list.Add(s);
            i++;
        }
        return list.ToArray();
    }

    public Color Color(string key, Color fallback)
    {
        if (!Has(key)) return fallback;
        var node = Get(key);
        var text = node.AsString();
        // Qualified because plain Color means this method here. Text that is present but
        // unreadable is a fault, never the fallback.
        return Quarl.Color.TryParseHex(text, out var c) ? c : throw node.Fault($"\"{text}\" is no colour (RRGGBB or RRGGBBAA)");
    }
}
