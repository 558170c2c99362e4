using System.Text;
using System.Text.Json;

namespace Quarl;

/// <summary>
/// Scene files: <c>{"name": "Start", "objects": [object nodes...]}</c>, each node in the template
/// format. Reading fails whole (nothing is left built) with an error naming the file and place.
/// </summary>
public static class SceneFile
{
    private static readonly HashSet<string> s_topKeys = ["name", "objects"];

    /// <summary>Reads the objects of a scene file into detached roots (they wake only once placed in a loaded scene).</summary>
    public static IReadOnlyList<SceneObject> ReadObjects(ReadOnlyMemory<byte> utf8, string path, IAssetResolver? resolver = null)
    {
        using var doc = TemplateReader.ParseDocument(utf8, path);
        var objects = CheckTop(doc.RootElement, path);
        return new HierarchyReader(path, resolver ?? TemplateReader.DefaultAssetResolver).ReadRoots(objects, "$.objects");
    }

    /// <summary>The scene file JSON of a scene's root objects.</summary>
    public static string Write(Scene scene, IAssetResolver? resolver = null) => Write(scene.Name, scene.Roots.Where(r => !r.IsDestroyed), resolver);

    /// <summary>The scene file JSON of the given roots under a scene name.</summary>
    public static string Write(string sceneName, IEnumerable<SceneObject> roots, IAssetResolver? resolver = null)
    {
        var list = roots.Where(r => (r.HideFlags & HideFlags.DontSave) == 0).ToList();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            var session = new TemplateWriter.WriteSession(list, resolver ?? TemplateReader.DefaultAssetResolver);
            w.WriteStartObject();
            w.WriteString("name", sceneName);
            w.WriteStartArray("objects");
            foreach (var r in list) session.WriteNode(w, r);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Checks the syntax and top level (safe on a worker thread); objects are built later on the main thread.</summary>
    internal static SceneBuilder Parse(byte[] bytes, string path)
    {
        var doc = TemplateReader.ParseDocument(bytes, path);
        try
        {
            CheckTop(doc.RootElement, path);
            return new FileSceneBuilder(doc, path);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    private static JsonElement CheckTop(JsonElement root, string path)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(path, "$", "a scene file is an object with \"objects\"");
        foreach (var p in root.EnumerateObject())
            if (!s_topKeys.Contains(p.Name)) throw new SceneFileException(path, "$." + p.Name, $"unknown scene property '{p.Name}'");
        if (!root.TryGetProperty("objects", out var objects)) throw new SceneFileException(path, "$", "a scene file needs \"objects\"");
        return objects;
    }

    private sealed class FileSceneBuilder(JsonDocument doc, string path) : SceneBuilder
    {
        private List<SceneObject>? _roots;

        public override string Path => path;

        /// <summary>Builds the objects detached (nothing wakes); a broken file fails here with nothing left.</summary>
        public override void Prepare()
        {
            if (_roots is not null) return;
            try { _roots = new HierarchyReader(path, TemplateReader.DefaultAssetResolver).ReadRoots(doc.RootElement.GetProperty("objects"), "$.objects"); }
            finally { doc.Dispose(); }
        }

        public override void Build(Scene scene)
        {
            Prepare();
            foreach (var r in _roots!)
            {
                scene.AddRoot(r);
                r.SetSceneRecursive(scene);
            }
            _roots = null;
        }
    }
}
