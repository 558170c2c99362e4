namespace Quarl;

/// <summary>A URL opener that only keeps the addresses it was given, in order: the headless back end's.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string?> _opened = new();

    /// <summary>Every address asked for, as given.</summary>
    public IReadOnlyList<string?> Opened => _opened;

    public bool Open(string? url)
    {
        _opened.Add(url);
        return true;
    }
}
