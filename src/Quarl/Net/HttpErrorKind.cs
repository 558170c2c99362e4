namespace Quarl;

/// <summary>How an HTTP request ended.</summary>
public enum HttpErrorKind
{
    /// <summary>The transfer completed and the answer was 2xx or 3xx (or not yet done).</summary>
    None,
    /// <summary>No connection, a connection lost mid-way, or an answer cut short.</summary>
    ConnectionError,
    /// <summary>
    /// The server answered with a 4xx or 5xx status (the body was still received), or its redirects led
    /// nowhere: back to an address already asked, too many hops, or to a scheme the request does not follow.
    /// </summary>
    ProtocolError,
    /// <summary>The download handler failed or refused the data.</summary>
    DataProcessingError,
    /// <summary>The whole-request time limit passed, or no byte arrived for the stall limit.</summary>
    Timeout,
    /// <summary>The request was aborted.</summary>
    Aborted,
}
