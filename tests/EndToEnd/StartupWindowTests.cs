/*
 * Runs the real program through ProgramRunner and judges it from outside, by its exit code, its
 * log, the files in its data folder and the pixels of a screenshot. One test starts twice on the
 * same data folder, so the second start finds what the first one extracted. The others copy the
 * built package, spoil the copy and expect exit code 5, the reason in the log and red text in the
 * picture. Log checks go through AssertInOrder, and picture checks through Pixel, which reads
 * images loaded as RGBA.
 */
using StbImageSharp;
using Testing.Archives;
using Xunit;

namespace EndToEnd;

/// <summary>The program in a window on a fresh data folder: logo, extraction, Lua title screen.</summary>
public class StartupWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case, theory rows included, gets its
    /// own folder and the fixed names inside it ("pkg", "data") cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-e2e-start-" + Guid.NewGuid().ToString("N"));

    public StartupWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    // The logo stays 3.5 s at 30 frames a second; the rest of the start-up takes a few frames more.
    private const string Frames = "240";

    /// <summary>
    /// Matched as case-sensitive substrings of the log. The second run drops the entries containing
    /// "extract", which leaves 10 of the 12, so rewording an entry can change what that run checks.
    /// </summary>
    private static readonly string[] StepsInOrder =
    [
        "[Startup] facade started", "[Startup] managers registered", "[Startup] logo shown", "[Startup] resource check",
        "[Startup] extracting resources", "[Startup] resources extracted", "[Startup] resources initialized",
        "[Startup] lua main started", "[Startup] LuaGameInitialized", "[Startup] fonts preloaded",
        "[Startup] first scene loading: Title", "[TitleScreen] built with 3 menu items",
    ];

    private static void AssertInOrder(string log, IEnumerable<string> steps)
    {
        int at = 0;
        foreach (var step in steps)
        {
            // The search starts where the previous match ended, so a step logged too early counts
            // as missing, while unrelated lines in between are ignored.
            int found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' missing after position {at} in\n{log}");
            at = found + step.Length;
        }
    }

    private static byte[] Pixel(ImageResult image, int x, int y)
    {
        // Rows lie one after another with four bytes a pixel: (640, 30) in a 1280-wide image
        // starts at (30 * 1280 + 640) * 4 = 156160. The slice below leaves out alpha.
        int i = (y * image.Width + x) * 4;
        return image.Data[i..(i + 3)];
    }

    private static void AssertNear(byte[] expected, byte[] actual)
    {
        // Each channel may be off by 3, so an expected 0x41 (65) accepts 62 to 68.
        for (int c = 0; c < 3; c++) Assert.True(Math.Abs(expected[c] - actual[c]) <= 3, $"expected {Convert.ToHexString(expected)}, got {Convert.ToHexString(actual)}");
    }

    [Fact]
    public void A_fresh_data_folder_goes_from_the_logo_through_the_extraction_to_the_title_screen_and_a_second_run_skips_the_extraction()
    {
        var shot = Path.Combine(_dir, "title.png");
        var data = Path.Combine(_dir, "data");

        var r = ProgramRunner.Run(["--frames", Frames, "--screenshot", shot, "--data", data]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        AssertInOrder(r.Output, StepsInOrder);
        Assert.True(File.Exists(Path.Combine(data, "filelist")));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The painted backdrop: the evening sky high up, rose lower down, the river below the menu.
        AssertNear([0x41, 0x3A, 0x66], Pixel(image, 640, 30));
        AssertNear([0xB9, 0x6C, 0x7B], Pixel(image, 100, 300));
        AssertNear([0x3C, 0x56, 0x73], Pixel(image, 640, 650));
        AssertNear([0xE6, 0xA5, 0x62], Pixel(image, 470, 380));   // the first menu item's button
        AssertNear([0xE1, 0x96, 0x51], Pixel(image, 1160, 672));  // Credits, in the corner
        // The title's letters are drawn in the light title colour somewhere across its line.
        Assert.Contains(Enumerable.Range(420, 440), x => Pixel(image, x, 150)[0] > 0xE0);

        // Must reuse the first run's data folder; a fresh one would be extracted again.
        var again = ProgramRunner.Run(["--frames", Frames, "--data", data]);
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Output}\n{again.Errors}");
        AssertInOrder(again.Output, StepsInOrder.Where(s => !s.Contains("extract", StringComparison.Ordinal)));
        // AssertInOrder tolerates extra lines, so the absence of the extraction needs its own
        // check.
        Assert.DoesNotContain("[Startup] extracting resources", again.Output);
    }

    [Fact]
    public void A_package_without_its_file_list_shows_why_the_start_up_stopped_and_the_program_ends_cleanly()
    {
        var package = Path.Combine(_dir, "pkg");
        // The files are copied so that the deletion below leaves the built package whole for other
        // tests. File.Copy does not create folders, hence the CreateDirectory for each file.
        foreach (var file in Directory.GetFiles(BuiltPackage, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(BuiltPackage, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.Delete(Path.Combine(package, "filelist"));
        var shot = Path.Combine(_dir, "stopped.png");

        var r = ProgramRunner.Run(["--frames", "150", "--screenshot", shot, "--package", package, "--data", Path.Combine(_dir, "data")]);

        Assert.Equal(5, r.ExitCode);
        // A stopped start-up does not end the program early: it still runs all its frames, which
        // lets the message be captured.
        Assert.Contains("ran 150 frames", r.Output);
        Assert.Contains("[Startup] start-up stopped: the resources cannot be checked (1001:0:0)", r.Output + r.Errors);
        Assert.DoesNotContain("LuaGameInitialized", r.Output);
        // The message is drawn in red under the logo.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // One index walks 120 rows of 1280 pixels from y = 560 to 679; i = 1285 gives (5, 561).
        Assert.Contains(Enumerable.Range(0, 1280 * 120), i => Pixel(image, i % 1280, 560 + i / 1280) is [> 0xC0, < 0x90, < 0x80]);
    }

    /// <summary>
    /// The two bundles stop the start-up at different points: the first keeps the Lua game from
    /// starting, the second only fails at the first scene's controller.
    /// </summary>
    [Theory]
    [InlineData("lua.quarl3d", "the Lua game cannot start")]
    [InlineData("lua_view.quarl3d", "the controller \"view.TitleSceneCtrl\" of the first scene \"Title\" cannot be loaded")]
    public void A_package_whose_Lua_cannot_load_shows_why_the_start_up_stopped_and_exits_with_code_5(string bundle, string words)
    {
        var package = Path.Combine(_dir, "pkg");
        foreach (var file in Directory.GetFiles(BuiltPackage, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(BuiltPackage, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Changes the copy inside this case's folder, never the built bundle.
        ZipEndRecord.ClaimOneEntryMore(Path.Combine(package, "lua64", bundle));
        var shot = Path.Combine(_dir, "stopped.png");

        var r = ProgramRunner.Run(["--frames", "200", "--screenshot", shot, "--package", package, "--data", Path.Combine(_dir, "data")]);

        Assert.True(r.ExitCode == 5, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("ran 200 frames", r.Output);
        Assert.Contains("[Startup] start-up stopped: " + words, r.Output + r.Errors);
        Assert.Contains("lua64/" + bundle + "\" cannot be loaded", r.Output + r.Errors);
        Assert.DoesNotContain("[TitleScreen] built", r.Output);
        // The message is drawn in red on the dark start-up backdrop.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Searches the whole frame, so the message's position is not checked here.
        Assert.Contains(Enumerable.Range(0, 1280 * 720), i => Pixel(image, i % 1280, i / 1280) is [> 0xC0, < 0x90, < 0x80]);
    }

    /// <summary>
    /// The package is looked up beside the program that ProgramRunner starts, so both come from the
    /// same build output.
    /// </summary>
    private static string BuiltPackage => Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath)!, "StreamingAssets");
}
