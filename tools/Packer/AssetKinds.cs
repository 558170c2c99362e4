namespace Packer;

/// <summary>Which importer type a content file is packed as, by its extension.</summary>
public static class AssetKinds
{
    public const string SidecarSuffix = ".import.json";

    private static readonly Dictionary<string, string> s_byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "texture", [".jpg"] = "texture", [".jpeg"] = "texture",
        [".txt"] = "text", [".json"] = "text", [".bytes"] = "text", [".pb"] = "text", [".lua"] = "text", [".csv"] = "text", [".xml"] = "text",
        [".asset"] = "data",
        [".wav"] = "audio", [".ogg"] = "audio", [".mp3"] = "audio", [".mixer"] = "audiomixer",
        [".glsl"] = "shader", [".shader"] = "shader",
        [".mat"] = "material",
        [".spriteatlas"] = "spriteatlas",
        [".ttf"] = "font", [".otf"] = "font", [".ttc"] = "font",
        [".prefab"] = "template",
        [".controller"] = "animatorcontroller", [".anim"] = "animationclip",
        [".scene"] = "scene",
    };

    /// <summary>Extensions whose data is compressed already; zipping them again only costs time.</summary>
    private static readonly HashSet<string> s_stored = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".mp3" };

    /// <summary>Extensions whose files must be valid JSON.</summary>
    private static readonly HashSet<string> s_json = new(StringComparer.OrdinalIgnoreCase) { ".asset", ".mat", ".spriteatlas", ".prefab", ".scene", ".mixer", ".controller", ".anim" };

    public static string? TypeOf(string path)
    {
        // Two-part extensions first: "Start.scene.json" is a scene, not a text.
        if (path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)) return "scene";
        if (path.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase)) return "template";
        return s_byExtension.TryGetValue(Path.GetExtension(path), out var t) ? t : null;
    }

    public static bool IsStored(string path) => s_stored.Contains(Path.GetExtension(path));

    public static bool IsJson(string path) => s_json.Contains(Path.GetExtension(path)) || TypeOf(path) is "scene" or "template";

    public static bool IsSidecar(string path) => path.EndsWith(SidecarSuffix, StringComparison.OrdinalIgnoreCase);
}
