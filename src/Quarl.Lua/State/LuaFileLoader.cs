namespace Quarl.Lua;

/// <summary>
/// Reads the chunks that <c>require</c>, <c>dofile</c> and <see cref="LuaState.DoFile"/> run. The base
/// reads files from the search paths; a host overrides <see cref="ReadFile"/> to read from its bundles.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _searchPaths = new();

    /// <summary>The folders searched in order, as given to <see cref="AddSearchPath"/>.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a folder to search (ignored when already present).</summary>
    public void AddSearchPath(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        var full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    /// <summary>Removes a folder from the search.</summary>
    public bool RemoveSearchPath(string folder) => _searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>
    /// The bytes of a chunk, or null when there is none. <paramref name="fileName"/> is a module name
    /// ("a.b" or "a/b") or a file name ("a/b.lua").
    /// </summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The path the base loader reads for <paramref name="fileName"/>, or null.</summary>
    public string? FindFile(string fileName)
    {
        var relative = ToRelativePath(fileName);
        if (Path.IsPathRooted(relative)) return File.Exists(relative) ? relative : null;
        foreach (var folder in _searchPaths)
        {
            var candidate = Path.Combine(folder, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>"a.b" and "a/b" become "a/b.lua"; a name already ending in ".lua" keeps its dots.</summary>
    public static string ToRelativePath(string fileName)
    {
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) return fileName;
        return fileName.Replace('.', '/') + ".lua";
    }
}
