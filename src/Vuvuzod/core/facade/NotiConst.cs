/*
 * Holds message names as constants so that the code naming a message shares one spelling.
 */
namespace Vuvuzod.Core;

/// <summary>Names of the facade's messages.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    /// <summary>
    /// The text sent is "LuaGameInitialized", which is longer than the constant's name.
    /// </summary>
    public const string LUA_GAME_INIT = "LuaGameInitialized";
    public const string LOCAL_EXTRACT = "LocalExtract";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_DOWNLOAD_FAILED = "UpdateDownloadFailed";
}
