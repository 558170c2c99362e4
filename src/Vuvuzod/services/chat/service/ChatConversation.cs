using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>A conversation of the chat service as one client sees it: its id, name and members, and what the client can do in it.</summary>
public sealed class ChatConversation
{
    internal ChatConversation(ChatClient client, JsonObject o)
    {
        Client = client;
        Id = ChatWire.String(o, "id") ?? throw new ChatServiceException("a conversation without an id");
        Name = ChatWire.String(o, "name") ?? string.Empty;
        Creator = ChatWire.String(o, "creator") ?? string.Empty;
        Unique = ChatWire.Bool(o, "unique");
        Members = ChatWire.Strings(o, "members");
    }

    public ChatClient Client { get; }
    public string Id { get; }
    public string Name { get; }
    public string Creator { get; }
    public bool Unique { get; }
    /// <summary>The member ids when the service last described the conversation.</summary>
    public string[] Members { get; private set; }

    public async Task JoinAsync()
    {
        var reply = await Client.RequestAsync("join", new JsonObject { ["conv"] = Id }).ConfigureAwait(false);
        if (reply["conversation"] is JsonObject c) Members = ChatWire.Strings(c, "members");
    }

    public Task QuitAsync() => Client.RequestAsync("quit", new JsonObject { ["conv"] = Id });

    /// <summary>
    /// Up to <paramref name="limit"/> of the latest messages, newest first unless <paramref name="newestFirst"/>
    /// is false; <paramref name="messageType"/> 0 takes every kind, -1 texts only, another value the others.
    /// </summary>
    public async Task<IReadOnlyList<ChatMessage>> QueryMessagesAsync(int limit, bool newestFirst = true, int messageType = 0)
    {
        var reply = await Client.RequestAsync("query", new JsonObject
        {
            ["conv"] = Id, ["limit"] = limit, ["direction"] = newestFirst ? "newToOld" : "oldToNew", ["type"] = messageType,
        }).ConfigureAwait(false);
        var list = new List<ChatMessage>();
        if (reply["messages"] is JsonArray a)
            foreach (var item in a)
                if (item is JsonObject m) list.Add(ChatMessage.FromJson(m));
        return list;
    }

    /// <summary>Sends a message; answers the message as the service stored it.</summary>
    public async Task<ChatMessage> SendAsync(ChatMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var body = new JsonObject { ["type"] = message.Kind };
        if (message.Text is not null) body["text"] = message.Text;
        var reply = await Client.RequestAsync("send", new JsonObject { ["conv"] = Id, ["msg"] = body }).ConfigureAwait(false);
        return reply["message"] is JsonObject m ? ChatMessage.FromJson(m) : throw new ChatServiceException("the service answered without the message");
    }

    public override string ToString() => $"ChatConversation {Id} \"{Name}\"";
}
