using System.Globalization;
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

/// <summary>Where the analytics stand-ins write their events: one JSON object per line in "analytics/" of the data folder.</summary>
internal static class LocalAnalyticsJournal
{
    public const string Folder = "analytics";

    public static string FileOf(string service) => JsonLines.DataFile(Folder, service + ".jsonl");

    public static void Write(string service, JsonObject record) => JsonLines.Append(FileOf(service), record);

    /// <summary>A property value as JSON: numbers, bools, strings, nested maps, and date-times with their offset.</summary>
    public static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        double d when double.IsFinite(d) => JsonValue.Create(d),
        double d => JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
        float f => JsonValue.Create((double)f),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        DateTime t => JsonValue.Create(new DateTimeOffset(t).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)),
        DateTimeOffset t => JsonValue.Create(t.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)),
        IDictionary<string, object?> map => ToJson(map),
        _ => JsonValue.Create(value.ToString()),
    };

    public static JsonObject ToJson(IDictionary<string, object?> map)
    {
        var o = new JsonObject();
        foreach (var (k, v) in map) o[k] = ToJson(v);
        return o;
    }
}

/// <summary>
/// The TapDB analytics SDK on the desktop: its start, stop and resume are written to
/// "analytics/tapdb.jsonl" in the data folder; nothing leaves the machine.
/// </summary>
public static class LocalTapDB
{
    public const string Service = "tapdb";

    /// <summary>Whether the service runs (started and not stopped).</summary>
    public static bool IsRunning { get; private set; }
    public static string? AppId { get; private set; }

    public static void Start(string? appId, string? channel, string? gameVersion)
    {
        AppId = appId;
        IsRunning = true;
        LocalAnalyticsJournal.Write(Service, new JsonObject { ["event"] = "start", ["appId"] = appId, ["channel"] = channel, ["gameVersion"] = gameVersion });
    }

    public static void Stop()
    {
        IsRunning = false;
        LocalAnalyticsJournal.Write(Service, new JsonObject { ["event"] = "stop", ["appId"] = AppId });
    }

    public static void Resume()
    {
        IsRunning = true;
        LocalAnalyticsJournal.Write(Service, new JsonObject { ["event"] = "resume", ["appId"] = AppId });
    }

    public static void Reset()
    {
        IsRunning = false;
        AppId = null;
    }
}

/// <summary>
/// The ThinkingData analytics SDK on the desktop: events, user properties and super properties written to
/// "analytics/thinkingdata.jsonl" in the data folder with the identities they belong to. Lua reaches its
/// initialisation and identities here directly; the app id "" is the default instance.
/// </summary>
public static class LocalThinkingData
{
    public const string Service = "thinkingdata";

    private static readonly Dictionary<string, Instance> s_instances = new(StringComparer.Ordinal);

    private sealed class Instance
    {
        public string DistinctId = Guid.NewGuid().ToString("N");
        public string? AccountId;
        public readonly Dictionary<string, object?> SuperProperties = new(StringComparer.Ordinal);
    }

    private static Instance Of(string? appId)
    {
        var key = appId ?? string.Empty;
        if (!s_instances.TryGetValue(key, out var i)) s_instances[key] = i = new Instance();
        return i;
    }

    /// <summary>Starts the default instance (or the one of <paramref name="appId"/>); the server address is noted, never reached.</summary>
    public static void Init(string? appId, string? serverUrl)
    {
        Of(string.Empty);
        LocalAnalyticsJournal.Write(Service, new JsonObject { ["type"] = "init", ["appId"] = appId, ["server"] = serverUrl });
    }

    public static void Login(string? accountId, string? appId = "") => Of(appId).AccountId = accountId;
    public static void Logout(string? appId = "") => Of(appId).AccountId = null;
    public static void Identify(string? distinctId, string? appId = "") { if (!string.IsNullOrEmpty(distinctId)) Of(appId).DistinctId = distinctId; }
    public static string GetDistinctId(string? appId = "") => Of(appId).DistinctId;
    public static string? GetAccountId(string? appId = "") => Of(appId).AccountId;

    /// <summary>Events are written as they happen; there is nothing to flush.</summary>
    public static void Flush() { }

    public static void Reset() => s_instances.Clear();

    private static void Write(string type, string? eventName, IDictionary<string, object?>? properties, string? appId)
    {
        var instance = Of(appId);
        var record = new JsonObject { ["type"] = type };
        if (eventName is not null) record["event"] = eventName;
        record["appId"] = appId ?? string.Empty;
        record["distinctId"] = instance.DistinctId;
        if (instance.AccountId is not null) record["accountId"] = instance.AccountId;
        record["properties"] = properties is null ? null : LocalAnalyticsJournal.ToJson(properties);
        LocalAnalyticsJournal.Write(Service, record);
    }

    public static void Track(string? eventName, Dictionary<string, object?>? properties, string? appId)
    {
        var merged = new Dictionary<string, object?>(Of(appId).SuperProperties, StringComparer.Ordinal);
        if (properties is not null) foreach (var (k, v) in properties) merged[k] = v;
        Write("track", eventName ?? string.Empty, merged, appId);
    }

    public static void UserSet(Dictionary<string, object?>? properties, string? appId) => Write("user_set", null, properties, appId);
    public static void UserSetOnce(Dictionary<string, object?>? properties, string? appId) => Write("user_setOnce", null, properties, appId);
    public static void UserAdd(Dictionary<string, object?>? properties, string? appId) => Write("user_add", null, properties, appId);
    public static void UserAppend(Dictionary<string, object?>? properties, string? appId) => Write("user_append", null, properties, appId);

    public static void SetSuperProperties(Dictionary<string, object?>? properties, string? appId)
    {
        var supers = Of(appId).SuperProperties;
        if (properties is not null) foreach (var (k, v) in properties) supers[k] = v;
        Write("set_super_properties", null, properties, appId);
    }

    /// <summary>The records written so far, oldest first.</summary>
    public static IReadOnlyList<JsonObject> Records() => JsonLines.ReadAll(LocalAnalyticsJournal.FileOf(Service));
}
