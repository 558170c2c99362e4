/*
 * Checks the static Settings store: typed values, saving to a JSON file, recovery from a damaged
 * file, the default location and saving on quit. The constructor points the store at a file in a
 * temporary folder, and Dispose points it back at the default before deleting that folder. Calling
 * UseFile again with the same path forces a fresh read, which is how the tests tell saved values
 * from those merely held in memory.
 */
using Xunit;

namespace Quarl.Tests.App;

public class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarl-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The config folder is not made by the constructor, so Save has to create it.
    /// </summary>
    private string File_ => Path.Combine(_dir, "config", "settings.json");

    public SettingsTests() => Settings.UseFile(File_);

    public void Dispose()
    {
        Settings.UseFile(null);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void ValuesSurviveASaveAndAFreshRead()
    {
        Settings.SetInt("volume", 7);
        Settings.SetFloat("speed", 1.25f);
        Settings.SetString("name", "Ada \"Lovelace\" 中文");
        Settings.SetInt("gone", 1);
        Settings.DeleteKey("gone");
        Settings.Save();

        Settings.UseFile(File_);   // drops the in-memory copy
        Assert.Equal(7, Settings.GetInt("volume"));
        Assert.Equal(1.25f, Settings.GetFloat("speed"));
        Assert.Equal("Ada \"Lovelace\" 中文", Settings.GetString("name"));
        Assert.False(Settings.HasKey("gone"));
        Assert.Equal(-1, Settings.GetInt("missing", -1));
        Assert.Equal(3, Settings.GetInt("name", 3));   // wrong kind: the default
        // No temporary file may be left beside the finished one after a save.
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFiniteFloatsAreRefusedSoTheFileStaysWritable(float value)
    {
        // The value is refused when it is set, so the Save that follows has nothing unwritable to
        // deal with.
        Assert.Throws<ArgumentOutOfRangeException>(() => Settings.SetFloat("bad", value));
        Settings.Save();
        Assert.False(Settings.HasKey("bad"));
    }

    [Fact]
    public void BrokenFileIsSetAsideAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        // The JSON stops after its first entry, so it cannot be parsed.
        File.WriteAllText(File_, "{\"volume\": {\"int\": 3}, ");
        EngineLog.WriteToConsole = false;
        // The first query loads the file and moves it aside; the console is silenced around it.
        try { Assert.False(Settings.HasKey("volume")); }
        finally { EngineLog.WriteToConsole = true; }
        Assert.True(File.Exists(File_ + ".broken"));
        Settings.SetInt("volume", 4);
        Settings.Save();
        // The save above wrote a new file, and the damaged text must remain unchanged in the
        // .broken copy.
        Assert.Equal("{\"volume\": {\"int\": 3}, ", File.ReadAllText(File_ + ".broken"));
    }

    [Fact]
    public void DefaultFileLivesOutsideTheDataFolder()
    {
        Settings.UseFile(null);
        var data = Path.GetFullPath(AppInfo.DefaultDataFolder());
        var settings = Path.GetFullPath(Settings.FilePath);
        // The separator is added so that a sibling folder whose name merely starts the same does
        // not count as inside.
        Assert.False(settings.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.EndsWith(Path.Combine("vuvuzod", "settings.json"), settings);
    }

    [Fact]
    public void ChangedSettingsAreSavedWhenTheApplicationQuits()
    {
        using (var host = new HeadlessHost())
        {
            // Save is not called here, so the value can reach the file only through the quit or
            // the host's shutdown.
            Settings.SetString("lang", "zh");
            AppInfo.Quit();
            host.Step();
        }
        Settings.UseFile(File_);
        Assert.Equal("zh", Settings.GetString("lang"));
    }
}
