using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The scenario panel in the real window: the chapter and scene intros, Mira's line typing with a pause
/// mark and the inline ferry token (screenshots at the pause and when typed), and the branch menu's three
/// choices, each clicked by its pixel position.
/// </summary>
public sealed class PanelWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-e2e-panel-" + Guid.NewGuid().ToString("N"));

    public PanelWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y) => Screenshots.Pixel(image, x, y);

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) =>
        Screenshots.Count(img, x0, y0, x1, y1, test);

    private static bool Dusk((byte R, byte G, byte B) p) => p.R > 170 && p.G is > 70 and < 140 && p.B < 80;

    private ImageResult Load(string name) => Screenshots.Load(Shot(name));

    [Fact]
    public void A_sentence_types_to_its_pause_mark_then_on_with_the_ferry_token_in_place()
    {
        var r = ProgramRunner.Run(["--scene", "PanelDemoStart", "--frames", "4000", "--data", Path.Combine(_dir, "data"),
            "--quit-on", "[PanelDemo] typed 3",
            "--screenshot-on", $"[PanelDemo] paused 3={Shot("paused")}", "--screenshot-on", $"[PanelDemo] typed 3={Shot("typed")}"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        ProgramOutput.InOrder(r.Output, "[PanelDemo] ready", "[PanelDemo] section 1 shown", "[PanelDemo] section 2 shown",
            "[PanelDemo] section 3 shown", "[PanelDemo] paused 3", "[PanelDemo] typed 3");
        ProgramOutput.NoErrors(r);

        var paused = Load("paused");
        var typed = Load("typed");
        // At the mark: "The ferry leaves at dawn." is typed, nothing after it, no token yet.
        Assert.True(Count(paused, 140, 538, 490, 572, Screenshots.Ink) > 300, "the text before the mark");
        Assert.True(Count(paused, 500, 538, 1140, 572, Screenshots.Ink) < 40, "nothing past the mark");
        Assert.True(Count(paused, 630, 535, 690, 575, Screenshots.Gold) < 20, "no token before its place is typed");
        // Typed: the rest of the line, the token over its placeholder, the Chinese line in dusk orange.
        Assert.True(Count(typed, 500, 538, 1140, 572, Screenshots.Ink) > 300, "the rest of the line");
        Assert.True(Count(typed, 630, 535, 690, 575, Screenshots.Gold) > 100, "the ferry token");
        Assert.True(Count(typed, 140, 588, 310, 622, Dusk) > 150, "bold italic Chinese in a custom colour");
        // The name box shows the speaker's initial larger than the rest.
        Assert.True(Count(typed, 195, 452, 240, 495, p => p.R > 240 && p.G > 235 && p.B > 220) > 60, "the initial");
    }

    [Theory]
    [InlineData(1, 166, "Help Tobi")]
    [InlineData(2, 258, "Go to the maze")]
    [InlineData(3, 350, "Ask the heron")]
    public void A_branch_menu_of_three_choices_answers_the_choice_under_the_click(int choice, int y, string label)
    {
        var args = new List<string> { "--scene", "PanelBranchDemoStart", "--frames", "4000", "--data", Path.Combine(_dir, "data"),
            "--quit-on", "[PanelDemo] branch chosen", "--screenshot-on", $"[BranchMenuSkin] choice {choice} clicked={Shot("menu")}" };
        // The same point clicked every few frames: taps on the sentence until the menu is in, then the button there.
        for (int f = 60; f < 3600; f += 6) args.AddRange(["--click", $"640,{y}@{f}"]);
        var r = ProgramRunner.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        ProgramOutput.InOrder(r.Output, "[BranchMenuSkin] menu of 3 choices", "[PanelDemo] typed 4", "[PanelDemo] branch menu in",
            $"[BranchMenuSkin] choice {choice} clicked", $"[PanelDemo] branch chosen {choice}");
        Assert.Single(r.Output.Split('\n'), l => l.Contains("[PanelDemo] branch chosen", StringComparison.Ordinal));
        ProgramOutput.NoErrors(r);

        // The menu, still fading in when the click lands: three buttons, each with its label.
        var menu = Load("menu");
        foreach (var row in new[] { 166, 258, 350 })
            Assert.True(Count(menu, 540, row - 14, 760, row + 14, Screenshots.Label) > 150, $"a labelled button at y {row} ({label} chosen)");
    }
}
