/*
 * Checks the application-wide state behind AppInfo: folders, version, frame rate, and the pause,
 * focus, quit and low-memory signals. Each test gets a new HeadlessHost, sets flags on its Backend
 * by hand and calls Step so that the engine notices the change. Signals are observed through the
 * static AppInfo events and, for pause, focus and quit, also through a Listener component that
 * writes to the shared CallLog. As this state is static, the constructor clears the log, Dispose
 * puts default options back, and handlers are removed in finally blocks.
 */
using Quarl.Tests.Core;
using Xunit;

namespace Quarl.Tests.App;

public class AppInfoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public AppInfoTests() => CallLog.Clear();
    public void Dispose()
    {
        // The options are process-wide, so the temporary folders of one test would otherwise still
        // be in force for the next.
        AppInfo.Configure(new AppOptions());
        _host.Dispose();
    }

    public class Listener : Component
    {
        protected override void OnAppPaused(bool paused) => CallLog.Add("paused:" + paused);
        protected override void OnAppFocusChanged(bool focused) => CallLog.Add("focus:" + focused);
        protected override void OnAppQuitting() => CallLog.Add("quitting");
    }

    [Fact]
    public void FoldersComeFromOptions()
    {
        var root = Path.Combine(Path.GetTempPath(), "quarl-app-" + Guid.NewGuid().ToString("N"));
        AppInfo.Configure(new AppOptions { DataFolder = Path.Combine(root, "data"), PackageFolder = Path.Combine(root, "pkg"), TemporaryFolder = Path.Combine(root, "tmp"), Version = "2.3.4" });
        Assert.Equal(Path.Combine(root, "data"), AppInfo.DataFolder);
        // Reading the place creates nothing; the start-up makes the folder once.
        Assert.False(Directory.Exists(AppInfo.DataFolder));
        AppFolders.Data.Create();
        Assert.True(Directory.Exists(AppInfo.DataFolder));
        Assert.Equal(Path.Combine(root, "pkg"), AppInfo.PackageFolder);
        Assert.Equal(Path.Combine(root, "tmp"), AppInfo.TemporaryFolder);
        Assert.Equal("2.3.4", AppInfo.Version);
        // The options above set no platform, so this and the next line pin what is reported by
        // default.
        Assert.Equal(AppPlatform.Android, AppInfo.ClientPlatform);
        Assert.True(AppInfo.IsMobileBranch);
        Directory.Delete(root, true);
    }

    [Fact]
    public void PauseFocusAndQuitReachListenersAndComponents()
    {
        new SceneObject("l").AddComponent<Listener>();
        var events = new List<string>();
        Action<bool> paused = p => events.Add("P" + p), focus = f => events.Add("F" + f);
        Action quitting = () => events.Add("Q");
        AppInfo.Paused += paused; AppInfo.FocusChanged += focus; AppInfo.Quitting += quitting;
        try
        {
            // Focus and minimizing change on separate steps first; the third step changes both at
            // once and so pins the order, focus before pause.
            _host.Backend.HasFocus = false;
            _host.Step();
            _host.Backend.IsMinimized = true;
            _host.Step();
            _host.Backend.IsMinimized = false;
            _host.Backend.HasFocus = true;
            _host.Step();
            AppInfo.Quit();
            _host.Step(5);                   // nothing runs after a quit was asked
            // Three steps ran before Quit, so the count stays at 3 although five more were asked
            // for.
            Assert.Equal(3, GameTime.FrameCount);
            // Disposed while the handlers are still attached, so a quit signal raised as late as
            // the shutdown is recorded too. The test's own Dispose then disposes the host a second
            // time.
            _host.Dispose();
        }
        finally { AppInfo.Paused -= paused; AppInfo.FocusChanged -= focus; AppInfo.Quitting -= quitting; }
        Assert.Equal("focus:False paused:True focus:True paused:False quitting", CallLog.Joined);
        Assert.Equal(new[] { "FFalse", "PTrue", "FTrue", "PFalse", "Q" }, events);
    }

    [Fact]
    public void TargetFrameRateReachesTheBackend()
    {
        AppInfo.TargetFrameRate = 30;
        Assert.Equal(30, _host.Backend.TargetFrameRate);
        AppInfo.TargetFrameRate = -1;
    }

    [Fact]
    public void ALowMemorySignalReachesEveryListenerEvenPastAFailingOne()
    {
        var calls = new List<string>();
        // It records itself before throwing, so the list proves that it ran and that the second
        // listener was still called.
        Action failing = () => { calls.Add("first"); throw new InvalidOperationException("listener broke"); };
        Action second = () => calls.Add("second");
        AppInfo.LowMemory += failing; AppInfo.LowMemory += second;
        try
        {
            AppInfo.RaiseLowMemory();
            AppInfo.LowMemory -= failing;
            AppInfo.RaiseLowMemory();
        }
        finally { AppInfo.LowMemory -= failing; AppInfo.LowMemory -= second; }
        Assert.Equal(new[] { "first", "second", "second" }, calls);
        AppInfo.RaiseLowMemory();          // no listener left: nothing to call, nothing thrown
        Assert.Equal(3, calls.Count);
    }
}
