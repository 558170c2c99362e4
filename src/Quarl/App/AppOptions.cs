namespace Quarl;

/// <summary>Overrides of the application's folders and identity (program options, tests).</summary>
public sealed class AppOptions
{
    /// <summary>The application package (default: "StreamingAssets" beside the program).</summary>
    public string? PackageFolder { get; set; }
    /// <summary>The writable data folder (default: $XDG_DATA_HOME/vuvuzod, else ~/.local/share/vuvuzod).</summary>
    public string? DataFolder { get; set; }
    /// <summary>The temporary folder (default: the system temporary folder + "vuvuzod").</summary>
    public string? TemporaryFolder { get; set; }
    /// <summary>The settings file (default: $XDG_CONFIG_HOME/vuvuzod/settings.json, else ~/.config/vuvuzod/settings.json).</summary>
    public string? SettingsFile { get; set; }
    public string? Version { get; set; }
    public string? Identifier { get; set; }
    public string? ProductName { get; set; }
    /// <summary>The platform whose branches client code takes (default Android: the desktop runs the mobile paths).</summary>
    public AppPlatform? ClientPlatform { get; set; }
}
