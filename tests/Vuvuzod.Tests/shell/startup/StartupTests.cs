/*
 * Runs the whole start-up on a copy of the sample package, from the start scene to the title
 * screen, along with its stops, its version request and a soft restart. Each run opens the start
 * scenes, loads "Start" and steps frames until the title shows, a failure is reported or a
 * deadline passes; the steps reported on the way are recorded and compared in order. Frames
 * advance the game's clock by 0.05 s, while file copies and sockets need real time, so the loops
 * sleep briefly after each frame. The step event and the server address are static and have to be
 * put back after each test.
 */
using System.Text;
using Quarl;
using Quarl.UI;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Testing.Archives;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

/// <summary>The real start-up on the sample content, headless: from the start scene to the Lua title screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class StartupTests : IClassFixture<SamplePackage>, IDisposable
{
    private readonly SamplePackage m_package;
    /// <summary>
    /// Not read-only, because the test of a second run replaces it; Dispose releases whichever
    /// world is current.
    /// </summary>
    private ShellWorld m_world;
    /// <summary>
    /// The names of the reached steps, in the order they were reported.
    /// </summary>
    private readonly List<string> m_steps = new();

    public StartupTests(SamplePackage package)
    {
        m_package = package;
        m_world = NewWorld();
    }

    private ShellWorld NewWorld()
    {
        // The world starts without a framework object, as the start scene has to bring up the
        // facade and the managers itself.
        var world = new ShellWorld(frameworkObject: false);
        m_package.CopyTo(world.PackageFolder);
        ZNLSceneCtrlView.ResetRun();
        return world;
    }

    public void Dispose()
    {
        // The event and the address are static: a handler left behind would keep recording, and
        // the address would lead later tests to a closed server.
        StartupSteps.StepReached -= Record;
        InitializeScene.VersionServerUrl = "http://127.0.0.1:6689";
        m_world.Dispose();
    }

    private void Record(string step, string? detail) => m_steps.Add(step);

    private static bool TitleShown => SceneObject.Find("TitleScreen") is not null;

    /// <summary>Loads the start scene and runs frames until the title shows or the start-up stops.</summary>
    private void RunStartup(Action? afterFirstFrame = null)
    {
        Assert.True(GameStartup.OpenStartScenes(m_world.PackageFolder, "scenes.quarl3d", "Start", out var failure), failure);
        // Removing the handler first keeps it attached once when a test runs the start-up twice;
        // removing one that is not attached does nothing.
        StartupSteps.StepReached -= Record;
        StartupSteps.StepReached += Record;
        SceneLoader.Load("Start");
        // One frame alone, so that the callback can look at or change things while the logo shows,
        // before the resource check.
        m_world.Host.Step(1);
        afterFirstFrame?.Invoke();
        // The logo stays 3.5 s: 70 frames of 0.05 s. The file copies of the extraction run on the wall clock.
        RunFrames();
    }

    /// <summary>
    /// The full order for an empty data folder. Runs on extracted data are expected to give the
    /// same list without the two extraction steps.
    /// </summary>
    private static readonly string[] FirstRunSteps =
    [
        StartupSteps.FacadeStarted, StartupSteps.ManagersRegistered, StartupSteps.LogoShown, StartupSteps.ResourceCheck,
        StartupSteps.Extracting, StartupSteps.ExtractionDone, StartupSteps.ResourcesInitialized, StartupSteps.LuaMainStarted,
        StartupSteps.GameInitialized, StartupSteps.FontsPreloaded, StartupSteps.FirstSceneLoading, StartupSteps.FirstSceneLoaded,
    ];

    [Fact]
    public void The_first_run_extracts_then_starts_Lua_and_shows_the_title_screen_built_from_views()
    {
        // Fetched during the logo, because the static property is null again once the resource
        // check has passed.
        Quarl.Lua.Binding.BackgroundCompile? warmUp = null;
        StartupWarmUp.Enabled = true;
        try { RunStartup(afterFirstFrame: () => warmUp = StartupWarmUp.MemberCompiles); }
        finally { StartupWarmUp.Enabled = false; }

        // While the logo showed, the game state's members were being compiled on another thread; the
        // resource check ended that, and the thread stops after the compile it was in.
        Assert.NotNull(warmUp);
        Assert.True(warmUp.Pending > 0);
        Assert.Null(StartupWarmUp.MemberCompiles);
        // Waits for the thread to end, so that the count read next no longer changes. Zero is
        // allowed, as nothing guarantees that a compile finished in time.
        warmUp.Join();
        Assert.InRange(warmUp.Compiled, 0, warmUp.Pending);

        Assert.True(TitleShown, string.Join("\n", m_world.Log.Lines));
        Assert.Equal(FirstRunSteps, m_steps);
        Assert.Null(StartupSteps.FailureMessage);
        Assert.Equal("Title", SceneLoader.ActiveScene.Name);
        var views = SceneObject.Find("TitleScreen")!.GetComponentsInChildren<Vuvuzod.Core.ZNLView>();
        // The title, the three menu entries and Credits in the corner.
        Assert.Equal(5, views.Length);
        Assert.All(views, v => Assert.True(Quarl.Lua.LuaRef.IsAlive(v.LuaCtrl)));
        var labels = SceneObject.Find("TitleScreen")!.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Contains("VUVUzod", labels);
        Assert.Contains("Start", labels);
        Assert.Contains("Credits", labels);
        // Both files come from the extraction, which is the only source for the data folder of a
        // new world.
        Assert.True(File.Exists(Path.Combine(m_world.DataFolder, "filelist")));
        Assert.True(File.Exists(Path.Combine(m_world.DataFolder, "bundles.conf")));
        Assert.Empty(m_world.Host.Errors);
        // The extraction screen's board followed the extraction to its end under its note.
        Assert.Equal((ZNLMultiLangManager.UI_TEXT("首次解压, 不消耗流量"), "100%"), m_boardSeen);
        // The slide show read its texts and pictures from the package's slide bundle.
        Assert.Equal(("Arrival", true), m_slideSeen);
    }

    [Fact]
    public void A_second_run_on_the_same_data_folder_skips_the_extraction()
    {
        RunStartup();
        Assert.True(TitleShown);
        // A new world has its own data folder, so the extracted files are carried over by way of a
        // temporary copy.
        var kept = Path.Combine(Path.GetTempPath(), "vuvuzod-kept-" + Guid.NewGuid().ToString("N"));
        CopyFolder(m_world.DataFolder, kept);
        // The first world is released before the next is made, since both work on the same static
        // engine state.
        m_world.Dispose();
        // Cleared so that the list compared below holds the second run alone.
        m_steps.Clear();

        m_world = NewWorld();
        CopyFolder(kept, m_world.DataFolder);
        Directory.Delete(kept, true);
        // Off, as here (frames back to back, no logo wait to fill), the start-up compiles nothing ahead.
        RunStartup(afterFirstFrame: () => Assert.Null(StartupWarmUp.MemberCompiles));

        Assert.True(TitleShown, string.Join("\n", m_world.Log.Lines));
        Assert.DoesNotContain(StartupSteps.Extracting, m_steps);
        Assert.Equal(FirstRunSteps.Where(s => s is not StartupSteps.Extracting and not StartupSteps.ExtractionDone), m_steps);
    }

    [Fact]
    public void Without_an_extraction_scene_the_resources_are_extracted_in_place()
    {
        // The name is emptied after the first frame, while the logo still shows, so it is in
        // effect when the extraction begins.
        RunStartup(() => AppConst.ExtractResSceneName = string.Empty);
        Assert.True(TitleShown, string.Join("\n", m_world.Log.Lines));
        // Extraction in place reports the same steps as the extraction scene; the scene list below
        // tells the two apart.
        Assert.Equal(FirstRunSteps, m_steps);
        Assert.DoesNotContain(SceneLoader.LoadedScenes, s => s.Name == "Extract");
    }

    public static TheoryData<string, string> BrokenPackages => new()
    {
        // what breaks the package, the words the stop message must hold
        { "no file list", "1001" },
        { "a listed file missing, extracted in place", "1101" },
        { "a listed file missing, extraction scene", "1101" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_start_up_that_cannot_extract_says_why_and_stops_cleanly(string what, string code)
    {
        // The label also selects the set-up: "no file list" removes the list, the other two remove
        // a file the list names, and the ending "in place" turns the extraction scene off.
        // Changing a label therefore changes the case.
        if (what == "no file list") File.Delete(Path.Combine(m_world.PackageFolder, "filelist"));
        else File.Delete(Path.Combine(m_world.PackageFolder, "fonts.quarl3d"));

        RunStartup(what.EndsWith("in place", StringComparison.Ordinal) ? () => AppConst.ExtractResSceneName = string.Empty : null);

        Assert.True(StartupSteps.FailureMessage is not null, string.Join("\n", m_world.Log.Lines.TakeLast(30)));
        AssertStoppedCleanly(code);
    }

    [Fact]
    public void A_package_whose_main_script_bundle_is_damaged_stops_the_start_up_with_its_reason_on_the_logo()
    {
        // The archive's end record now claims one entry more than there is. The damage shows when
        // the Lua loader opens the bundle, so the start-up gets as far as Lua and stops there.
        ZipEndRecord.ClaimOneEntryMore(Path.Combine(m_world.PackageFolder, "lua64", "lua.quarl3d"));

        RunStartup();

        AssertStoppedCleanly("the Lua game cannot start");
        Assert.Contains("The Lua module \"Main\" is in none of the script bundles", StartupSteps.FailureMessage);
        Assert.Contains("lua64/lua.quarl3d\" cannot be loaded", StartupSteps.FailureMessage);
        // The log keeps the zip reader's own reason, mapped to the bundle's error.
        Assert.Contains(m_world.Log.Errors, l => l.StartsWith("[LuaLoader] The script bundle \"lua64/lua.quarl3d\" cannot be loaded: bundle ", StringComparison.Ordinal) && l.Contains("(corrupt)"));
        Assert.DoesNotContain(StartupSteps.LuaMainStarted, m_steps);
        // Nothing moves on to a first scene that could not run.
        m_world.Host.Step(30);
        // Another 30 frames, 1.5 s of game time, have passed without the start-up moving on.
        Assert.DoesNotContain(StartupSteps.FirstSceneLoading, m_steps);
        Assert.DoesNotContain(SceneLoader.LoadedScenes, s => s.Name == "Title");
    }

    [Fact]
    public void A_package_whose_first_scene_controller_cannot_load_stops_the_start_up_with_its_reason_over_the_scene()
    {
        // The main script bundle stays whole, so Lua starts and the first scene begins to load;
        // only its controller, which lies in this bundle, fails.
        ZipEndRecord.ClaimOneEntryMore(Path.Combine(m_world.PackageFolder, "lua64", "lua_view.quarl3d"));

        RunStartup();

        // Kept in a variable because the failure screen must show this same text below its
        // heading.
        var failure = StartupSteps.FailureMessage;
        Assert.True(failure is not null, string.Join("\n", m_world.Log.Lines.TakeLast(30)));
        Assert.StartsWith("the controller \"view.TitleSceneCtrl\" of the first scene \"Title\" cannot be loaded: ", failure);
        Assert.Contains("lua64/lua_view.quarl3d\" cannot be loaded", failure);
        Assert.Contains(m_world.Log.Errors, l => l.StartsWith("[Startup] start-up stopped: the controller", StringComparison.Ordinal));
        Assert.DoesNotContain(StartupSteps.FirstSceneLoaded, m_steps);
        Assert.False(TitleShown);
        // The start-up screens went with their scene: the reason covers the first one.
        var shown = SceneObject.Find(StartupFailureScreen.ObjectName)!.Transform.Find("Message")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Start-up stopped\n" + failure, shown.Value);
        // After another second of game time the failure screen must still be there.
        m_world.Host.Step(20);
        Assert.NotNull(SceneObject.Find(StartupFailureScreen.ObjectName));
    }

    [Theory]
    [InlineData("<html>not json</html>", "not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("%7B%22other%22%3A1%7D", "no \"cVer\"")]
    [InlineData("", "empty")]
    public void A_version_answer_that_is_not_understood_is_a_failed_request_the_reader_is_asked_to_retry(string answer, string words)
    {
        // The server runs inside the test and answers from a table, so the test can change the
        // answer between two requests.
        using var server = new LoopbackHttpServer();
        server.Files[InitializeScene.VersionPath] = Encoding.UTF8.GetBytes(answer);
        InitializeScene.VersionServerUrl = server.BaseUrl;
        // Set before the start scene is loaded, since the version request is part of the start-up
        // on this platform.
        m_world.Configure(AppPlatform.IPhone);
        var alerts = new List<string>();
        // The hook is static; the original is kept to be restored even when an assertion fails.
        var shownBefore = PlatformHooks.ShowAlert;
        PlatformHooks.ShowAlert = alerts.Add;
        try
        {
            Assert.True(GameStartup.OpenStartScenes(m_world.PackageFolder, "scenes.quarl3d", "Start", out var failure), failure);
            StartupSteps.StepReached += Record;
            SceneLoader.Load("Start");

            const string alertLine = "[InitializeScene] ios-----the answer is not understood: ";
            RunFramesUntil(() => alerts.Count > 0);
            Assert.Contains(m_world.Log.Errors, l => l.StartsWith(alertLine, StringComparison.Ordinal) && l.Contains(words));
            // The alert text names the method its button calls. With the hook replaced there is no
            // button, so the test makes the confirming call itself further down.
            Assert.Contains("\"OkMethodName\":\"AudioIOSNetWorkErrCb\"", Assert.Single(alerts));
        }
        finally { PlatformHooks.ShowAlert = shownBefore; }
        // Not a stop: the logo waits for the reader to confirm the alert, as after a failed request.
        m_world.Host.Step(100);
        // 100 frames are 5 s of game time, longer than the 3.5 s of the logo, so it is the
        // unanswered alert that holds the start-up back.
        Assert.Null(StartupSteps.FailureMessage);
        Assert.DoesNotContain(StartupSteps.ResourceCheck, m_steps);
        // One request so far: nothing is asked again before the reader confirms.
        Assert.Single(server.Requests);

        // The reader confirms; the server has mended its answer meanwhile.
        server.Files[InitializeScene.VersionPath] = Encoding.UTF8.GetBytes("{\"cVer\":\"0.0.1-other\"}");
        InitializeScene.NetWorkErrorCb();
        RunFrames();

        Assert.True(TitleShown, string.Join("\n", m_world.Log.Lines.TakeLast(30)));
        Assert.Equal(2, server.Requests.Count);
        Assert.False(AppConst.IsAppAudit);
        Assert.Null(StartupSteps.FailureMessage);
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most 30 s of real time, and fails if it never
    /// does. The condition is evaluated once more at the end, so it should have no side effects.
    /// </summary>
    private void RunFramesUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline)
        {
            m_world.Host.Step(1);
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    [Fact]
    public void A_version_answer_naming_this_build_switches_the_review_mode_on_and_keeps_the_package_intact()
    {
        using var server = new LoopbackHttpServer();
        // The answer names the running version, and this match is what turns review mode on.
        server.Files[InitializeScene.VersionPath] = Encoding.UTF8.GetBytes(Uri.EscapeDataString("{\"cVer\":\"" + AppInfo.Version + "\"}"));
        InitializeScene.VersionServerUrl = server.BaseUrl;
        m_world.Configure(AppPlatform.IPhone);
        var before = Directory.GetFiles(m_world.PackageFolder, "*", SearchOption.AllDirectories).Length;

        RunStartupRealtime();

        Assert.True(TitleShown, string.Join("\n", m_world.Log.Lines));
        Assert.True(AppConst.IsAppAudit);
        // Review mode reads the package as it is: nothing extracted, nothing written to or deleted from it.
        Assert.DoesNotContain(StartupSteps.Extracting, m_steps);
        Assert.Equal(before, Directory.GetFiles(m_world.PackageFolder, "*", SearchOption.AllDirectories).Length);
        // Review mode reads straight from the package, so the data folder of the new world stays
        // empty.
        Assert.Empty(Directory.GetFiles(m_world.DataFolder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_version_request_shows_the_alert_whose_button_asks_again_and_the_start_up_goes_on()
    {
        using var server = new LoopbackHttpServer();
        server.Files[InitializeScene.VersionPath] = Encoding.UTF8.GetBytes(Uri.EscapeDataString("{\"cVer\":\"0.0.0-elsewhere\"}"));
        // The forced status wins over the answer stored above, so the request fails although a
        // good answer is ready.
        server.ForcedStatus[InitializeScene.VersionPath] = 503;
        InitializeScene.VersionServerUrl = server.BaseUrl;
        m_world.Configure(AppPlatform.IPhone);
        Assert.True(GameStartup.OpenStartScenes(m_world.PackageFolder, "scenes.quarl3d", "Start", out var failure), failure);
        StartupSteps.StepReached += Record;
        SceneLoader.Load("Start");

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The alert appears only after a real request has failed, so frames are stepped against a
        // deadline in real time.
        while (Vuvuzod.Services.PlatformOverlay.FindDialog("alert") is null && DateTime.UtcNow < deadline) { m_world.Host.Step(1); Thread.Sleep(1); }
        var alert = Vuvuzod.Services.PlatformOverlay.FindDialog("alert");
        Assert.NotNull(alert);
        Assert.Equal("网络通讯异常,请重新连接", alert!.Message);
        // The start-up waits for the player: no second request, no title, no failure.
        m_world.Host.Step(40);
        // 40 frames, 2 s of game time, have brought no second request.
        Assert.Single(server.Requests, r => r.Path == InitializeScene.VersionPath);
        Assert.False(TitleShown);
        Assert.Null(StartupSteps.FailureMessage);

        // The status is lifted before the button is chosen; otherwise the repeated request would
        // fail too and bring the alert back.
        server.ForcedStatus.TryRemove(InitializeScene.VersionPath, out _);
        alert.Choose("OK");
        RunFrames();

        Assert.True(TitleShown, string.Join("\n", m_world.Log.Lines));
        Assert.Equal(2, server.Requests.Count(r => r.Path == InitializeScene.VersionPath));
        Assert.False(AppConst.IsAppAudit);
        Assert.Empty(Vuvuzod.Services.PlatformOverlay.OpenDialogs);
    }

    // The version request goes over a real socket: give it wall-clock time between frames.
    private void RunStartupRealtime()
    {
        Assert.True(GameStartup.OpenStartScenes(m_world.PackageFolder, "scenes.quarl3d", "Start", out var failure), failure);
        // Attached without being removed first, so a second call in one test would record each
        // step twice.
        StartupSteps.StepReached += Record;
        SceneLoader.Load("Start");
        RunFrames();
    }

    // What the extraction board of the extraction scene showed last: its note and its percentage.
    private (string Note, string Percent)? m_boardSeen;
    // What the slide show of the extraction scene showed last: its title and whether it had a picture.
    private (string Title, bool Picture)? m_slideSeen;

    /// <summary>
    /// Stops at the title, at a failure or after 30 s, and asserts nothing itself: callers have to
    /// check which of these ended it.
    /// </summary>
    private void RunFrames()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!TitleShown && StartupSteps.FailureMessage is null && DateTime.UtcNow < deadline)
        {
            // Read before each frame, because the board goes away with its scene; the last reading
            // then remains for the test to check.
            if (SceneObject.Find("ExtractBoard") is { } board)
                m_boardSeen = (board.Transform.Find("BoardMsg")!.SceneObject.GetComponent<Text>()!.Value, board.Transform.Find("BoardPercent")!.SceneObject.GetComponent<Text>()!.Value);
            if (SceneObject.Find("Slides") is { } slides)
                m_slideSeen = (slides.Transform.Find("SlideTitle")!.SceneObject.GetComponent<Text>()!.Value, slides.Transform.Find("Poster")!.SceneObject.GetComponent<Image>()!.Sprite is not null);
            m_world.Host.Step(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A clean stop gives the reason in the failure message and in the log, never reaches the
    /// initialized game or the title, and lets later frames run without errors.
    /// </summary>
    private void AssertStoppedCleanly(string words)
    {
        Assert.NotNull(StartupSteps.FailureMessage);
        Assert.Contains(words, StartupSteps.FailureMessage);
        Assert.Contains(m_world.Log.Errors, l => l.StartsWith("[Startup] start-up stopped: ", StringComparison.Ordinal) && l.Contains(words));
        Assert.DoesNotContain(StartupSteps.GameInitialized, m_steps);
        Assert.False(TitleShown);
        // The logo screen says why, and the program keeps running its frames.
        var message = SceneObject.Find("Message")?.GetComponent<Text>();
        // In a stop during the extraction scene there may be no object called "Message"; then it
        // is enough that this scene is still loaded.
        if (message is not null) Assert.Contains(words, message.Value);
        else Assert.Contains(SceneLoader.LoadedScenes, s => s.Name == "Extract");
        m_world.Host.Step(20);
        Assert.Empty(m_world.Host.Errors);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's place below the source folder. The target folder is created first,
            // as File.Copy does not do so; folders without files are left out.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

/// <summary>
/// Restarts a running game from Lua and checks that it returns to the title on a new Lua state,
/// with the old state closed and the old screen destroyed. The steps are recorded from the
/// constructor on, so the test clears them between the first start and the restart.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SoftRestartTests : IClassFixture<SamplePackage>, IDisposable
{
    private readonly ShellWorld m_world = new(frameworkObject: false);
    private readonly List<string> m_steps = new();

    public SoftRestartTests(SamplePackage package)
    {
        package.CopyTo(m_world.PackageFolder);
        ZNLSceneCtrlView.ResetRun();
        StartupSteps.StepReached += Record;
    }

    public void Dispose()
    {
        StartupSteps.StepReached -= Record;
        m_world.Dispose();
    }

    private void Record(string step, string? detail) => m_steps.Add(step);

    private static SceneObject? Title => SceneObject.Find("TitleScreen");

    /// <summary>
    /// Unlike the waiting helper of the start-up tests, this also ends on a failure and does not
    /// assert, so the checks after the call must show whether the condition was met.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && StartupSteps.FailureMessage is null && DateTime.UtcNow < deadline)
        {
            m_world.Host.Step(1);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_soft_restart_starts_the_game_again_on_a_new_state_without_touching_the_old_one(bool releaseLoadedScene, bool isAsync)
    {
        Assert.True(GameStartup.OpenStartScenes(m_world.PackageFolder, "scenes.quarl3d", "Start", out var failure), failure);
        SceneLoader.Load("Start");
        RunUntil(() => Title is not null);
        // The old title and the old state are held so that they can be told apart from their
        // successors after the restart.
        var first = Title!;
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var oldState = lua.LuaState!;
        // The first start counts as launch 1; the restart must raise this to 2, which shows that
        // the cache outlived the state it was read from.
        Assert.Equal(1.0, oldState.DoString<double>("return __ZNLGlobalPersistentCache.launches"));
        // Cleared so that the initialized step found later can only come from the restart.
        m_steps.Clear();

        // Lua asks for the restart, as the game's settings screen would.
        oldState.DoString($"LuaHelper.GetGameManager():ZNLReinitialize('Title', {(isAsync ? "true" : "false")}, {(releaseLoadedScene ? "true" : "false")})");
        // Waiting for any title would end at once on the old one, so the new title must be a
        // different object, and the scene manager must have finished loading.
        RunUntil(() => Title is { } t && !ReferenceEquals(t, first) && !AppFacade.Instance.GetManager<ZNLSceneManager>(ManagerName.ZNLScene)!.IsLoadingNextScene);

        Assert.True(oldState.IsClosed);
        // The manager object stays the same across the restart and only its state is replaced.
        Assert.NotSame(oldState, lua.LuaState);
        Assert.Contains(StartupSteps.GameInitialized, m_steps);
        Assert.True(Title is not null, string.Join("\n", m_world.Log.Lines.TakeLast(25)));
        Assert.False(EngineObject.IsAlive(first));
        // The persistent cache carried the launch count into the new state's Main.
        Assert.Equal(2.0, lua.LuaState!.DoString<double>("return __ZNLGlobalPersistentCache.launches"));
        // A few more frames bring out errors from anything that still refers to the closed state.
        m_world.Host.Step(10);
        Assert.Empty(m_world.Host.Errors);
        Assert.Null(StartupSteps.FailureMessage);
    }
}
