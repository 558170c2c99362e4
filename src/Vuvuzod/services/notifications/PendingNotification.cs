/*
 * Holds a scheduled notification and its action buttons as records, and carries them to and from
 * JSON for the plug-in's store. Writing goes from the notification down to each action, and
 * reading goes back the same way through the two FromJson methods. Both directions spell out the
 * same keys by hand, so a key renamed or added on one side needs the same change on the other.
 */
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>A scheduled notification as the notification plug-in keeps it in its store.</summary>
public sealed record PendingNotification(
    int Id, long FireAtMs, long IntervalMs, string Title, string Message, bool Sound, string SoundName, bool Vibrate, bool Lights,
    string BigIcon, int Color, string Channel, IReadOnlyList<NotificationActionRecord> Actions)
{
    public bool Repeats => IntervalMs > 0;

    public JsonObject ToJson()
    {
        var actions = new JsonArray();
        foreach (var a in Actions) actions.Add(a.ToJson());
        return new JsonObject
        {
            ["id"] = Id, ["fireAt"] = FireAtMs, ["interval"] = IntervalMs, ["title"] = Title, ["message"] = Message, ["sound"] = Sound,
            ["soundName"] = SoundName, ["vibrate"] = Vibrate, ["lights"] = Lights, ["bigIcon"] = BigIcon, ["color"] = Color, ["channel"] = Channel,
            ["actions"] = actions,
        };
    }

    /// <summary>
    /// Answers null for a node that is not an object or has no "id" key, so a caller must be ready
    /// to drop the entry. Other texts may be missing and then read as empty.
    /// </summary>
    public static PendingNotification? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o || !o.ContainsKey("id")) return null;
        var actions = new List<NotificationActionRecord>();
        // A missing "actions" key, or one that is not an array, leaves the list empty, and an
        // entry that is not an object is skipped, so a damaged action does not cost the whole
        // notification.
        if (o["actions"] is JsonArray a)
            foreach (var item in a)
                if (item is JsonObject ao) actions.Add(NotificationActionRecord.FromJson(ao));
        // A negative interval is raised to 0 here: a stored -5000 comes back as a one-off, with
        // Repeats false.
        return new PendingNotification((int)ChatWire.Long(o, "id"), ChatWire.Long(o, "fireAt"), Math.Max(0, ChatWire.Long(o, "interval")),
            ChatWire.String(o, "title") ?? "", ChatWire.String(o, "message") ?? "", ChatWire.Bool(o, "sound"), ChatWire.String(o, "soundName") ?? "",
            ChatWire.Bool(o, "vibrate"), ChatWire.Bool(o, "lights"), ChatWire.String(o, "bigIcon") ?? "", (int)ChatWire.Long(o, "color"),
            ChatWire.String(o, "channel") ?? "", actions);
    }
}

/// <summary>An action of a stored notification: its id and caption and where a tap is sent.</summary>
public sealed record NotificationActionRecord(string Identifier, string Title, string? Icon, bool Foreground, string GameObject, string HandlerMethod)
{
    public JsonObject ToJson() => new()
    {
        ["identifier"] = Identifier, ["title"] = Title, ["icon"] = Icon, ["foreground"] = Foreground, ["gameObject"] = GameObject, ["handlerMethod"] = HandlerMethod,
    };

    /// <summary>
    /// A missing "foreground" key reads as true, the value a new action starts with; a missing icon
    /// stays null while the other texts become empty.
    /// </summary>
    public static NotificationActionRecord FromJson(JsonObject o) => new(ChatWire.String(o, "identifier") ?? "", ChatWire.String(o, "title") ?? "",
        ChatWire.String(o, "icon"), !o.ContainsKey("foreground") || ChatWire.Bool(o, "foreground"), ChatWire.String(o, "gameObject") ?? "",
        ChatWire.String(o, "handlerMethod") ?? "");
}
