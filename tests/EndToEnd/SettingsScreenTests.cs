using System.Text.Json;
using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The title's Settings opens the reader's settings: five recycling lists of options. Choices made by
/// pressing (one after scrolling its list with the wheel) are stored at once in the settings file, and a
/// restarted program opens the screen with them chosen, and the story started from the title plays with them
/// (its sound channels' volumes and its typewriter's speed); a bad stored value shows its default and says why.
/// </summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsScreenTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Config => Path.Combine(_dir, "config");
    private string SettingsFile => Path.Combine(Config, "vuvuzod", "settings.json");

    private ProgramRunner.Result Run(params string[] args) =>
        ProgramRunner.Run(["--data", Path.Combine(_dir, "data"), .. args], env => env["XDG_CONFIG_HOME"] = Config);

    // The chips' colours: the chosen option's reed green and the others' pale paper.
    private static readonly byte[] Chosen = [0x89, 0xA6, 0x62], Plain = [0xF4, 0xE7, 0xCD];

    // The left part of the chip of an option: card (0-based) and row on screen (0-based from the list's top).
    private static (int X, int Y) Chip(int card, int row) => (60 + 246 * card, 208 + 46 * row);

    private static byte[] Pixel(ImageResult img, (int X, int Y) p)
    {
        int i = (p.Y * img.Width + p.X) * 4;
        return img.Data[i..(i + 3)];
    }

    private static void AssertChip(ImageResult img, int card, int row, bool chosen) => AssertAt(img, Chip(card, row), chosen);

    private static void AssertAt(ImageResult img, (int X, int Y) p, bool chosen)
    {
        var px = Pixel(img, p);
        var want = chosen ? Chosen : Plain;
        Assert.True(Math.Abs(px[0] - want[0]) <= 12 && Math.Abs(px[1] - want[1]) <= 12 && Math.Abs(px[2] - want[2]) <= 12,
            $"{p}: {Convert.ToHexString(px)}, want {(chosen ? "chosen" : "plain")}");
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    [Fact]
    public void Choices_are_stored_as_they_are_pressed_a_restart_opens_with_them_the_story_plays_with_them_and_a_bad_value_shows_its_default()
    {
        var opened = Path.Combine(_dir, "opened.png");
        var chosen = Path.Combine(_dir, "chosen.png");
        var r = Run(
            "--frames", "400",
            // The title's Settings, a while after the title is up (about frame 240).
            "--click", "640,548@300",
            "--screenshot-at", "325:" + opened,
            // Music 30%; the voices' list scrolled to its end by the wheel, then its last option, Off;
            // text speed Instant; auto speed Fast.
            "--click", "145,530@330",
            "--wheel", "391,400:-6@340", "--click", "391,604@360",
            "--click", "883,392@370", "--click", "1129,300@380",
            "--screenshot", chosen);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("[SettingsScreen] opened: music 100%, voices 100%, effects 100%, text speed Normal, auto speed Normal", r.Output);
        foreach (var line in new[] { "music set to 30%", "voices set to Off", "text speed set to Instant", "auto speed set to Fast" })
            Assert.Contains("[SettingsScreen] " + line, r.Output);
        Assert.DoesNotContain("[ZNL", r.Errors);

        var first = Load(opened);
        AssertChip(first, 0, 0, chosen: true);
        AssertChip(first, 0, 7, chosen: false);
        AssertChip(first, 3, 1, chosen: true);
        var after = Load(chosen);
        AssertChip(after, 0, 0, chosen: false);
        AssertChip(after, 0, 7, chosen: true);
        AssertChip(after, 3, 1, chosen: false);
        AssertChip(after, 3, 4, chosen: true);
        AssertChip(after, 4, 2, chosen: true);
        // The voices' list moved: its chosen Off sits at the bottom of the viewport, where 10% was.
        AssertAt(first, (306, 612), chosen: false);
        AssertAt(after, (306, 612), chosen: true);

        // The program ended without a save of its own: every choice was in the file already.
        using (var doc = JsonDocument.Parse(File.ReadAllText(SettingsFile)))
        {
            var root = doc.RootElement;
            Assert.Equal(0.3, root.GetProperty("VUVUzod_BGMVolume").GetProperty("float").GetDouble(), 4);
            Assert.Equal(0.0, root.GetProperty("VUVUzod_CVVolume").GetProperty("float").GetDouble());
            Assert.Equal(4, root.GetProperty("VUVUzod_TextSpeed").GetProperty("int").GetInt32());
            Assert.Equal(2, root.GetProperty("VUVUzod_AutoSpeed").GetProperty("int").GetInt32());
        }

        // A hand-edited effects volume out of range, then a restart.
        var text = File.ReadAllText(SettingsFile);
        File.WriteAllText(SettingsFile, text.TrimEnd().TrimEnd('}') + ", \"VUVUzod_SEVolume\": { \"float\": 3.5 } }");
        var reopened = Path.Combine(_dir, "reopened.png");
        // The screen, then Back and the title's Start: the story plays with the stored settings.
        var clicks = new List<string> { "--frames", "2000", "--quit-on", "[Story] lines type", "--click", "640,548@300",
            "--screenshot-at", "320:" + reopened, "--click", "110,680@330", "--click", "640,380@345" };
        for (int f = 420; f < 1900; f += 8) clicks.AddRange(["--click", $"640,600@{f}"]);
        r = Run([.. clicks]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("[SettingsScreen] opened: music 30%, voices Off, effects 100%, text speed Instant, auto speed Fast", r.Output);
        Assert.Contains("[ReaderSettings] the stored VUVUzod_SEVolume is not a volume from 0 to 1 (3.5); 1 is used", r.Output + r.Errors);
        // The scenario's sound channels and its typewriter took the settings.
        Assert.Contains("[Scenario] sound channels at music 0.30, voices 0.00, effects 1.00, looped effects 1.00", r.Output);
        Assert.Contains("[Story] lines type at once", r.Output);
        var again = Load(reopened);
        AssertChip(again, 0, 7, chosen: true);
        AssertChip(again, 2, 0, chosen: true);
        AssertChip(again, 3, 4, chosen: true);
        AssertChip(again, 4, 2, chosen: true);
    }
}
