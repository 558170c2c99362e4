using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The sample story in the real window, started from the title's Start and played by clicks: its first
/// sections (the intros, Mira's line with the ferry token, Tobi on the dawn riverbank beside Mira's frame,
/// the narrated bump) up to the first menu, whose
/// filter shows two of its three choices; and the whole story to its end and back to the title (Tobi and
/// Mira back on the night river after its covered switch), after which the title's Continue opens the messages.
/// </summary>
public sealed class StoryWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-e2e-story-" + Guid.NewGuid().ToString("N"));

    public StoryWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(string name) => Path.Combine(_dir, name + ".png");
    private string Data => Path.Combine(_dir, "data");
    // The settings of this test's runs: the first run's end is what the second run's Continue reads.
    private string Config => Path.Combine(_dir, "config");

    private ProgramRunner.Result Run(IEnumerable<string> args) => ProgramRunner.Run(args, env => env["XDG_CONFIG_HOME"] = Config);


    // Clicks at the given points in turn, a few frames apart: the first lands on Start once the title is
    // in, the later ones tap the story on (and choose in a menu where a button is under them).
    private static IEnumerable<string> Clicks(int from, int to, params (int X, int Y)[] points)
    {
        int i = 0;
        for (int f = from; f < to; f += 8, i++)
        {
            var (x, y) = points[i % points.Length];
            yield return "--click";
            yield return $"{x},{y}@{f}";
        }
    }

    [Fact]
    public void Start_plays_the_first_sections_by_clicks_up_to_the_menu_which_shows_two_choices_and_takes_one()
    {
        var args = new List<string> { "--frames", "4000", "--data", Data, "--quit-on", "[Story] section 2001:20",
            "--screenshot-on", $"[Story] section 2001:4={Shot("ferry")}", "--screenshot-on", $"[Story] section 2001:6={Shot("stage")}",
            "--screenshot-on", $"[Story] branch={Shot("menu")}" };
        args.AddRange(Clicks(100, 3600, (640, 380), (640, 258)));
        var r = Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        ProgramOutput.InOrder(r.Output, "[TitleScreen] play 2001", "[Scenario] script 2001 loaded", "[Story] section 2001:1", "[Story] section 2001:2",
            "[Story] section 2001:3", "[Story] section 2001:4", "[Story] section 2001:5", "[Story] section 2001:6",
            "[Story] section 2001:7", "[Story] branch 2 of 2001:7", "[Story] section 2001:20");
        ProgramOutput.NoErrors(r);

        // Mira's line typed out when the tap takes the story on: the words, the ferry token in its place, her name.
        var ferry = Screenshots.Load(Shot("ferry"));
        Assert.True(Screenshots.Count(ferry, 140, 538, 490, 572, Screenshots.Ink) > 300, "the line's first words");
        Assert.True(Screenshots.Count(ferry, 630, 535, 690, 575, Screenshots.Gold) > 100, "the ferry token");
        Assert.True(Screenshots.Count(ferry, 195, 452, 240, 495, p => p.R > 240 && p.G > 235 && p.B > 220) > 60, "the name's initial");

        // Mira's answer on the stage: the riverbank's dawn sky, Tobi (his ochre shirt) who came in, Mira's
        // teal coat in the protagonist frame at the left.
        var stage = Screenshots.Load(Shot("stage"));
        Assert.True(Screenshots.Count(stage, 300, 10, 1000, 60, p => p.R > 215 && p.G is > 155 and < 205 && p.B is > 130 and < 180) > 10000, "the dawn sky");
        Assert.True(Screenshots.Count(stage, 900, 400, 1020, 480, p => p.R > 170 && p.G is > 110 and < 170 && p.B < 90) > 2000, "Tobi's shirt");
        Assert.True(Screenshots.Count(stage, 60, 375, 160, 398, p => p.G > p.R + 60 && p.B > p.R + 60) > 500, "Mira in her frame");

        // The menu before the boathouse: Help Tobi and the maze; the heron's choice is filtered out.
        var menu = Screenshots.Load(Shot("menu"));
        foreach (var row in new[] { 166, 258 })
            Assert.True(Screenshots.Count(menu, 540, row - 14, 760, row + 14, Screenshots.Label) > 150, $"a labelled button at y {row}");
        // No third button's plate (the dimmed stage shows there: hills and river, darker than any plate).
        Assert.True(Screenshots.Count(menu, 540, 336, 760, 364, p => p.R > 200 && p.G > 195 && p.B > 170) < 20, "no third button");
    }

    [Fact]
    public void The_story_plays_to_its_end_and_back_to_the_title_whose_continue_then_opens_the_messages()
    {
        // Section 31 is on when section 32 begins: the night after the covered switch.
        var args = new List<string> { "--frames", "6000", "--data", Data, "--quit-on", "[Scenario] back to the title",
            "--screenshot-on", $"[Story] section 2001:32={Shot("night")}", "--screenshot-on", $"[Story] section 2001:30={Shot("maze")}" };
        // Taps on the sentence box, and the menus' first button.
        args.AddRange(Clicks(100, 5600, (640, 380), (640, 600), (640, 166)));
        var r = Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        // Help Tobi first (the boathouse script), back at the menu the maze, then the night under its
        // transition, the timed line, automatic play and the end.
        ProgramOutput.InOrder(r.Output, "[Story] section 2001:7", "[Story] branch 1 of 2001:7", "[Story] section 2002:1", "[Story] section 2001:7",
            "[Story] branch 2 of 2001:7", "[Story] section 2001:20", "[Story] section 2001:30", "[Story] section 2001:31",
            "[Story] automatic play on", "[Story] section 2001:34", "[Story] script ended", "[Scenario] the end", "[Scenario] back to the title");
        ProgramOutput.NoErrors(r);

        // The maze's last line still on when the night begins: its speed lines rush out to the top edge
        // over the pale green of the reeds' sky.
        var maze = Screenshots.Load(Shot("maze"));
        Assert.True(Screenshots.Count(maze, 200, 0, 1080, 60, p => p.R > 235 && p.G > 228 && p.B > 195) > 2500, "the maze's speed lines");

        // The night river after the covered switch: Tobi (his ochre shirt) and Mira in her frame came back
        // with the pictures they had before the cover (their pooled models), the heron, new there, between them.
        var night = Screenshots.Load(Shot("night"));
        Assert.True(Screenshots.Count(night, 980, 400, 1100, 480, p => p.R > 170 && p.G is > 110 and < 170 && p.B < 90) > 2000, "Tobi's shirt at night");
        Assert.True(Screenshots.Count(night, 60, 375, 160, 398, p => p.G > p.R + 60 && p.B > p.R + 60) > 500, "Mira in her frame at night");
        Assert.True(Screenshots.Count(night, 660, 380, 800, 460, p => p.R > 190 && p.G > 190 && p.B > 190) > 2000, "the heron at night");

        // The end is stored in this test's own settings, never in the user's.
        var settings = Path.Combine(Config, "vuvuzod", "settings.json");
        Assert.True(File.Exists(settings), "no settings file in the test's config folder");
        Assert.Contains("\"VUVUzod_StoryEnded\"", File.ReadAllText(settings));

        var again = Run(["--frames", "2000", "--data", Data, "--quit-on", "[Story] section 2004:1", "--click", "640,464@140"]);
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Output}\n{again.Errors}");
        ProgramOutput.InOrder(again.Output, "[TitleScreen] play 2004", "[Scenario] script 2004 loaded", "[Story] section 2004:1");
        ProgramOutput.NoErrors(again);
    }
}
