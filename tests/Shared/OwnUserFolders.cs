using System.Runtime.CompilerServices;

namespace Testing.Isolation;

/// <summary>
/// Points the test process (and every program it starts, which inherits its environment) at user folders
/// of its own, so a test that saves settings or data through the defaults never touches the user's
/// ~/.config/vuvuzod or ~/.local/share/vuvuzod. The folders go when the process ends.
/// </summary>
internal static class OwnUserFolders
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "vuvuzod-test-home-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);

    public static string ConfigHome => Path.Combine(Root, "config");
    public static string DataHome => Path.Combine(Root, "data");

#pragma warning disable CA2255 // the folders must be in place before any test reads a default path
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set()
    {
        Directory.CreateDirectory(ConfigHome);
        Directory.CreateDirectory(DataHome);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ConfigHome);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", DataHome);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
