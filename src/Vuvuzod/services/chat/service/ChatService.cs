using System.Collections.Concurrent;
using System.Net;

namespace Vuvuzod.Services;

/// <summary>
/// The chat service as the client side knows it: the application id and key it was initialised with and
/// the address of the service. An address is "tcp://127.0.0.1:PORT" (or "127.0.0.1:PORT", or an http
/// form of either) for the loopback server, or "inproc://NAME" for a hub published in this process with
/// <see cref="PublishInProcess"/>. Nothing but the loopback interface is ever reached.
/// </summary>
public static class ChatService
{
    private static readonly ConcurrentDictionary<string, ChatHub> s_inProcess = new(StringComparer.Ordinal);
    private static volatile Config? s_config;

    private sealed record Config(string AppId, string AppKey, string? Server);

    public static bool IsInitialized => s_config is not null;
    public static string? AppId => s_config?.AppId;
    public static string? Server => s_config?.Server;

    /// <summary>
    /// Initialises the service for this process. An id or key that is empty is refused: a service set up
    /// without them could never open a client.
    /// </summary>
    public static void Initialize(string? appId, string? appKey, string? server)
    {
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appKey))
            throw new ChatServiceException("the chat service needs an application id and key");
        s_config = new Config(appId, appKey, server);
    }

    /// <summary>Forgets the initialisation (tests, a tool that serves several applications one after another).</summary>
    public static void Reset() => s_config = null;

    /// <summary>Makes <paramref name="hub"/> reachable as "inproc://<paramref name="name"/>" until the returned handle is disposed.</summary>
    public static IDisposable PublishInProcess(string name, ChatHub hub)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(hub);
        s_inProcess[name] = hub;
        return new Unpublish(name, hub);
    }

    private sealed class Unpublish(string name, ChatHub hub) : IDisposable
    {
        public void Dispose() => s_inProcess.TryRemove(new KeyValuePair<string, ChatHub>(name, hub));
    }

    internal static (string AppId, string AppKey) Credentials =>
        s_config is { } c ? (c.AppId, c.AppKey) : throw new ChatServiceException("the chat service is not initialised");

    /// <summary>A new link to the service at <paramref name="server"/> (null: the address the service was initialised with).</summary>
    public static IChatLink CreateLink(string? server = null)
    {
        var address = server ?? s_config?.Server;
        if (string.IsNullOrWhiteSpace(address)) throw new ChatServiceException("no chat service address is set");
        address = address.Trim();
        if (address.StartsWith("inproc://", StringComparison.Ordinal))
        {
            var name = address["inproc://".Length..];
            return s_inProcess.TryGetValue(name, out var hub) ? hub.ConnectInProcess() : throw new ChatServiceException($"no chat service named \"{name}\" in this process");
        }
        return new TcpChatLink(ParseLoopback(address));
    }

    /// <summary>The loopback end point of an address; anything that is not on this machine's loopback interface is refused.</summary>
    public static IPEndPoint ParseLoopback(string address)
    {
        var text = address.Contains("://", StringComparison.Ordinal) ? address : "tcp://" + address;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("tcp" or "http" or "https") || uri.Port <= 0)
            throw new ChatServiceException($"\"{address}\" is not a chat service address (tcp://127.0.0.1:PORT)");
        var host = uri.IdnHost.Trim('[', ']');
        IPAddress ip;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host, out ip!)) throw new ChatServiceException($"the chat service must be on 127.0.0.1, not {host}");
        if (!IPAddress.IsLoopback(ip)) throw new ChatServiceException($"the chat service must be on 127.0.0.1, not {host}");
        return new IPEndPoint(ip, uri.Port);
    }
}
