namespace Quarl;

/// <summary>How a transfer ended, as its own thread saw it: the error kind, the error text and the answer's status.</summary>
public readonly record struct HttpOutcome(HttpErrorKind ErrorKind, string? Error, long ResponseCode)
{
    /// <summary>True for a transfer that ended with neither an HTTP error nor a network error.</summary>
    public bool IsSuccess => ErrorKind == HttpErrorKind.None;
}
