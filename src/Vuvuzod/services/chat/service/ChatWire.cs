using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>
/// The chat service's line protocol: one JSON object per line. A client sends requests
/// {"op", "id", ...}; the service answers each with {"re": id, "ok": true, ...} or
/// {"re": id, "ok": false, "error": text} and sends events {"ev": ...} on its own: "hello" with a fresh
/// nonce when a connection opens, "message" for each message of a conversation the client is in, and
/// "kicked" when the same client id opens elsewhere. A client proves that it knows the application's key
/// with an HMAC of the nonce, so the key itself never travels.
/// </summary>
internal static class ChatWire
{
    public const string ProtocolName = "vuvuzod-chat/1";

    public static JsonObject? Parse(string line)
    {
        try { return JsonNode.Parse(line) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public static string? String(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var v) && v is JsonValue value && value.TryGetValue(out string? s) ? s : null;

    public static long Long(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v is not JsonValue value) return 0;
        if (value.TryGetValue(out long l)) return l;
        if (value.TryGetValue(out double d) && double.IsFinite(d)) return (long)d;
        return 0;
    }

    public static bool Bool(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var v) && v is JsonValue value && value.TryGetValue(out bool b) && b;

    public static string[] Strings(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v is not JsonArray array) return [];
        var list = new List<string>(array.Count);
        foreach (var item in array)
            if (item is JsonValue value && value.TryGetValue(out string? s) && s is not null) list.Add(s);
        return list.ToArray();
    }

    public static JsonArray Array(IEnumerable<string> items)
    {
        var a = new JsonArray();
        foreach (var s in items) a.Add(s);
        return a;
    }

    /// <summary>The proof a client sends for (nonce, application id, client id) with the application key.</summary>
    public static string Proof(string appKey, string nonce, string appId, string clientId)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(appKey), Encoding.UTF8.GetBytes(nonce + "\n" + appId + "\n" + clientId));
        return Convert.ToBase64String(mac);
    }

    public static bool ProofMatches(string appKey, string nonce, string appId, string clientId, string? proof)
    {
        if (proof is null) return false;
        byte[] given;
        try { given = Convert.FromBase64String(proof); }
        catch (FormatException) { return false; }
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(appKey), Encoding.UTF8.GetBytes(nonce + "\n" + appId + "\n" + clientId));
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    public static string NewNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
}
