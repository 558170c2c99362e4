using Quarl;
using Testing.Isolation;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// A test that falls back on the default folders (the settings of a story played to its end, a world
/// configured without its own file) writes into the test process's folders, never into the user's.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UserFoldersTests
{
    [Fact]
    public void The_default_settings_file_and_data_folder_of_a_test_are_its_own_and_not_the_users()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        AppInfo.Configure(new AppOptions { ClientPlatform = AppPlatform.Android });
        try
        {
            Assert.StartsWith(OwnUserFolders.ConfigHome + Path.DirectorySeparatorChar, Settings.FilePath);
            Assert.StartsWith(OwnUserFolders.DataHome + Path.DirectorySeparatorChar, AppInfo.DefaultDataFolder());
            Assert.False(Settings.FilePath.StartsWith(Path.Combine(home, ".config"), StringComparison.Ordinal), Settings.FilePath);

            // A value saved through the defaults lands there.
            Settings.SetInt("UserFoldersTests_Probe", 1);
            Settings.Save();
            Assert.True(File.Exists(Path.Combine(OwnUserFolders.ConfigHome, "vuvuzod", "settings.json")));
        }
        finally { Settings.UseFile(null); }
    }
}
