using Quarl;

namespace Vuvuzod.Services;

/// <summary>
/// The chat service the program serves with "--chat-server": one application, whose id and key are the
/// settings "ChatAppId" and "ChatAppKey" (with the sample game's values unless set), on 127.0.0.1.
/// </summary>
public static class LocalChatService
{
    public const string AppIdSetting = "ChatAppId";
    public const string AppKeySetting = "ChatAppKey";
    public const string DefaultAppId = "vuvuzod-sample";
    public const string DefaultAppKey = "vuvuzod-sample-key";

    public static string AppId => Settings.GetString(AppIdSetting, DefaultAppId);
    public static string AppKey => Settings.GetString(AppKeySetting, DefaultAppKey);

    /// <summary>Starts serving a new hub of the configured application at <paramref name="port"/> (0: a free one).</summary>
    public static ChatServer Serve(int port) => ChatServer.Start(new ChatHub(AppId, AppKey), port);
}
