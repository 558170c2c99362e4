namespace Quarl;

/// <summary>Where scene files come from (a folder, a bundle). Called from worker threads for async loads.</summary>
public interface ISceneSource
{
    /// <summary>Whether this source has the scene <paramref name="name"/>.</summary>
    bool Contains(string name);

    /// <summary>Reads the scene file's bytes; <paramref name="path"/> names it in errors.</summary>
    byte[] Read(string name, out string path);
}

/// <summary>Scene files "NAME.scene.json" in a folder.</summary>
public sealed class FolderSceneSource : ISceneSource
{
    public FolderSceneSource(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The folder searched.</summary>
    public string Folder { get; }

    public bool Contains(string name) => IsPlainName(name) && File.Exists(PathOf(name));

    public byte[] Read(string name, out string path)
    {
        if (!IsPlainName(name)) throw new ArgumentException($"'{name}' is not a scene name", nameof(name));
        path = PathOf(name);
        return File.ReadAllBytes(path);
    }

    private string PathOf(string name) => Path.Combine(Folder, name + ".scene.json");

    // Names come from scripts and content; they must not walk out of the folder.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";
}
