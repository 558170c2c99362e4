using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

public sealed partial class NetworkManager
{
    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();
    private SocketClient? m_socket;

    /// <summary>The socket client, made on first use.</summary>
    public SocketClient socket => m_socket ??= new SocketClient();

    /// <summary>Raised on the main thread with each socket event just before the facade sends it as "DispatchMessage".</summary>
    public event Action<KeyValuePair<int, ByteBuffer>>? SocketEventDispatched;

    protected override void Awake()
    {
        socket.OnRegister();
        // Socket events travel as "DispatchMessage"; its command hands them to the scripts' "Network.OnSocket".
        if (!facade.HasCommand(NotiConst.DISPATCH_MESSAGE)) facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, static () => new SocketCommand());
    }

    /// <summary>Queues a socket event from any thread.</summary>
    public static void AddEvent(int code, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(code, data));
    }

    protected override void Update()
    {
        KeyValuePair<int, ByteBuffer>[] batch;
        lock (m_lockObject)
        {
            if (mEvents.Count == 0) return;
            batch = mEvents.ToArray();
            mEvents.Clear();
        }
        foreach (var pair in batch)
        {
            // The batch is already out of the queue: one failing receiver must not lose the events after it.
            try
            {
                SocketEventDispatched?.Invoke(pair);
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, pair);
            }
            catch (Exception e)
            {
                ZNLUtil.LogError(Tag, "Socket event " + pair.Key + " failed: " + e.Message);
            }
        }
    }

    public void SendConnect() => socket.SendConnect();

    public void SendMessage(ByteBuffer buffer) => socket.SendMessage(buffer);

    /// <summary>Calls the Lua function "Start" of the table "Network".</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Calls the Lua function "Unload" of the table "Network".</summary>
    public void Unload() => CallMethod("Unload");

    public object?[]? CallMethod(string func, params object?[]? args) => Util.CallMethod("Network", func, args);

    protected override void OnDestroy()
    {
        StopWorkerDownloads();
        m_socket?.OnRemove();
        ZNLUtil.LogWarning(Tag, "~NetworkManager was destroy");
    }
}
