using System.Text.Json;

namespace Quarl;

/// <summary>
/// Small persistent values (int, float, string) by key, saved as JSON in a file outside the data
/// folder ($XDG_CONFIG_HOME/vuvuzod/settings.json by default) so clearing the data keeps them.
/// Saving writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// </summary>
public static class Settings
{
    private enum Kind : byte { Int, Float, String }
    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private static readonly object s_lock = new();
    private static Dictionary<string, Value>? s_values;
    private static string? s_fileOverride;
    private static bool s_dirty;

    /// <summary>The file the settings live in.</summary>
    public static string FilePath => s_fileOverride ?? Path.Combine(AppInfo.DefaultConfigFolder(), "settings.json");

    /// <summary>Points the store at another file (null: the default); values are read again from it.</summary>
    public static void UseFile(string? path)
    {
        lock (s_lock)
        {
            s_fileOverride = path;
            s_values = null;
            s_dirty = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;
    }

    /// <summary>Stores a float; NaN and infinities are refused (they have no JSON form and would break the file).</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "settings hold finite numbers only");
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(Kind.String, 0, 0, value));
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) if (Values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the settings to <see cref="FilePath"/> (atomically).</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var stream = File.Create(tmp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (key, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(key);
                    switch (v.Kind)
                    {
                        case Kind.Int: w.WriteNumber("int", v.Int); break;
                        case Kind.Float: w.WriteNumber("float", v.Float); break;
                        default: w.WriteString("string", v.Text); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            s_dirty = false;
        }
    }

    internal static void SaveIfChanged()
    {
        bool dirty;
        lock (s_lock) dirty = s_dirty;
        if (dirty) Save();
    }

    private static void Set(string key, Value v)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (s_lock)
        {
            Values[key] = v;
            s_dirty = true;
        }
    }

    private static Dictionary<string, Value> Values => s_values ??= Load(FilePath);

    /// <summary>
    /// Reads the file. A broken file is set aside as "settings.json.broken" (so the next save does not
    /// destroy what might still be recovered by hand) and the store starts empty.
    /// </summary>
    private static Dictionary<string, Value> Load(string path)
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{p.Name}' is not an object");
                if (p.Value.TryGetProperty("int", out var i)) values[p.Name] = new Value(Kind.Int, i.GetInt64(), 0, null);
                else if (p.Value.TryGetProperty("float", out var f)) values[p.Name] = new Value(Kind.Float, 0, f.GetDouble(), null);
                else if (p.Value.TryGetProperty("string", out var s)) values[p.Name] = new Value(Kind.String, 0, 0, s.GetString() ?? "");
                else throw new FormatException($"entry '{p.Name}' has no int, float or string");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            var aside = path + ".broken";
            EngineLog.Error($"settings: {path} is unreadable ({e.Message}); kept as {aside}, starting empty");
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            values.Clear();
        }
        return values;
    }

}
