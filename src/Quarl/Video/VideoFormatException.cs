namespace Quarl.Video;

/// <summary>
/// A video clip file that cannot be read: the message names the clip and the place in it (a header field,
/// an entry of the frame table, a frame).
/// </summary>
public sealed class VideoFormatException : FormatException
{
    public VideoFormatException(string clipName, string place, string problem, Exception? inner = null)
        : base($"video clip '{clipName}', {place}: {problem}", inner)
    {
        ClipName = clipName;
        Place = place;
    }

    /// <summary>The clip the problem is in.</summary>
    public string ClipName { get; }

    /// <summary>Where in the file the problem is ("header", "frame 12", "audio track").</summary>
    public string Place { get; }
}
