/*
 * Holds the text keys for registering and finding managers, as constants whose values calling
 * assemblies copy in when they are built.
 */
namespace Vuvuzod.Core;

/// <summary>The keys under which the facade registers its managers. Lookups use these exact strings.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    /// <summary>
    /// The key is "TimeManager", not the constant's name with "Manager" added.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string ZNLResFile = "ZNLResFileManager";
    public const string ZNLMultiLang = "ZNLMultiLangManager";
    /// <summary>
    /// Code that writes the key as a literal must use this exact spelling.
    /// </summary>
    public const string ZNLScene = "ZNLScenenManager";
    public const string ZNLPool = "ZNLPoolManager";
    public const string ZNLSDK = "ZNLSDKManager";
}
