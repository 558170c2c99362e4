using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarl;

namespace Vuvuzod.Services;

/// <summary>
/// Small JSON files of the device stand-ins in the data folder: records appended one JSON object per line,
/// and whole documents written to a temporary file first and renamed over the old one, so a crash never
/// leaves half a file. A document that cannot be read is set aside (".broken") rather than overwritten.
/// </summary>
internal static class JsonLines
{
    private static readonly object s_appendLock = new();
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = false };

    /// <summary>The path of a file under the data folder's folder <paramref name="folder"/> (created when missing).</summary>
    public static string DataFile(string folder, string name)
    {
        var dir = Path.Combine(AppInfo.DataFolder, folder);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>Appends <paramref name="record"/> as one line, with the time it was written first.</summary>
    public static void Append(string path, JsonObject record)
    {
        var line = new JsonObject { ["time"] = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture) };
        foreach (var (k, v) in record.ToArray())
        {
            record.Remove(k);
            line[k] = v;
        }
        var bytes = Encoding.UTF8.GetBytes(line.ToJsonString(s_options) + "\n");
        lock (s_appendLock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(bytes);
        }
    }

    /// <summary>The lines of a records file as objects (lines that are not objects are left out).</summary>
    public static List<JsonObject> ReadAll(string path)
    {
        var result = new List<JsonObject>();
        if (!File.Exists(path)) return result;
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            try { if (JsonNode.Parse(line) is JsonObject o) result.Add(o); }
            catch (JsonException) { }
        }
        return result;
    }

    /// <summary>Writes a document (atomically).</summary>
    public static void WriteDocument(string path, JsonNode document)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads a document; null when there is none. A file that is not JSON is moved aside to ".broken" and
    /// logged under <paramref name="tag"/>, so that writing a new one loses nothing that could be recovered.
    /// </summary>
    public static JsonNode? ReadDocument(string path, string tag)
    {
        if (!File.Exists(path)) return null;
        try { return JsonNode.Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            var aside = path + ".broken";
            Vuvuzod.Core.ZNLUtil.LogErrorFormat(tag, "{0} is unreadable ({1}); kept as {2}", path, e.Message, aside);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            return null;
        }
    }
}
