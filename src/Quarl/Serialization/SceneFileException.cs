namespace Quarl;

/// <summary>
/// A scene or template file that cannot be read: malformed JSON, an unknown component type, a bad
/// reference or value. The message names the file and the place (a JSON path, or a line and position).
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string place, string problem, Exception? inner = null)
        : base($"{file}: {place}: {problem}", inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file (path or name) that failed.</summary>
    public string File { get; }

    /// <summary>Where in the file: "$.objects[0].components[1].speed" or "line 3, position 7".</summary>
    public string Place { get; }

    /// <summary>What is wrong.</summary>
    public string Problem { get; }
}
