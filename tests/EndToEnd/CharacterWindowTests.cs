using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The character demo in the real window: the three sample characters on the riverbank, drawn through their
/// render textures and talking along with their voices, the speaker's line on the panel with its emotion
/// view beside its face, and a fourth model in a portrait in the UI.
/// </summary>
public sealed class CharacterWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-e2e-chars-" + Guid.NewGuid().ToString("N"));

    public CharacterWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) =>
        Screenshots.Count(img, x0, y0, x1, y1, test);

    private static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int tolerance = 30) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void Three_characters_talk_on_the_riverbank_with_their_emotions_and_a_portrait_shows_a_fourth()
    {
        var r = ProgramRunner.Run(["--scene", "CharacterDemoStart", "--frames", "4000", "--data", Path.Combine(_dir, "data"),
            "--quit-on", "[CharacterDemo] tobi shows its angry view",
            "--screenshot-on", $"[CharacterDemo] tobi shows its angry view={Shot("tobi")}"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        foreach (var m in new[] { "[CharacterDemo] cast on stage", "[CharacterDemo] ready", "[CharacterDemo] line 1: mira",
                     "[CharacterDemo] mira shows its happy view", "[CharacterDemo] tobi shows its angry view" })
        {
            int found = r.Output.IndexOf(m, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{m}' missing in\n{r.Output}\n{r.Errors}");
        }
        Assert.Contains("[CharacterDemo] portrait shown true", r.Output);
        Assert.DoesNotContain("error:", string.Join('\n', (r.Output + "\n" + r.Errors).Split('\n')
            .Where(l => !l.Contains("\"pb\"", StringComparison.Ordinal) && !l.StartsWith("ALSA", StringComparison.Ordinal))));

        var shot = Screenshots.Load(Shot("tobi"));
        // The riverbank's sky behind everyone; no model's texture leaves a box around it.
        Assert.True(Count(shot, 0, 0, 1000, 120, p => p.B > 170 && p.B >= p.R) > 60_000, "the sky");
        // Mira's dark hair, Tobi's brown hair and red scarf, the heron's orange beak: each where it stands.
        Assert.True(Count(shot, 130, 200, 360, 320, p => Near(p, 0x2b, 0x22, 0x30)) > 3_000, "Mira's hair");
        Assert.True(Count(shot, 480, 200, 720, 320, p => Near(p, 0x6b, 0x3f, 0x22)) > 3_000, "Tobi's hair");
        Assert.True(Count(shot, 480, 400, 720, 500, p => Near(p, 0xd6, 0x28, 0x28)) > 1_500, "Tobi's scarf");
        Assert.True(Count(shot, 960, 200, 1100, 300, p => Near(p, 0xf0, 0xa5, 0x00, 40)) > 200, "the heron's beak");
        // Tobi is angry: the anger mark beside his head.
        Assert.True(Count(shot, 440, 200, 600, 340, p => Near(p, 0xe2, 0x55, 0x3f, 35)) > 100, "the anger mark");
        // The portrait in the corner shows Mira's teal coat and her face.
        Assert.True(Count(shot, 1066, 18, 1262, 274, p => Near(p, 0x2a, 0x9d, 0x8f)) > 1_500, "Mira's coat in the portrait");
        Assert.True(Count(shot, 1066, 18, 1262, 274, p => Near(p, 0xf4, 0xc9, 0xa0, 20)) > 800, "Mira's face in the portrait");
    }
}
