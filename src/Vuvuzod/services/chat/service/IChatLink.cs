namespace Vuvuzod.Services;

/// <summary>
/// A line-carrying connection between a chat client and the service: over a loopback socket, or inside
/// the process. Lines arrive on the link's own worker thread.
/// </summary>
public interface IChatLink : IDisposable
{
    /// <summary>Connects; completes once lines can be sent.</summary>
    Task ConnectAsync(CancellationToken cancel);

    /// <summary>Sends one line (without its line break); safe from any thread. Throws once the link is closed.</summary>
    void Send(string line);

    /// <summary>Raised on the link's worker thread for every line that arrives.</summary>
    event Action<string>? LineReceived;

    /// <summary>Raised once when the link ends, with the reason (null for a plain close).</summary>
    event Action<Exception?>? Closed;
}
