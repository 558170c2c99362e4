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
    /// empty or does not lead strictly below the folder: its normalised path is outside ("../x",
    /// "a/../../x"), or a symbolic link on the way (a folder of the path, or the file itself) leads
    /// out of it. A name is always taken as relative to the folder, a leading "/" included. A name the
    /// platform cannot read as a path at all (one with a NUL character) fails with the platform's
    /// argument exception.
    /// </summary>
    public string? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var prefix = PathWithSlash;
        var full = System.IO.Path.GetFullPath(prefix + name);
        var root = WithSeparator(System.IO.Path.GetFullPath(prefix));
        if (!(full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal))) return null;
        var realRoot = RealRoot(root);
        var real = Follow(realRoot, full[root.Length..]);
        return real is not null && Below(real, realRoot) && real.Length > WithSeparator(realRoot).Length ? full : null;
    }

    /// <summary>
    /// <see cref="Resolve"/> for names the program itself gives (constants, names it has checked): the
    /// path, or an argument exception when even such a name leads out of the folder.
    /// </summary>
    public string PathOf(string name) =>
        Resolve(name) ?? throw new ArgumentException($"\"{name}\" is not a name below {Path}", nameof(name));

    /// <summary>
    /// Whether <paramref name="fullPath"/> is the folder itself or lies below it, where it really leads
    /// (symbolic links on the way followed).
    /// </summary>
    public bool Contains(string fullPath)
    {
        var root = System.IO.Path.GetFullPath(Path);
        var full = System.IO.Path.GetFullPath(fullPath);
        if (!Below(full, root)) return false;
        var realRoot = RealRoot(root);
        return Follow(realRoot, full[Math.Min(root.Length, full.Length)..]) is { } real && Below(real, realRoot);
    }

    private static bool Below(string full, string root)
    {
        full = full.TrimEnd(System.IO.Path.DirectorySeparatorChar);
        root = root.TrimEnd(System.IO.Path.DirectorySeparatorChar);
        return full == root || full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static string WithSeparator(string path) =>
        path.EndsWith(System.IO.Path.DirectorySeparatorChar) ? path : path + System.IO.Path.DirectorySeparatorChar;

    // Links followed at most, as the system itself allows before it gives up on a loop.
    private const int MaxLinks = 40;

    // The folder's own place, its links followed, kept while the place stays the same: names are
    // checked against it far more often than the place moves. One object, so that threads checking
    // names at once read a whole pair.
    private sealed record RealPlace(string Root, string Real);
    private RealPlace? m_realRoot;

    private string RealRoot(string root)
    {
        if (m_realRoot is { } known && known.Root == root) return known.Real;
        var real = Follow(System.IO.Path.GetPathRoot(root) ?? "/", root) ?? root;
        m_realRoot = new RealPlace(root, real);
        return real;
    }

    /// <summary>
    /// Where <paramref name="relative"/> really leads from the folder <paramref name="start"/> (whose own
    /// links are followed already): each part that is a symbolic link is replaced by its target, and
    /// ".." climbs from where a link really is; parts that do not exist (yet) stay as written. Null
    /// for a loop of links.
    /// </summary>
    internal static string? Follow(string start, string relative)
    {
        var pending = new Stack<string>();
        PushParts(pending, relative);
        var current = start;
        int links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = System.IO.Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = System.IO.Path.Join(current, part);
            var target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (System.IO.Path.IsPathRooted(target))
            {
                current = System.IO.Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part that cannot be read is no link this check can follow; the file system refuses it too.
            return null;
        }
    }

    public override string ToString() => Path;
}
