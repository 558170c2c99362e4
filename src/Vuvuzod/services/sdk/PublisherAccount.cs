using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>
/// The publisher stand-in's account, kept in "publisher/account.json" in the data folder: an id, the name
/// the player chose and an age level (0 unknown to 4 adult, as real-name systems grade them).
/// </summary>
public sealed record PublisherAccount(string UserId, string UserName, int AgeLevel)
{
    public const int Adult = 4;

    /// <summary>An account for a name typed in the window; the id follows from the name.</summary>
    public static PublisherAccount ForName(string name)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name.Trim()));
        return new PublisherAccount("local-" + Convert.ToHexString(hash, 0, 6).ToLowerInvariant(), name.Trim(), Adult);
    }

    public JsonObject ToJson() => new() { ["userId"] = UserId, ["userName"] = UserName, ["ageLevel"] = AgeLevel };

    /// <summary>The account of a document, or null when it lacks an id or a name.</summary>
    public static PublisherAccount? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        var id = ChatWire.String(o, "userId");
        var name = ChatWire.String(o, "userName");
        if (string.IsNullOrWhiteSpace(id) || string.IsNullOrWhiteSpace(name)) return null;
        int age = (int)Math.Clamp(ChatWire.Long(o, "ageLevel"), 0, Adult);
        if (!o.ContainsKey("ageLevel")) age = Adult;
        return new PublisherAccount(id, name, age);
    }
}
