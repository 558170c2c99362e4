using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>The sample's first scene in the real window: its UI draws, and a click on its button changes the label.</summary>
public sealed class SampleSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-ui-" + Guid.NewGuid().ToString("N"));

    public SampleSceneTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private (ProgramRunner.Result Run, ImageResult Shot) RunScene(string name, params string[] extra)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var r = ProgramRunner.Run(["--scene", "UIDemo", "--frames", "40", "--screenshot", shot, "--data", Path.Combine(_dir, "data"), .. extra]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        return (r, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>Pixels of a window-space box (origin top-left) that satisfy <paramref name="test"/>.</summary>
    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }

    private static int Differing(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) n++;
            }
        return n;
    }

    [Fact]
    public void Clicking_the_sample_button_changes_its_label()
    {
        var (plain, before) = RunScene("before");
        // The button sits 120 units below the centre of a 1280x720 window: window pixel (640, 480).
        var (clicked, after) = RunScene("after", "--click", "640,480@10");

        Assert.DoesNotContain("label changed", plain.Output);
        Assert.Contains("label changed: 已点击 Clicked (click 1)", clicked.Output);

        // The rich-text line shows its red run ("你好", #C0392B) in both runs.
        static bool Red(byte r, byte g, byte b) => r > 150 && g < 90 && b < 90;
        Assert.True(Count(before, 340, 300, 940, 360, Red) > 100);
        Assert.True(Count(after, 340, 300, 940, 360, Red) > 100);
        // The line is the same in both frames; the label on the button is not.
        Assert.True(Differing(before, after, 340, 300, 940, 360) < 20);
        Assert.True(Differing(before, after, 500, 450, 780, 510) > 200);
    }
}
