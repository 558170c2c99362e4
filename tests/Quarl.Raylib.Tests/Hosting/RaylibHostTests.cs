/*
 * Starts the host for real and checks its frame loop, screenshot, frame timing and the search for
 * a display. Tests that need a window open their own host and dispose it, rather than sharing one.
 * The display test opens no window: it swaps environment variables of the whole process and must
 * put them back.
 */
using Quarl.Raylib;
using StbImageSharp;
using Xunit;

namespace Quarl.Raylib.Tests.Hosting;

public class RaylibHostTests
{
    public class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void WindowRunsFramesAndTheScreenshotIsAPngOfTheWindowWithTheClearColour()
    {
        // Neither of the two nested folders exists yet, so the screenshot passes only if saving it
        // creates them.
        var shot = Path.Combine(Path.GetTempPath(), "quarl-raylib-" + Guid.NewGuid().ToString("N"), "deep", "shot.png");
        using (var host = RaylibHost.Start())
        {
            Assert.Equal((1280, 720), (host.Backend.ScreenWidth, host.Backend.ScreenHeight));
            Engine.ClearColor = new Color(1f, 0.5f, 0f, 1f);
            var counter = new SceneObject("counter").AddComponent<Counter>();
            host.Run(maxFrames: 5, screenshotPath: shot);
            Assert.Equal(5, host.FramesRun);
            Assert.Equal(5, counter.Updates);   // added before the first frame: it starts and updates in frame 1
        }

        // The file is read after the host has been disposed, so it must be complete by then.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        foreach (var (x, y) in new[] { (0, 0), (640, 360), (1279, 719) })
        {
            // Pixels are stored row by row with four bytes each: (640, 360) starts at (360 * 1280
            // + 640) * 4 = 1845760.
            int i = (y * image.Width + x) * 4;
            Assert.Equal(new byte[] { 255, 128, 0 }, image.Data[i..(i + 3)]);
        }
        // Going up twice from the file reaches the folder with the unique name, so both levels are
        // deleted.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(shot))!, true);
    }

    [Fact]
    public void AtATargetFrameRateEveryFrameLastsItsShareOfASecondAndItsWorkIsToldApartFromTheWait()
    {
        using var host = RaylibHost.Start();
        host.Backend.SetTargetFrameRate(50);
        try
        {
            var stats = new FrameTimeStats();
            host.FrameStats = stats;
            for (int i = 0; i < 4; i++)
            {
                // The limit counts the host's frames in total, not those of this call, so one more
                // than FramesRun runs a single frame.
                host.Run(maxFrames: host.FramesRun + 1);
                // The wait ends no earlier than the frame's share of the second; the work is what came before it.
                Assert.True(host.Backend.LastFrameTime >= 1.0 / 50, $"frame {i}: {host.Backend.LastFrameTime} s");
                Assert.InRange(host.Backend.LastFrameWork, 0, host.Backend.LastFrameTime);
            }
            Assert.Equal(4, stats.Count);
            // The stats are in milliseconds: a fiftieth of a second is 20.
            Assert.True(stats.Frames(100)!.Value.Percentile >= 20, "the host hands each frame's time to its stats");
        }
        finally { host.Backend.SetTargetFrameRate(0); }
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":9876", null, false)]       // a local display nobody serves
    [InlineData(null, "wayland-0", true)]
    public void DisplayCheckDecidesBeforeAnyNativeCall(string? display, string? wayland, bool expected)
    {
        // Both variables are saved first, because a changed value would reach later tests in the
        // same process.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            // The early return still passes through the finally block, so the variables are
            // restored here too.
            if (display == ":9876" && !Directory.Exists("/tmp/.X11-unix")) return; // nothing to tell a dead display by
            Assert.Equal(expected, DisplayCheck.TryFindDisplay(out var problem));
            if (!expected)
            {
                Assert.Contains("display", problem);
                // Open is tried only in the rows where no display is expected, and there it must
                // throw instead of opening a window.
                Assert.Throws<NoDisplayException>(() => RaylibBackend.Open());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
