using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The skin demo in the real window: the theme's sentence box (an animator play) and name plate (a fade)
/// enter and exit, then the camcorder overlay and the transition cover; a screenshot at each milestone.
/// </summary>
public sealed class SkinWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-e2e-skins-" + Guid.NewGuid().ToString("N"));

    public SkinWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly string[] Milestones =
    [
        "[SkinDemo] ready", "[SkinDemo] skins entered (animator and fade)", "[SkinDemo] skins exited",
        "[SkinDemo] overlay entered", "[SkinDemo] transition cover entered", "[SkinDemo] overlay and cover exited",
        "[SkinDemo] round 1 done",
    ];

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y) => Screenshots.Pixel(image, x, y);

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) =>
        Screenshots.Count(img, x0, y0, x1, y1, test);

    private static bool Cream((byte R, byte G, byte B) p) => p.R > 215 && p.G > 195 && p.B > 140 && p.R >= p.B + 25;
    private static bool Orange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 120 and < 200 && p.B < 140;

    [Fact]
    public void Skins_enter_and_exit_through_an_animator_play_and_a_fade_and_the_overlay_and_cover_follow()
    {
        string[] watch = ["skins entered", "skins exited", "overlay entered", "transition cover entered", "overlay and cover exited"];
        var args = new List<string> { "--scene", "SkinDemoStart", "--frames", "3000", "--data", Path.Combine(_dir, "data"), "--quit-on", "[SkinDemo] round 1 done" };
        foreach (var w in watch) args.AddRange(["--screenshot-on", $"[SkinDemo] {w}={Shot(w.Replace(' ', '_'))}"]);

        var r = ProgramRunner.Run(args);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        int at = 0;
        foreach (var m in Milestones)
        {
            int found = r.Output.IndexOf(m, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{m}' missing after position {at} in\n{r.Output}\n{r.Errors}");
            at = found + m.Length;
        }
        Assert.DoesNotContain("error:", r.Errors.Split('\n').Where(l => !l.Contains("\"pb\"", StringComparison.Ordinal) && !l.StartsWith("ALSA", StringComparison.Ordinal)));

        var entered = Load("skins_entered");
        var exited = Load("skins_exited");
        // The sentence box fills the bottom of the screen in cream, with its two lines of dark text.
        Assert.True(Count(entered, 100, 520, 1180, 690, Cream) > 100_000);
        Assert.True(Count(entered, 120, 530, 800, 620, Screenshots.Ink) > 800);
        // The name plate sits on the box's upper left edge in dusk orange.
        Assert.True(Count(entered, 100, 445, 440, 505, Orange) > 10_000);
        // After the exit both are gone: the backdrop shows there again.
        Assert.True(Count(exited, 100, 520, 1180, 690, Cream) < 2_000);
        Assert.True(Count(exited, 100, 445, 440, 505, Orange) < 500);
        Assert.Equal(Load("overlay_and_cover_exited").Data.Length, exited.Data.Length);

        var overlay = Load("overlay_entered");
        Assert.True(Cream(Pixel(overlay, 88, 56)), $"corner bracket: {Pixel(overlay, 88, 56)}");
        var dot = Pixel(overlay, 120, 124);
        Assert.True(dot.R > 180 && dot.G < 120, $"record dot: {dot}");

        var cover = Load("transition_cover_entered");
        var sky = Pixel(cover, 640, 10);
        Assert.True(sky.B > sky.G && sky.R > sky.G, $"violet sky: {sky}");
        Assert.True(Count(cover, 0, 650, 1280, 720, p => p.G > p.R && p.R < 80 && p.B < 80) > 20_000, "reeds in silhouette");
    }

    private ImageResult Load(string name) => Screenshots.Load(Shot(name));
}
