using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The HTTP client of the game: GET and post with a Lua completion function, blocking requests, and
/// the resumable download into a file; it also fronts the socket client and its event queue.
/// </summary>
public sealed partial class NetworkManager : Manager
{
    public const int DOWNLOAD_ERR_TIMEOUT = 4000;
    public const int DOWNLOAD_ERR_FAILED_REQUEST = 4001;
    public const int DOWNLOAD_ERR_FAILED_COPY = 4002;
    public const int SYNC_DOWNLOAD_ERR_NULL_REQUEST = 4100;
    public const int SYNC_DOWNLOAD_ERR_FAILED_REQUEST = 4101;
    public const int SYNC_DOWNLOAD_ERR_FAILED_COPY = 4102;

    /// <summary>Seconds a request may take (and a download may go without a byte).</summary>
    public static int TimeOut = 10;

    /// <summary>
    /// The most bytes an answer kept in memory may hold (the version answer, the file list, the requests of Lua);
    /// a longer one ends its request with an error naming the limit. 64 MiB unless set; Lua may read and set it.
    /// </summary>
    public static long MaxInMemoryBytes
    {
        get => HttpRequest.DefaultMaxMemoryBodyBytes;
        set => HttpRequest.DefaultMaxMemoryBodyBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the limit must be positive");
    }

    internal const string Tag = "NetworkManager";
}
