using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The stage demo in the real window, one run from its first section to the heron CG: the camera shake
/// moving the stage and bringing it back, the dawn riverbank changed for the boathouse under the fade
/// (before, at half-way and after), and the heron CG coming in over the reed maze after the heron's flight.
/// </summary>
public sealed class StageWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-e2e-stage-" + Guid.NewGuid().ToString("N"));

    public StageWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private ImageResult Load(string name) => Screenshots.Load(Shot(name));

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) =>
        Screenshots.Count(img, x0, y0, x1, y1, test);

    // The mean difference of the two pictures' channels over the rectangle [x0, x1) x [y0, y1), 0 to 255.
    private static double Difference(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        long sum = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = Screenshots.Pixel(a, x, y);
                var q = Screenshots.Pixel(b, x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n += 3;
            }
        return (double)sum / n;
    }

    private static void InOrder(string output, params string[] lines) => ProgramOutput.InOrder(output, lines);

    // Dawn sky (pink to pale yellow), the boathouse's plank wall (brown), the cover's dusk (purple at its top).
    private static bool DawnSky((byte R, byte G, byte B) p) => p.R > 220 && p.G is > 160 and < 225 && p.B is > 120 and < 200;
    private static bool Planks((byte R, byte G, byte B) p) => p.R is > 120 and < 200 && p.G is > 80 and < 150 && p.B is > 40 and < 110 && p.R > p.G && p.G > p.B;
    private static bool Dusk((byte R, byte G, byte B) p) => p.R is > 80 and < 150 && p.G < 110 && p.B is > 100 and < 170 && p.B > p.G;
    // The heron's white neck and head, and its yellow bill.
    private static bool Feather((byte R, byte G, byte B) p) => p.R > 200 && p.G > 205 && p.B > 210;
    private static bool Bill((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 150 and < 200 && p.B < 90;

    [Fact]
    public void The_stage_shakes_and_returns_changes_its_background_under_the_fade_and_shows_a_CG_over_itself()
    {
        var r = ProgramRunner.Run(["--scene", "StageDemoStart", "--frames", "6000", "--data", Path.Combine(_dir, "data"),
            "--quit-on", "[StageDemo] typed 6",
            "--screenshot-on", $"[StageDemo] typed 1={Shot("before_shake")}",
            "--screenshot-on", $"[StageDemo] shaking 2={Shot("shaking")}",
            "--screenshot-on", $"[StageDemo] shake over={Shot("shake_over")}",
            "--screenshot-on", $"[StageDemo] typed 2={Shot("before_fade")}",
            "--screenshot-on", $"[StageDemo] halfway 3={Shot("halfway")}",
            "--screenshot-on", $"[StageDemo] transition 3 ended={Shot("after_fade")}",
            "--screenshot-on", $"[StageDemo] typed 5={Shot("no_cg")}",
            "--screenshot-on", $"[StageDemo] cg ended 6={Shot("cg")}"], timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        InOrder(r.Output, "[StageDemo] ready", "[StageDemo] section 1 shown", "[StageDemo] typed 1",
            "[StageDemo] action StageShakeCamera started 2", "[StageDemo] shaking 2 at", "[StageDemo] action ended StageShakeCamera",
            "[StageDemo] shake over at 0.000 0.000", "[StageDemo] typed 2", "[StageDemo] transition 3 will start (Fade)",
            "[StageDemo] halfway 3", "[StageDemo] transition 3 ended", "[StageDemo] section 3 shown",
            "[StageDemo] transition 5 will start (ReedWipe)", "[StageDemo] section 5 shown", "[StageDemo] typed 5",
            "[StageDemo] transition 6 will start (Heron)", "[TransitionPlaySkin] enter Heron", "[StageDemo] halfway 6",
            "[StageDemo] cg entering 6", "[StageDemo] cg ended 6", "[StageDemo] section 6 shown");
        ProgramOutput.NoErrors(r);

        // The shake: the stage stands elsewhere while it shakes and exactly where it stood once it is over
        // (the sky and hills above the panel; the panel itself types another line).
        var before = Load("before_shake");
        var shaking = Load("shaking");
        var over = Load("shake_over");
        double moved = Difference(before, shaking, 0, 0, 1280, 420), back = Difference(before, over, 0, 0, 1280, 420);
        Assert.True(moved > 1.5, $"the stage moved while shaking ({moved:0.###})");
        Assert.True(back < 0.05, $"the stage is back after the shake ({back:0.###})");

        // The fade: the dawn riverbank before, the cover over everything at half-way, the boathouse after.
        var dawn = Load("before_fade");
        var halfway = Load("halfway");
        var boathouse = Load("after_fade");
        Assert.True(Count(dawn, 0, 0, 1280, 300, DawnSky) > 200_000, "the dawn sky before the fade");
        Assert.True(Count(dawn, 0, 0, 1280, 400, Planks) < 1000, "no boathouse before the fade");
        Assert.True(Count(halfway, 0, 0, 1280, 120, Dusk) > 100_000, "the cover's dusk at half-way");
        Assert.True(Count(halfway, 0, 0, 1280, 300, DawnSky) < 20_000, "the dawn sky covered at half-way");
        Assert.True(Count(dawn, 0, 0, 1280, 120, Dusk) + Count(boathouse, 0, 0, 1280, 120, Dusk) < 1000, "no dusk but the cover's");
        Assert.True(Difference(halfway, boathouse, 0, 0, 1280, 420) > 20, "the boathouse still covered at half-way");
        Assert.True(Count(boathouse, 0, 60, 1280, 500, Planks) > 400_000, "the boathouse's wall after the fade");
        // Only the light of its window is as pale as the dawn sky.
        Assert.True(Count(boathouse, 0, 0, 1280, 300, DawnSky) < 60_000, "no dawn sky after the fade");

        // The CG: none over the reed maze before, the heron over the whole stage once it has come in.
        var maze = Load("no_cg");
        var cg = Load("cg");
        Assert.True(Count(maze, 300, 100, 800, 480, Feather) < 200, "no heron before its CG");
        Assert.True(Count(maze, 600, 160, 760, 200, Bill) < 50, "no bill before the CG");
        Assert.True(Count(cg, 300, 100, 800, 480, Feather) > 3000, "the heron's neck and head");
        Assert.True(Count(cg, 600, 160, 760, 200, Bill) > 300, "the heron's bill");
        Assert.True(Difference(maze, cg, 0, 0, 1280, 420) > 20, "the CG covers the stage");
    }
}
