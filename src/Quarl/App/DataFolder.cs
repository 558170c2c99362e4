namespace Quarl;

/// <summary>
/// A folder that files are read from and written to by name, where a name that comes from outside
/// (a file list, a script, a download) must never lead out of it. The folder's place is asked for at
/// each use, so options applied later, or a switch that moves the folder, show at the next read.
/// Reading the place creates nothing on disk; <see cref="Create"/> is the one step that does.
/// </summary>
public sealed class DataFolder
{
    private readonly Func<string> m_place;

    /// <summary>A folder at whatever <paramref name="place"/> answers when it is used.</summary>
    public DataFolder(Func<string> place)
    {
        ArgumentNullException.ThrowIfNull(place);
        m_place = place;
    }

    /// <summary>A folder that stays at <paramref name="path"/>.</summary>
    public static DataFolder At(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new DataFolder(() => path);
    }

    /// <summary>The folder's path with "/" between its parts and no "/" at the end.</summary>
    public string Path
    {
        get
        {
            var path = m_place().Replace('\\', '/');
            // The file system's root keeps its one slash.
            return path.Length > 1 ? path.TrimEnd('/') : path;
        }
    }

    /// <summary><see cref="Path"/> with one "/" at the end: the prefix of names below it.</summary>
    public string PathWithSlash
    {
        get
        {
            var path = Path;
            return path.EndsWith('/') ? path : path + "/";
        }
    }

    /// <summary>Whether the folder is there on disk.</summary>
    public bool Exists => Directory.Exists(Path);

    /// <summary>Makes the folder (and its parents) unless it is there.</summary>
    public void Create() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The normalised full path of <paramref name="name"/> below the folder, or null when the name is
    /// empty or its normalised path is not strictly below the folder ("../x", "a/../../x"). A name is
    /// always taken as relative to the folder, a leading "/" included. A name the platform cannot read
    /// as a path at all (one with a NUL character) fails with the platform's argument exception.
    /// </summary>
    public string? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var prefix = PathWithSlash;
        var full = System.IO.Path.GetFullPath(prefix + name);
        var root = System.IO.Path.GetFullPath(prefix);
        if (!root.EndsWith(System.IO.Path.DirectorySeparatorChar)) root += System.IO.Path.DirectorySeparatorChar;
        return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// <see cref="Resolve"/> for names the program itself gives (constants, names it has checked): the
    /// path, or an argument exception when even such a name leads out of the folder.
    /// </summary>
    public string PathOf(string name) =>
        Resolve(name) ?? throw new ArgumentException($"\"{name}\" is not a name below {Path}", nameof(name));

    /// <summary>Whether <paramref name="fullPath"/> is the folder itself or lies below it.</summary>
    public bool Contains(string fullPath)
    {
        var root = System.IO.Path.GetFullPath(Path).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        var full = System.IO.Path.GetFullPath(fullPath).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        return full == root || full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public override string ToString() => Path;
}
