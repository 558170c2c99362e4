namespace Quarl.Characters;

/// <summary>
/// A character model, motion, skeleton or atlas file that cannot be read. The message names the file and the
/// place in it (a JSON path such as <c>drawables[3] "Mouth".keys.forms[1]</c>) and says what is wrong.
/// </summary>
public sealed class CharacterDataException : FormatException
{
    public CharacterDataException(string file, string place, string problem, Exception? inner = null)
        : base(place.Length == 0 ? $"{file}: {problem}" : $"{file}: {place}: {problem}", inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file the problem is in.</summary>
    public string File { get; }

    /// <summary>Where in the file; empty for the file as a whole.</summary>
    public string Place { get; }

    /// <summary>What is wrong, without file and place.</summary>
    public string Problem { get; }
}
