using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Lua;
using Quarl.Lua.Binding;
using Vuvuzod.Core;
using Vuvuzod.Services;
using Vuvuzod.Shell;

namespace Benchmarks.Services;

/// <summary>
/// 10,000 texts sent by one client over the loopback chat server, arriving on the other client's worker
/// thread while the main thread runs frames. The chat component pools them under its lock and hands them
/// to a Lua listener every frame (interval 0); the baseline is the same traffic going into a concurrent
/// queue drained every frame, with no pool, lock or Lua. One operation is the whole 10,000, from the first
/// send to the last text in Lua. The longest wait of the main thread for the pool's lock over each run is
/// printed when the run ends.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class ChatDeliveryBenchmarks
{
    public const int Messages = 10_000;

    private ChatHub _hub = null!;
    private ChatServer _server = null!;
    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private ChatListener _listener = null!;
    private ChatClient _sender = null!;
    private ChatClient _plainReceiver = null!;
    private ChatConversation _room = null!;
    private ChatConversation _plainRoom = null!;
    private readonly ConcurrentQueue<string> _plainQueue = new();
    private TimeSpan _longestWait;

    [GlobalSetup]
    public void Setup()
    {
        _hub = new ChatHub("bench", "bench-key", historyLimit: Messages);
        _server = ChatServer.Start(_hub);
        Facade.ResetRegistry();
        _host = new HeadlessHost();
        _lua = new LuaState();
        LuaEngineBindings.Register(_lua.Binder);
        ShellLuaBindings.Register(_lua.Binder);
        _ = new SceneObject(Facade.FrameworkObjectName);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).AttachState(_lua);
        _lua.DoString("received = 0 function onTexts(id, texts) received = received + #texts end");

        ChatListener.IsInitialize = false;
        ChatListener.LuaPullMessagesInterval = 0f;
        ChatListener.MessageQueueMaxSize = Messages;
        _listener = new SceneObject("chat").AddComponent<ChatListener>();
        _listener.InitSDK("bench", "bench-key");
        _listener.Initiate("alice", _server.Address, "", null);
        StepUntil(() => _hub.OnlineClients.Contains("alice"));

        _sender = Open("bob");
        _plainReceiver = Open("carol");
        _room = Wait(_sender.CreateConversationAsync(["alice"], "bench", false));
        _plainRoom = Wait(_sender.CreateConversationAsync(["carol"], "plain", false));
        Wait(Wait(_plainReceiver.GetConversationAsync(_plainRoom.Id)).JoinAsync());
        _plainReceiver.MessageReceived += m => _plainQueue.Enqueue(m.Text!);
        _listener.JoinConversation(_room.Id, 0, null);
        StepUntil(() => _listener.GetConversation(_room.Id) is not null);
        _listener.AddNewChatMessageListener(_lua.GetFunction("onTexts"));
    }

    private static ChatClient Open(string id)
    {
        var c = new ChatClient(id);
        Wait(c.OpenAsync(false));
        return c;
    }

    private static void Wait(Task t) => t.GetAwaiter().GetResult();
    private static T Wait<T>(Task<T> t) => t.GetAwaiter().GetResult();

    private void StepUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the chat traffic did not arrive");
            _host.Step();
        }
    }

    private void SendAll(ChatConversation room)
    {
        var sends = new Task[Messages];
        for (int i = 0; i < Messages; i++) sends[i] = room.SendAsync(ChatMessage.CreateText("text " + i));
        // The sends finish on their own; the frames go on meanwhile, as in a game.
        _ = Task.WhenAll(sends);
    }

    [IterationSetup]
    public void ResetCounts()
    {
        _lua.DoString("received = 0");
        while (_plainQueue.TryDequeue(out _)) { }
        ChatListener.ResetLockWaitMeasurement();
    }

    [IterationCleanup]
    public void KeepLongestWait()
    {
        if (ChatListener.LongestMainThreadLockWait > _longestWait) _longestWait = ChatListener.LongestMainThreadLockWait;
    }

    [Benchmark(Baseline = true)]
    public int ClientEventsIntoAQueue()
    {
        SendAll(_plainRoom);
        int drained = 0;
        StepUntil(() =>
        {
            while (_plainQueue.TryDequeue(out _)) drained++;
            return drained >= Messages;
        });
        return drained;
    }

    [Benchmark]
    public int ChatListenerPoolToLua()
    {
        SendAll(_room);
        StepUntil(() => _lua.GetGlobal<int>("received") >= Messages);
        return _lua.GetGlobal<int>("received");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest main-thread wait for the chat pool's lock over the runs: {_longestWait.TotalMicroseconds:0.0} µs");
        _listener.Clean();
        Wait(_sender.CloseAsync());
        Wait(_plainReceiver.CloseAsync());
        _server.Dispose();
        _hub.Dispose();
        _host.Dispose();
        _lua.Dispose();
        ChatService.Reset();
    }
}
