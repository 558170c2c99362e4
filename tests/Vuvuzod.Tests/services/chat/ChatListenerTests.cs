/*
 * Drives the ChatListener component through Lua against an in-memory hub, with peers such as bob
 * acting as the other members. Requests and incoming texts complete over time, so a test calls
 * Lua, steps the game until an answer, a pool count or a hub state appears, and then compares the
 * recorded calls. Arriving texts go first into a pool for each conversation, and an
 * interval-driven hand-over passes the pool to the Lua listener. Many tests therefore wait for the
 * pool to fill before they add the listener. Reference counts of the Lua state show whether
 * callbacks have been released.
 */
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. This matters here because the queue cap,
/// the hand-over interval and the server address are static members of ChatListener.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChatListenerTests : IDisposable
{
    private readonly ChatWorld m_w = new();

    public void Dispose() => m_w.Dispose();

    private static void Send(ChatConversation room, params string[] texts) => ChatWorld.Send(room, texts);

    [Fact]
    public void Initiate_before_InitSDK_is_refused_and_leaves_the_service_uninitialised()
    {
        m_w.Lua("cl:Initiate('alice', address, '', answer('init'))");
        // Checked without a step in between: the refusal is answered inside the Initiate call
        // itself.
        Assert.Equal(["init false {-2000}"], m_w.Calls);
        Assert.False(ChatListener.IsInitialize);
        Assert.False(ChatService.IsInitialized);
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[ChatListener] CreateClient Error: ", StringComparison.Ordinal));

        // Once the id and key are given, the same component initialises and opens.
        m_w.OpenAlice();
        Assert.True(ChatListener.IsInitialize);
        Assert.Equal(["alice"], m_w.Hub.OnlineClients);
    }

    [Fact]
    public void A_wrong_key_fails_to_open_and_keeps_the_client()
    {
        m_w.Lua("cl:InitSDK('" + ChatWorld.AppId + "', 'not the key') cl:Initiate('alice', address, '', answer('init'))");
        // Unlike a missing InitSDK, a wrong key shows only when the client tries to open, so the
        // answer has to be waited for.
        Assert.True(m_w.StepUntil(() => m_w.Answered("init")));
        Assert.Equal(["init false {-2000}"], m_w.Calls);
        Assert.Contains(m_w.Log.Errors, l => l.Contains("CreateClient Error: the application id or key is wrong", StringComparison.Ordinal));
        // The client object stays after the failure although it never came online.
        Assert.NotNull(m_w.Chat.GetClient());
        Assert.Empty(m_w.Hub.OnlineClients);
    }

    [Fact]
    public void Joining_hands_the_history_to_Lua_oldest_first_and_then_live_texts_in_arrival_order()
    {
        m_w.OpenAlice();
        var bob = m_w.Peer("bob");
        var room = m_w.RoomWithAlice(bob);
        Send(room, "one", "two", "three");
        m_w.Game.Lua.SetGlobal("room", room.Id);

        m_w.Lua("listen() cl:JoinConversation(room, 10, answer('join'))");
        Assert.True(m_w.StepUntil(() => m_w.Calls.Length >= 2));
        // The join is answered before the first hand-over, so Lua knows it has joined by the time
        // the history arrives.
        Assert.Equal(["join true {}", room.Id + ": one,two,three"], m_w.Calls);
        // Repeated lookups must give the same conversation object, not a new one for each call.
        Assert.Same(m_w.Chat.GetConversation(room.Id), m_w.Chat.GetConversation(room.Id));
        Assert.Equal(room.Id, m_w.Chat.GetConversation(room.Id)!.Id);

        m_w.Game.ClearCalls();
        Send(room, "four", "five");
        // The two texts may come in one hand-over or in two, so the wait looks for the end of the
        // last call and not for a number of calls.
        Assert.True(m_w.StepUntil(() => m_w.Calls.Length >= 1 && m_w.Calls[^1].EndsWith("five", StringComparison.Ordinal)));
        // Cuts the leading "<id>: " (the id's length plus 2) from each call and joins the rest, so
        // one call "four,five" and two calls "four" and "five" give the same result.
        Assert.Equal("four,five", string.Join(",", m_w.Calls.Select(c => c[(room.Id.Length + 2)..])));
    }

    [Fact]
    public void Texts_arriving_between_two_hand_overs_reach_Lua_in_one_call()
    {
        var room = m_w.AliceInRooms("room").Rooms[0];
        Send(room, "a", "b", "c");
        // No listener exists yet, so the texts stay in the pool. Adding the listener earlier could
        // split them over several hand-overs.
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(room.Id) == 3));

        m_w.Lua("listen()");
        m_w.Game.Host.Step(30);
        Assert.Equal([room.Id + ": a,b,c"], m_w.Calls);
    }

    [Fact]
    public void Hand_overs_keep_their_interval_and_never_give_Lua_an_empty_call()
    {
        var room = m_w.AliceInRooms("room").Rooms[0];
        m_w.Lua("listen()");
        ChatListener.LuaPullMessagesInterval = 1f;
        // Let one hand-over pass, then one text: it waits for the interval to run out.
        m_w.Game.Host.Step(70);
        Send(room, "x");
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(room.Id) == 1));
        int framesUntilDelivered = 0;
        // Steps one frame at a time until the pool is emptied. The limit of 120 frames, two
        // seconds, keeps a hand-over that never comes from looping forever.
        while (m_w.Chat.PooledCount(room.Id) == 1 && framesUntilDelivered < 120) { m_w.Game.Host.Step(); framesUntilDelivered++; }
        // At 60 frames a second the interval of 1 s is 60 frames, with one more allowed for
        // rounding. The lower bound of 1 holds because the text was still pooled before the loop.
        Assert.InRange(framesUntilDelivered, 1, 61);
        // Just one call in all: the hand-overs that passed with an empty pool left no trace in
        // Lua.
        Assert.Equal([room.Id + ": x"], m_w.Calls);
    }

    [Fact]
    public void History_newer_than_the_cap_keeps_the_newest_texts_oldest_first()
    {
        m_w.OpenAlice();
        var bob = m_w.Peer("bob");
        var room = m_w.RoomWithAlice(bob);
        // Eight texts against a cap of 5: the three oldest, t1 to t3, are dropped, and t4 to t8
        // keep their order.
        ChatListener.MessageQueueMaxSize = 5;
        Send(room, Enumerable.Range(1, 8).Select(i => "t" + i).ToArray());
        m_w.Game.Lua.SetGlobal("room", room.Id);

        m_w.Lua("listen() cl:JoinConversation(room, 8, answer('join'))");
        Assert.True(m_w.StepUntil(() => m_w.Calls.Length >= 2));
        Assert.Equal(["join true {}", room.Id + ": t4,t5,t6,t7,t8"], m_w.Calls);
    }

    [Fact]
    public void A_join_of_1500_texts_answers_once_and_pools_the_last_1000()
    {
        m_w.OpenAlice();
        var bob = m_w.Peer("bob");
        var room = m_w.RoomWithAlice(bob);
        ChatWorld.SendMany(room, Enumerable.Range(1, 1500).Select(i => "t" + i));
        m_w.Game.Lua.SetGlobal("room", room.Id);

        m_w.Lua("cl:JoinConversation(room, 1500, answer('join'))");
        // A history of this length takes far longer to fetch than the others, hence the higher
        // limit.
        Assert.True(m_w.StepUntil(() => m_w.Answered("join"), 20000));
        Assert.Equal(["join true {}"], m_w.Calls);
        Assert.Equal(1000, m_w.Chat.PooledCount(room.Id));
        // Sends back only the first text, the last text and the count, which is enough to show
        // which end was cut: 1500 - 1000 = 500 dropped, so the first is t501.
        m_w.Lua("received = nil cl:AddNewChatMessageListener(function(id, texts) received = texts[1] .. '..' .. texts[#texts] .. '/' .. #texts end)");
        m_w.Game.Host.Step(20);
        Assert.Equal("t501..t1500/1000", m_w.Game.Lua.GetGlobal<string>("received"));
    }

    [Fact]
    public void Texts_for_a_conversation_without_a_listener_stay_capped_at_the_newest()
    {
        var room = m_w.AliceInRooms("room").Rooms[0];
        ChatListener.MessageQueueMaxSize = 1000;
        ChatWorld.SendMany(room, Enumerable.Range(1, 1001).Select(i => "t" + i));
        Assert.True(m_w.StepUntil(() => m_w.Hub.HistoryOf(room.Id).Count == 1001 && m_w.Chat.PooledCount(room.Id) == 1000, 10000));
        // The pool already counts 1000 before text 1001 is in. The additional time lets the last
        // one arrive and push out t1, which the "t2" below depends on.
        m_w.StepFor(50);
        Assert.Equal(1000, m_w.Chat.PooledCount(room.Id));
        m_w.Lua("first = nil cl:AddNewChatMessageListener(function(id, texts) first = texts[1] end)");
        m_w.Game.Host.Step(20);
        Assert.Equal("t2", m_w.Game.Lua.GetGlobal<string>("first"));
    }

    [Fact]
    public void A_cap_below_one_is_refused_and_lowering_the_cap_trims_to_it_on_the_next_arrival()
    {
        ChatListener.MessageQueueMaxSize = 0;
        Assert.Equal(ChatListener.DefaultMessageQueueMaxSize, ChatListener.MessageQueueMaxSize);
        m_w.Lua("ChatListener.MessageQueueMaxSize = -5");
        Assert.Equal(ChatListener.DefaultMessageQueueMaxSize, m_w.Game.Lua.DoString<int>("return ChatListener.MessageQueueMaxSize"));
        // One refusal comes from C# and one from Lua; both go through the same check, and each
        // leaves the cap as it was and logs one error.
        Assert.Equal(2, m_w.Log.Errors.Count(l => l.Contains("MessageQueueMaxSize must be at least 1", StringComparison.Ordinal)));

        var room = m_w.AliceInRooms("room").Rooms[0];
        Send(room, Enumerable.Range(1, 20).Select(i => "t" + i).ToArray());
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(room.Id) == 20));
        ChatListener.MessageQueueMaxSize = 3;
        // With 20 texts pooled and the cap now 3, this arrival brings the trim: of t1 to t21 only
        // t19, t20 and t21 stay.
        Send(room, "t21");
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(room.Id) == 3));
        m_w.Lua("listen()");
        m_w.Game.Host.Step(20);
        Assert.Equal(room.Id + ": t19,t20,t21", m_w.Calls[^1]);
    }

    [Fact]
    public void A_message_that_is_no_text_is_skipped_and_later_texts_still_arrive()
    {
        var room = m_w.AliceInRooms("room").Rooms[0];
        m_w.Lua("listen()");
        // Sent after listen() and ahead of a normal text, so an exception or an empty entry caused
        // by it would show in the call expected below.
        ChatWorld.Send(room, new ChatMessage("image", null));
        Send(room, "after");
        Assert.True(m_w.StepUntil(() => m_w.Calls.Length >= 1));
        Assert.Equal([room.Id + ": after"], m_w.Calls);
    }

    [Fact]
    public void Joining_a_joined_conversation_and_two_joins_in_flight_each_answer_once()
    {
        m_w.OpenAlice();
        var bob = m_w.Peer("bob");
        var room = m_w.RoomWithAlice(bob);
        Send(room, "h1", "h2");
        m_w.Game.Lua.SetGlobal("room", room.Id);
        // Each Lua function held by C# adds a reference to the state. The count is taken before
        // any callback is passed, so coming back to it at the end means that all three were
        // released.
        int baseRefs = m_w.Game.Lua.ReferenceCount;

        m_w.Lua("cl:JoinConversation(room, 10, answer('first')) cl:JoinConversation(room, 10, answer('second'))");
        Assert.True(m_w.StepUntil(() => m_w.Calls.Length >= 2));
        // The conversation is already joined by now, so this answer comes at once; the assertion
        // follows without a step.
        m_w.Lua("cl:JoinConversation(room, 10, answer('third'))");
        Assert.Equal(["first true {}", "second true {}", "third true {}"], m_w.Calls);
        // The history was pooled once, and every callback has been released.
        Assert.Equal(2, m_w.Chat.PooledCount(room.Id));
        Assert.Equal(baseRefs, m_w.Game.Lua.ReferenceCount);
    }

    [Fact]
    public void Requests_without_a_client_or_a_joined_conversation_answer_failure_once()
    {
        int baseRefs = m_w.Game.Lua.ReferenceCount;
        m_w.Lua("cl:JoinConversation('c1', 10, answer('join')) cl:QuitConversation('c1', answer('quit')) cl:CreateChatRoom({'bob'}, 'r', false, answer('room'))");
        // All three are answered inside their calls. The braces are empty because no request was
        // sent, while a failure reported by the service carries a code, as in "join false
        // {-2000}".
        Assert.Equal(["join false {}", "quit false {}", "room false {}"], m_w.Calls);
        Assert.Contains("[ChatListener] Create client first!", m_w.Log.Errors);

        m_w.OpenAlice();
        // Covers a conversation not joined, an empty text and a missing id, each answered false
        // once. The last call has no callback: it must neither throw nor add an entry.
        m_w.Lua("""
            cl:QuitConversation('c1', answer('quit not joined'))
            cl:SendChatMessage('c1', 'hi', answer('send not joined'))
            cl:SendChatMessage('c1', '', answer('send empty'))
            cl:SendChatMessage(nil, 'hi', answer('send no id'))
            cl:SendChatMessage('c1', '', nil)
            """);
        Assert.Equal(["quit not joined false {}", "send not joined false {}", "send empty false {}", "send no id false {}"], m_w.Calls);
        Assert.Equal(baseRefs, m_w.Game.Lua.ReferenceCount);
    }

    [Fact]
    public void A_join_of_a_conversation_that_does_not_exist_answers_failure()
    {
        m_w.OpenAlice();
        m_w.Lua("cl:JoinConversation('c999', 10, answer('join'))");
        Assert.True(m_w.StepUntil(() => m_w.Answered("join")));
        // This failure comes back from the service, so it needs steps and carries a code, and the
        // conversation must not be left behind as joined.
        Assert.Equal(["join false {-2000}"], m_w.Calls);
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[ChatListener] JoinConversation Error: no conversation c999", StringComparison.Ordinal));
        Assert.Null(m_w.Chat.GetConversation("c999"));
    }

    [Fact]
    public void Sending_and_creating_rooms_answer_and_the_text_reaches_the_other_member()
    {
        m_w.OpenAlice();
        var bob = m_w.Peer("bob");
        var heard = new List<string>();
        // The handler and the polling further down may run on different threads, so both take the
        // lock before touching the list.
        bob.MessageReceived += m => { lock (heard) heard.Add(m.From + ":" + m.Text); };
        // Uses a callback of its own and not answer(), because the new conversation is needed
        // later; it is kept in the global "created", from which the id is read.
        m_w.Lua("""
            cl:CreateChatRoom({'bob'}, 'boats', false, function(ok, conv)
              created = conv
              table.insert(calls, 'room ' .. tostring(ok) .. ' ' .. conv.Name)
            end)
            """);
        Assert.True(m_w.StepUntil(() => m_w.Answered("room")));
        Assert.Equal(["room true boats"], m_w.Calls);
        var id = m_w.Game.Lua.DoString<string>("return created.Id");
        Assert.Equal(["alice", "bob"], m_w.Hub.MembersOf(id));
        ChatWorld.Join(bob, id);

        // Creating the room does not join it on this component, and sending to a conversation that
        // is not joined is answered false. The 0 asks for no history.
        m_w.Lua("cl:JoinConversation(created.Id, 0, answer('join'))");
        Assert.True(m_w.StepUntil(() => m_w.Answered("join")));
        m_w.Lua("cl:SendChatMessage(created.Id, 'hello bob', answer('send'))");
        Assert.True(m_w.StepUntil(() => m_w.Answered("send")));
        Assert.Equal("send true {}", m_w.Calls[^1]);
        Assert.True(m_w.StepUntil(() => { lock (heard) return heard.Count == 1; }));
        Assert.Equal(["alice:hello bob"], heard);
    }

    [Fact]
    public void After_a_quit_the_pooled_and_later_texts_of_that_room_never_reach_Lua()
    {
        var room = m_w.AliceInRooms("room").Rooms[0];
        Send(room, "pooled");
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(room.Id) == 1));

        m_w.Lua("cl:QuitConversation(room, answer('quit'))");
        Assert.True(m_w.StepUntil(() => m_w.Answered("quit")));
        // Quitting throws away what was pooled but not yet handed over, so a listener added later
        // does not get "pooled".
        Assert.Equal(0, m_w.Chat.PooledCount(room.Id));
        Assert.Null(m_w.Chat.GetConversation(room.Id));
        Send(room, "late");
        m_w.Lua("listen()");
        // Nothing can be waited for when nothing should happen, so a fixed time is given in which
        // "late" could wrongly come through.
        m_w.StepFor(300);
        Assert.Equal(["quit true {}"], m_w.Calls);

        // Joining again hears the room again.
        m_w.Lua("cl:JoinConversation(room, 0, answer('rejoin'))");
        Assert.True(m_w.StepUntil(() => m_w.Answered("rejoin")));
        Send(room, "again");
        // Only the last call is compared, since the quit and rejoin answers come before it in the
        // list.
        Assert.True(m_w.StepUntil(() => m_w.Calls[^1] == room.Id + ": again"));
    }

    [Fact]
    public void A_join_still_in_flight_when_Clean_runs_answers_failure_and_adds_nothing()
    {
        m_w.OpenAlice();
        var bob = m_w.Peer("bob");
        var room = m_w.RoomWithAlice(bob);
        Send(room, "history");
        m_w.Game.Lua.SetGlobal("room", room.Id);
        // Holds back history queries until the block ends, which keeps the join unfinished while
        // Clean runs. The release must come before the wait for the answer.
        using (m_w.Hub.HoldRequests("query"))
        {
            m_w.Lua("cl:JoinConversation(room, 10, answer('join'))");
            m_w.StepFor(50);
            m_w.Chat.Clean();
        }
        Assert.True(m_w.StepUntil(() => m_w.Answered("join")));
        // The callback is still owed its one answer after Clean; it gets a failure, and the
        // history that was on its way is not pooled.
        Assert.Equal(["join false {-1000}"], m_w.Calls);
        Assert.Null(m_w.Chat.GetConversation(room.Id));
        Assert.Equal(0, m_w.Chat.PooledCount(room.Id));
        // The client closes in the background, so Alice's leaving has to be waited for before the
        // names are compared.
        Assert.True(m_w.StepUntil(() => m_w.Hub.OnlineClients.Count == 1));
        Assert.Equal(["bob"], m_w.Hub.OnlineClients);
    }

    [Fact]
    public void A_text_arriving_while_the_history_is_on_its_way_comes_after_the_history_and_only_once()
    {
        m_w.OpenAlice();
        var bob = m_w.Peer("bob");
        var room = m_w.RoomWithAlice(bob);
        Send(room, "old1", "old2");
        m_w.Game.Lua.SetGlobal("room", room.Id);
        m_w.Lua("listen()");
        using (m_w.Hub.HoldRequests("query"))
        {
            m_w.Lua("cl:JoinConversation(room, 10, answer('join'))");
            // Alice is a member once the join is through; the text sent now reaches her live and is also in
            // the history the held query will read.
            Assert.True(m_w.StepUntil(() => m_w.Hub.MembersOf(room.Id)!.Contains("alice")));
            Send(room, "live");
            // Gives the live text time to reach Alice while the history is still held, which is
            // the order that could put it first or deliver it twice.
            m_w.StepFor(100);
        }
        Assert.True(m_w.StepUntil(() => m_w.Calls.Length >= 2));
        // Further time after the expected calls, so that a late second delivery of "live" would
        // appear in the comparison.
        m_w.StepFor(100);
        Assert.Equal(["join true {}", room.Id + ": old1,old2,live"], m_w.Calls);
    }

    [Fact]
    public void A_listener_that_cleans_the_component_during_a_hand_over_ends_it_without_errors()
    {
        var (_, rooms) = m_w.AliceInRooms("first", "second");
        var (first, second) = (rooms[0], rooms[1]);
        Send(first, "a");
        Send(second, "b");
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(first.Id) == 1 && m_w.Chat.PooledCount(second.Id) == 1));
        // Taken before the hand-over, so that only errors raised by cleaning in the middle of it
        // are counted.
        int errorsBefore = m_w.Game.Host.Errors.Count;

        m_w.Lua("heard = 0 cl:AddNewChatMessageListener(function(id, texts) heard = heard + 1 cl:Clean() end)");
        m_w.Game.Host.Step(20);
        // Two conversations had a text waiting, but the Clean inside the first call ends the
        // hand-over, so the second one is never passed on.
        Assert.Equal(1, m_w.Game.Lua.GetGlobal<int>("heard"));
        Assert.Equal(errorsBefore, m_w.Game.Host.Errors.Count);
        Assert.Null(m_w.Chat.GetClient());
        Assert.Equal(0, m_w.Chat.PooledCount(first.Id) + m_w.Chat.PooledCount(second.Id));
    }

    [Fact]
    public void A_listener_error_is_logged_and_the_next_conversation_still_gets_its_texts()
    {
        var (_, rooms) = m_w.AliceInRooms("first", "second");
        var (first, second) = (rooms[0], rooms[1]);
        Send(first, "a");
        Send(second, "b");
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(first.Id) == 1 && m_w.Chat.PooledCount(second.Id) == 1));

        m_w.Lua("heard = {} cl:AddNewChatMessageListener(function(id, texts) table.insert(heard, texts[1]) error('listener broke') end)");
        m_w.Game.Host.Step(20);
        // Both texts were heard although the listener failed each time, so an error neither
        // removes the listener nor stops the walk. After 20 frames each text has still come only
        // once.
        Assert.Equal(2, m_w.Game.Lua.DoString<int>("return #heard"));
        Assert.Equal(2, m_w.Log.Errors.Count(l => l.StartsWith("[ChatListener] new message listener failed:", StringComparison.Ordinal) && l.Contains("listener broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_Initiate_closes_the_first_client_and_forgets_its_conversations()
    {
        var room = m_w.AliceInRooms("room").Rooms[0];
        var first = m_w.Chat.GetClient();

        m_w.Lua("cl:Initiate('carol', address, '', answer('again'))");
        Assert.True(m_w.StepUntil(() => m_w.Answered("again")));
        Assert.Equal("again true {}", m_w.Calls[^1]);
        // The new client answers before the old one is necessarily gone from the hub, so the exact
        // list of names is compared only after this wait.
        Assert.True(m_w.StepUntil(() => !m_w.Hub.OnlineClients.Contains("alice")));
        Assert.Equal(["bob", "carol"], m_w.Hub.OnlineClients);
        Assert.False(first!.IsOpen);
        Assert.NotSame(first, m_w.Chat.GetClient());
        Assert.Null(m_w.Chat.GetConversation(room.Id));
        // Bob and Carol only; a third session would mean that the first client's connection was
        // left open.
        Assert.Equal(2, m_w.Hub.SessionCount);
    }

    [Fact]
    public void Clean_closes_the_client_releases_the_listener_and_destroying_the_component_cleans_it()
    {
        m_w.OpenAlice();
        int baseRefs = m_w.Game.Lua.ReferenceCount;
        m_w.Lua("listen()");
        // The listener is the one additional reference, and Clean must give it back. A forgotten
        // release would leave the Lua function alive.
        Assert.Equal(baseRefs + 1, m_w.Game.Lua.ReferenceCount);
        m_w.Lua("cl:Clean()");
        Assert.Equal(baseRefs, m_w.Game.Lua.ReferenceCount);
        Assert.Null(m_w.Chat.GetClient());
        Assert.True(m_w.StepUntil(() => m_w.Hub.OnlineClients.Count == 0));

        // Opening again shows that Clean leaves the component usable, and gives the destruction
        // below an online client to close.
        m_w.OpenAlice();
        Quarl.EngineObject.Destroy(m_w.Chat.SceneObject);
        Assert.True(m_w.StepUntil(() => m_w.Hub.OnlineClients.Count == 0));
    }

    [Fact]
    public void The_component_talks_to_the_loopback_server_as_it_does_in_process()
    {
        using var server = ChatServer.Start(m_w.Hub, 0);
        // Must be set before OpenAlice, because the address is read from this Lua global when the
        // client is initiated; the next assertions confirm that both sides use the server.
        m_w.Game.Lua.SetGlobal("address", server.Address);
        m_w.OpenAlice();
        Assert.Equal(server.Address, ChatListener.Server);
        var bob = m_w.Peer("bob");
        Assert.Equal(server.Address, bob.Server);
        var room = m_w.RoomWithAlice(bob);
        Send(room, "over", "tcp");
        m_w.Game.Lua.SetGlobal("room", room.Id);
        m_w.Lua("listen() cl:JoinConversation(room, 5, answer('join'))");
        Assert.True(m_w.StepUntil(() => m_w.Calls.Length >= 2));
        Assert.Equal(["join true {}", room.Id + ": over,tcp"], m_w.Calls);
        m_w.Lua("cl:SendChatMessage(room, 'back', answer('send'))");
        Assert.True(m_w.StepUntil(() => m_w.Answered("send")));
        // The server works on the same hub object, so what was sent over the connection can be
        // read directly from its history.
        Assert.Equal("back", m_w.Hub.HistoryOf(room.Id)[^1].Text);
    }

    [Fact]
    public void A_listener_that_survives_a_scene_load_keeps_its_hand_over_beat()
    {
        var room = m_w.AliceInRooms("room").Rooms[0];
        // The listener's object and the game's framework object both have to outlive the scene
        // load, or there would be no component or no running Lua side left to test.
        Quarl.SceneObject.KeepAcrossSceneLoads(m_w.Chat.SceneObject);
        Quarl.SceneObject.KeepAcrossSceneLoads(m_w.Game.Framework);
        Quarl.SceneLoader.RegisterBuiltIn("chat-next", _ => { });
        ChatListener.LuaPullMessagesInterval = 1f;
        m_w.Lua("listen()");
        // Ten seconds of game time with hand-overs, then a scene load restarts the level clock.
        m_w.Game.Host.Step(600);
        Quarl.SceneLoader.Load("chat-next");
        m_w.Game.Host.Step(2);
        // Confirms the condition the test rests on: the level clock has gone back from about 10 s
        // to nearly 0.
        Assert.True(Quarl.GameTime.TimeSinceSceneLoad < 1f);

        Send(room, "after the load");
        Assert.True(m_w.StepUntil(() => m_w.Chat.PooledCount(room.Id) == 1));
        int frames = 0;
        // A hand-over time remembered from the old level clock would lie near 11 s and be reached
        // only after some 660 frames. The limit of 900 lets such a delay end in a delivery, so
        // that the range check below reports it.
        while (m_w.Calls.Length == 0 && frames < 900) { m_w.Game.Host.Step(); frames++; }
        Assert.Equal([room.Id + ": after the load"], m_w.Calls);
        Assert.InRange(frames, 0, 61);
    }
}
