using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>
/// One message of a conversation as the chat service keeps it: who sent it where and when, its kind
/// ("text", or another kind such as "image") and, for a text, the text.
/// </summary>
public sealed class ChatMessage
{
    public const string TextKind = "text";

    public ChatMessage(string kind, string? text)
    {
        Kind = string.IsNullOrEmpty(kind) ? TextKind : kind;
        Text = text;
    }

    /// <summary>A new text message to send.</summary>
    public static ChatMessage CreateText(string text) => new(TextKind, text ?? throw new ArgumentNullException(nameof(text)));

    /// <summary>The service's id of the message (empty until it is sent).</summary>
    public string Id { get; private set; } = string.Empty;
    public string ConversationId { get; private set; } = string.Empty;
    /// <summary>The client id of the sender.</summary>
    public string From { get; private set; } = string.Empty;
    public string Kind { get; }
    public string? Text { get; }
    /// <summary>Milliseconds since 1970 (UTC) at which the service received it.</summary>
    public long Timestamp { get; private set; }

    public bool IsText => Kind == TextKind;

    internal static ChatMessage Stored(string id, string conversationId, string from, string kind, string? text, long timestamp) =>
        new(kind, text) { Id = id, ConversationId = conversationId, From = from, Timestamp = timestamp };

    internal JsonObject ToJson()
    {
        var o = new JsonObject { ["id"] = Id, ["conv"] = ConversationId, ["from"] = From, ["type"] = Kind, ["ts"] = Timestamp };
        if (Text is not null) o["text"] = Text;
        return o;
    }

    internal static ChatMessage FromJson(JsonObject o) => Stored(
        ChatWire.String(o, "id") ?? string.Empty, ChatWire.String(o, "conv") ?? string.Empty, ChatWire.String(o, "from") ?? string.Empty,
        ChatWire.String(o, "type") ?? TextKind, ChatWire.String(o, "text"), ChatWire.Long(o, "ts"));

    public override string ToString() => $"{Kind} {Id} in {ConversationId} from {From}: {Text}";
}
