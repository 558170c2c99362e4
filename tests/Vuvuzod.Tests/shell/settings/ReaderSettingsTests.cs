/*
 * Checks how the reader's volume and speed choices are stored, read back and guarded. Each test
 * points Settings at a file in a temporary folder of its own, and Restart makes Settings read that
 * file again, so a value seen afterwards must have come from disk. Bad values are treated
 * differently by direction: a bad one found in the file reads as the default with a warning, while
 * a bad one being set throws and leaves the stored choice alone.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// Settings is static, so these tests share a collection with the other engine tests, and xUnit
/// does not run tests of one collection in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ReaderSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-reader-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "settings.json");

    public ReaderSettingsTests()
    {
        // The folder has to exist because one test writes the settings file directly.
        Directory.CreateDirectory(_dir);
        Settings.UseFile(File_);
    }

    public void Dispose()
    {
        Settings.UseFile(null);
        Directory.Delete(_dir, true);
    }

    // Reading the file again, as a restarted program does.
    private void Restart() => Settings.UseFile(File_);

    [Fact]
    public void Nothing_stored_reads_as_the_defaults()
    {
        Assert.Equal(1f, ReaderSettings.BGMVolume);
        Assert.Equal(1f, ReaderSettings.VoiceVolume);
        Assert.Equal(1f, ReaderSettings.EffectsVolume);
        // Speeds are stored as indexes into the option lists, so the default is checked by the
        // name it leads to.
        Assert.Equal("Normal", ReaderSettings.TextSpeedNames[ReaderSettings.TextSpeed]);
        Assert.Equal("Normal", ReaderSettings.AutoSpeedNames[ReaderSettings.AutoSpeed]);
        Assert.Equal(1f, ReaderSettings.TextSpeedFactor);
        Assert.Equal(0.8f, ReaderSettings.AutoDelay);
    }

    [Fact]
    public void Every_choice_is_written_as_it_is_made_and_survives_a_restart()
    {
        ReaderSettings.BGMVolume = 0.3f;
        // Zero is a valid volume and must come back as 0, not as the default of 1.
        ReaderSettings.VoiceVolume = 0f;
        ReaderSettings.EffectsVolume = 0.7f;
        ReaderSettings.TextSpeed = 4;
        ReaderSettings.AutoSpeed = 2;
        // No explicit save: each write reached the file.
        Restart();
        Assert.Equal(0.3f, ReaderSettings.BGMVolume, 5);
        Assert.Equal(0f, ReaderSettings.VoiceVolume);
        Assert.Equal(0.7f, ReaderSettings.EffectsVolume, 5);
        // Setting the effects volume also sets the volume of looped effects, which has its own
        // key.
        Assert.Equal(0.7f, ReaderSettings.ReadVolume(ReaderSettings.LoopedEffectsVolumeKey), 5);
        Assert.Equal(4, ReaderSettings.TextSpeed);
        // An infinite factor can only stand at the end of a strictly rising list, so index 4 is
        // the last text speed.
        Assert.True(float.IsPositiveInfinity(ReaderSettings.TextSpeedFactor));
        Assert.Equal(2, ReaderSettings.AutoSpeed);
        Assert.Equal(0.3f, ReaderSettings.AutoDelay);
    }

    // A key and what a hand-edited or older file holds under it.
    public static TheoryData<string, string> BadValues => new()
    {
        { ReaderSettings.BGMVolumeKey, """{ "float": 1.5 }""" },
        { ReaderSettings.VoiceVolumeKey, """{ "float": -0.25 }""" },
        { ReaderSettings.EffectsVolumeKey, """{ "string": "loud" }""" },
        { ReaderSettings.BGMVolumeKey, """{ "int": 1 }""" },
        { ReaderSettings.TextSpeedKey, """{ "int": 9 }""" },
        { ReaderSettings.TextSpeedKey, """{ "int": -1 }""" },
        { ReaderSettings.AutoSpeedKey, """{ "float": 2.0 }""" },
        { ReaderSettings.AutoSpeedKey, """{ "int": 3 }""" },
    };

    /// <summary>
    /// The cases are numbers out of range and values of the wrong type. The type counts even where
    /// the number would fit: an int 1 is refused as a volume, and a float 2.0 as a speed index.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_reads_as_the_default_with_a_tagged_warning_and_the_others_stay(string key, string stored)
    {
        // The healthy neighbour must be another key than the bad one, or the JSON would hold the
        // same key twice.
        string good = key == ReaderSettings.VoiceVolumeKey ? ReaderSettings.BGMVolumeKey : ReaderSettings.VoiceVolumeKey;
        // With two dollar signs only doubled braces insert a value; single braces are part of the
        // JSON.
        File.WriteAllText(File_, $$"""{ "{{key}}": {{stored}}, "{{good}}": { "float": 0.4 } }""");
        Restart();
        // The warning is raised by reading the value, so the capture starts after the reload and
        // before the one read of the bad key.
        using var log = LogCapture.Start();
        float Read(string k) => k switch
        {
            ReaderSettings.BGMVolumeKey => ReaderSettings.BGMVolume,
            ReaderSettings.VoiceVolumeKey => ReaderSettings.VoiceVolume,
            ReaderSettings.EffectsVolumeKey => ReaderSettings.EffectsVolume,
            ReaderSettings.TextSpeedKey => ReaderSettings.TextSpeed,
            _ => ReaderSettings.AutoSpeed,
        };
        float expected = key == ReaderSettings.TextSpeedKey ? ReaderSettings.DefaultTextSpeed
            : key == ReaderSettings.AutoSpeedKey ? ReaderSettings.DefaultAutoSpeed : ReaderSettings.DefaultVolume;
        Assert.Equal(expected, Read(key));
        var warning = Assert.Single(log.Entries, e => e.Line.Contains("[ReaderSettings]"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(key, warning.Line);
        Assert.Equal(0.4f, Read(good), 5);
    }

    [Fact]
    public void A_choice_out_of_range_is_refused_and_what_was_stored_stays()
    {
        ReaderSettings.BGMVolume = 0.5f;
        ReaderSettings.TextSpeed = 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => ReaderSettings.BGMVolume = 1.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ReaderSettings.BGMVolume = float.NaN);
        // Count is the first index past the end of the list.
        Assert.Throws<ArgumentOutOfRangeException>(() => ReaderSettings.TextSpeed = ReaderSettings.TextSpeedNames.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => ReaderSettings.AutoSpeed = -1);
        Restart();
        Assert.Equal(0.5f, ReaderSettings.BGMVolume);
        Assert.Equal(2, ReaderSettings.TextSpeed);
        // No valid auto speed was set, so the default shows that the refused -1 did not reach the
        // file.
        Assert.Equal(ReaderSettings.DefaultAutoSpeed, ReaderSettings.AutoSpeed);
    }

    [Fact]
    public void The_option_lists_line_up()
    {
        // Names and values are matched by index, so lists of different length would leave an
        // option without its value.
        Assert.Equal(ReaderSettings.TextSpeedNames.Count, ReaderSettings.TextSpeedFactors.Count);
        Assert.Equal(ReaderSettings.AutoSpeedNames.Count, ReaderSettings.AutoDelays.Count);
        Assert.Equal(11, ReaderSettings.VolumeSteps.Count);
        Assert.Equal(0f, ReaderSettings.VolumeSteps[0]);
        Assert.Equal(1f, ReaderSettings.VolumeSteps[^1]);
        // Faster options type faster and wait less.
        Assert.True(ReaderSettings.TextSpeedFactors.Zip(ReaderSettings.TextSpeedFactors.Skip(1)).All(p => p.First < p.Second));
        // Each delay is paired with its successor, so two equal neighbours fail as well.
        Assert.True(ReaderSettings.AutoDelays.Zip(ReaderSettings.AutoDelays.Skip(1)).All(p => p.First > p.Second));
    }
}
