using System.Text.Json.Nodes;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

/// <summary>
/// The publisher's SDK plug-in as the desktop has it: login and accounts from "publisher/account.json" in
/// the data folder or a dialog in the window, purchases confirmed in a dialog against the products of
/// "publisher/products.json", the exit confirmation, alerts, the user centre and a floating button; role
/// reports, events and shares go to "publisher/reports.jsonl". It answers the way the device plug-in does:
/// with engine messages to the object it was initialised with ("VUVUzod"), one string each.
/// </summary>
public static partial class LocalPublisherSdk
{
    public const string ClassName = "com.vesk.riraredsdkquarlplugin.SDK";
    public const string Tag = "PublisherSdk";
    public const string Folder = "publisher";
    public const string DefaultTarget = "VUVUzod";

    private static string s_target = DefaultTarget;
    private static bool s_initialized;

    /// <summary>Whether "Init" has run in this process.</summary>
    public static bool IsInitialized => s_initialized;

    /// <summary>Forgets the session, the target and any open dialogs (a fresh process, for tests).</summary>
    public static void Reset()
    {
        s_target = DefaultTarget;
        s_initialized = false;
        s_session = null;
        foreach (var d in PlatformOverlay.OpenDialogs) d.Close();
        PlatformOverlay.HideBadge(FloatViewBadge);
    }

    public static string AccountFile => JsonLines.DataFile(Folder, "account.json");
    public static string ProductsFile => JsonLines.DataFile(Folder, "products.json");
    public static string PurchasesFile => JsonLines.DataFile(Folder, "purchases.jsonl");
    public static string ReportsFile => JsonLines.DataFile(Folder, "reports.jsonl");

    // Answers reach the target object at the frame's message stage, as a device plug-in's do.
    private static void Answer(string method, string payload) => DeviceMessages.Send(s_target, method, payload);

    private static void Answer(string method, JsonObject payload) => Answer(method, payload.ToJsonString());

    private static void Report(string call, string? data)
    {
        var record = new JsonObject { ["call"] = call };
        var parsed = Parse(data);
        record["data"] = parsed ?? (JsonNode?)data;
        JsonLines.Append(ReportsFile, record);
    }

    private static JsonNode? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public static void Init(string objectName, string dataJson)
    {
        s_target = string.IsNullOrEmpty(objectName) ? DefaultTarget : objectName;
        s_initialized = true;
        Report("Init", dataJson);
        Answer("SDKInit", new JsonObject { ["state"] = "ready", ["channel"] = ZNLSDKManager.ChannelId });
    }

    public static void InitReyunSDK(string appKey, string channelId) =>
        JsonLines.Append(ReportsFile, new JsonObject { ["call"] = "InitReyunSDK", ["appKey"] = appKey, ["channelId"] = channelId });

    public static void InitUserInfo(string infoJson) => Report("InitUserInfo", infoJson);
    public static void EnterServerPage(string infoJson) => Report("EnterServerPage", infoJson);
    public static void EnterCreateRolePage(string infoJson) => Report("EnterCreateRolePage", infoJson);
    public static void CreateRoleInfo(string infoJson) => Report("CreateRoleInfo", infoJson);
    public static void EnterGameRoleInfo(string infoJson) => Report("EnterGameRoleInfo", infoJson);
    public static void UpgradeRoleInfo(string infoJson) => Report("UpgradeRoleInfo", infoJson);
    public static void SetNotification(string infoJson) => Report("SetNotification", infoJson);
    public static void DeleteNotifications(string infoJson) => Report("DeleteNotifications", infoJson);
    public static void EvtTrack(string infoJson) => Report("EvtTrack", infoJson);

    public static void FeedWithImage(string infoJson)
    {
        Report("FeedWithImage", infoJson);
        PlatformOverlay.ShowToast("Shared", "The picture was shared.", 2.5f);
    }

    public static void FeedWithMessage(string infoJson)
    {
        Report("FeedWithMessage", infoJson);
        PlatformOverlay.ShowToast("Shared", "The message was shared.", 2.5f);
    }

    public static void AppReview(string infoJson)
    {
        if (PlatformOverlay.FindDialog("review") is not null) return;
        PlatformOverlay.ShowDialog("review", "Enjoying the game?", "A rating helps the story reach other readers.", ["Rate", "Later"],
            (_, choice) => JsonLines.Append(ReportsFile, new JsonObject { ["call"] = "AppReview", ["data"] = Parse(infoJson), ["rated"] = choice == 0 }));
    }

    public static void SDKService(string infoJson)
    {
        Report("SDKService", infoJson);
        PlatformOverlay.ShowDialog("service", "Customer service", "Your request was noted in publisher/reports.jsonl in the data folder.", ["Close"], null);
    }

    /// <summary>
    /// Shows an alert with the text "Msg" of <paramref name="infoJson"/>; its button sends the message named by
    /// "OkMethodName" (when there is one) to the target object.
    /// </summary>
    public static void ShowAlert(string infoJson)
    {
        if (Parse(infoJson) is not JsonObject info)
        {
            ZNLUtil.LogErrorFormat(Tag, "an alert needs a JSON object with \"Msg\", not {0}", infoJson);
            return;
        }
        var message = ChatWire.String(info, "Msg") ?? string.Empty;
        var ok = ChatWire.String(info, "OkMethodName");
        PlatformOverlay.ShowDialog("alert", "Notice", message, ["OK"], (_, _) =>
        {
            if (!string.IsNullOrEmpty(ok)) Answer(ok, string.Empty);
        });
    }

    /// <summary>The exit confirmation; while it is open another request opens nothing.</summary>
    public static void ExitGame()
    {
        if (PlatformOverlay.FindDialog("exit") is not null) return;
        PlatformOverlay.ShowDialog("exit", "Leave the game?", "Your progress is kept.", ["Quit", "Stay"], (_, choice) =>
        {
            if (choice == 0) AppInfo.Quit();
        });
    }
}
