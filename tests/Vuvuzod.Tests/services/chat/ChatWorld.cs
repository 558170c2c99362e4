using Quarl;
using Vuvuzod.Services;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;

namespace Vuvuzod.Tests.Services;

/// <summary>
/// A headless Lua game with an in-process chat service published as "inproc://chat-test", a chat
/// component reachable from Lua as the global "cl", and Lua helpers that record answers in "calls".
/// </summary>
public sealed class ChatWorld : IDisposable
{
    public const string AppId = "test-app", AppKey = "test-key", Address = "inproc://chat-test";

    public readonly LuaGameFixture Game = new();
    public readonly ChatHub Hub = new(AppId, AppKey);
    public readonly LogCapture Log = LogCapture.Start();
    public readonly ChatListener Chat;
    private readonly IDisposable m_published;
    private readonly List<ChatClient> m_peers = new();

    public ChatWorld()
    {
        ServicesLuaTypes.Register(Game.Lua.Binder);
        m_published = ChatService.PublishInProcess("chat-test", Hub);
        ResetStatics();
        Chat = new SceneObject("chat").AddComponent<ChatListener>();
        Game.Lua.SetGlobal("cl", Chat);
        Game.Lua.SetGlobal("address", Address);
        Game.Lua.DoString("""
            function codesText(codes)
              if codes == nil then return 'nil' end
              local t = {}
              for i = 0, codes.Length - 1 do t[#t + 1] = tostring(codes[i]) end
              return '{' .. table.concat(t, ',') .. '}'
            end
            function answer(name)
              return function(ok, codes) table.insert(calls, name .. ' ' .. tostring(ok) .. ' ' .. codesText(codes)) end
            end
            function listen()
              cl:AddNewChatMessageListener(function(id, texts) table.insert(calls, id .. ': ' .. table.concat(texts, ',')) end)
            end
            """);
    }

    public static void ResetStatics()
    {
        ChatService.Reset();
        ChatListener.AppId = ChatListener.AppKey = ChatListener.Server = null;
        ChatListener.IsInitialize = false;
        ChatListener.LuaPullMessagesInterval = 0.2f;
        ChatListener.MessageQueueMaxSize = ChatListener.DefaultMessageQueueMaxSize;
    }

    public void Lua(string code) => Game.Lua.DoString(code);

    /// <summary>Runs frames (with a little wall-clock time for the service's threads) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, int milliseconds = 5000)
    {
        var deadline = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < deadline)
        {
            if (condition()) return true;
            Game.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames for a while of wall-clock time (to show that nothing more arrives).</summary>
    public void StepFor(int milliseconds)
    {
        var deadline = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < deadline)
        {
            Game.Host.Step();
            Thread.Sleep(1);
        }
    }

    public string[] Calls => Game.Calls;

    public bool Answered(string prefix) => Calls.Any(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Initialises the component and opens the client "alice".</summary>
    public void OpenAlice()
    {
        Game.ClearCalls();
        Lua("cl:InitSDK('" + AppId + "', '" + AppKey + "') cl:Initiate('alice', address, '', answer('init'))");
        if (!StepUntil(() => Answered("init"))) throw new TimeoutException("the client did not open");
        if (Calls.Single(c => c.StartsWith("init", StringComparison.Ordinal)) != "init true {}") throw new InvalidOperationException(string.Join("\n", Calls.Concat(Log.Errors)));
        Game.ClearCalls();
    }

    /// <summary>Another client of the service, opened from C#.</summary>
    public ChatClient Peer(string id)
    {
        var link = new ChatClient(id);
        link.OpenAsync(force: false).Wait(5000);
        m_peers.Add(link);
        return link;
    }

    /// <summary>A conversation of the peer with alice as a member.</summary>
    public ChatConversation RoomWithAlice(ChatClient peer, string name = "room") =>
        peer.CreateConversationAsync(["alice"], name, unique: false).Result;

    /// <summary>
    /// Opens alice and a peer "bob", who makes one room with alice for each name; alice joins each from Lua
    /// with no history, and the calls are cleared after the joins have answered.
    /// </summary>
    public (ChatClient Bob, ChatConversation[] Rooms) AliceInRooms(params string[] names)
    {
        OpenAlice();
        var bob = Peer("bob");
        var rooms = names.Select(n => RoomWithAlice(bob, n)).ToArray();
        foreach (var room in rooms)
        {
            Game.Lua.SetGlobal("room", room.Id);
            Lua("cl:JoinConversation(room, 0, answer('joined'))");
            if (!StepUntil(() => Answered("joined"))) throw new TimeoutException("the join was not answered");
            if (Calls.Single() != "joined true {}") throw new InvalidOperationException(string.Join("\n", Calls.Concat(Log.Errors)));
            Game.ClearCalls();
        }
        return (bob, rooms);
    }

    public static void Send(ChatConversation room, params string[] texts)
    {
        foreach (var t in texts) Send(room, ChatMessage.CreateText(t));
    }

    public static void Send(ChatConversation room, ChatMessage message)
    {
        if (!room.SendAsync(message).Wait(5000)) throw new TimeoutException("the send was not answered");
    }

    /// <summary>Sends all the texts at once and waits for every answer.</summary>
    public static void SendMany(ChatConversation room, IEnumerable<string> texts)
    {
        if (!Task.WaitAll(texts.Select(t => (Task)room.SendAsync(ChatMessage.CreateText(t))).ToArray(), 20000)) throw new TimeoutException("the sends were not answered");
    }

    public static void Join(ChatClient client, string conversationId)
    {
        if (!client.GetConversationAsync(conversationId).Result.JoinAsync().Wait(5000)) throw new TimeoutException("the join was not answered");
    }

    public void Dispose()
    {
        foreach (var p in m_peers) p.CloseAsync().ContinueWith(_ => { }).Wait(2000);
        Chat.Clean();
        m_published.Dispose();
        Hub.Dispose();
        Log.Dispose();
        Game.Dispose();
        ResetStatics();
    }
}
