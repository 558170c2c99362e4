/*
 * Runs GameManager's older update flow, which unpacks the files named in a list from the package
 * folder to the data folder and then fetches updates. Progress leaves the flow as UPDATE_MESSAGE
 * notifications, which a small recording view collects through the process-wide Controller. The
 * tests step frames by hand and then compare the recorded messages, the log and the files on disk.
 * The download test skips the flow and starts the download tasks directly against a loopback
 * server.
 */
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class OlderUpdateFlowTests : IDisposable
{
    private readonly ShellWorld m_world = new();
    private readonly Messages m_messages = new();
    private readonly GameManager m_game;

    private sealed class Messages : IView
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// A message without a body is kept as an empty string, so the list still has one entry per
        /// message.
        /// </summary>
        public void OnMessage(IMessage message) => Got.Add(message.Body?.ToString() ?? "");
    }

    public OlderUpdateFlowTests()
    {
        m_world.Add<LuaManager>(ManagerName.Lua);
        m_world.Add<ThreadManager>(ManagerName.Thread);
        m_game = m_world.Add<GameManager>(ManagerName.Game);
        // The recorder is registered before a test starts the flow, so the first message is caught
        // too.
        Controller.Instance.RegisterViewCommand(m_messages, [NotiConst.UPDATE_MESSAGE]);
    }

    public void Dispose()
    {
        // The controller outlives the test, so the view is taken off it with the same message name
        // it was registered for.
        Controller.Instance.RemoveViewCommand(m_messages, [NotiConst.UPDATE_MESSAGE]);
        m_world.Dispose();
    }

    [Fact]
    public void In_review_mode_the_flow_refuses_and_the_package_folder_is_left_alone()
    {
        File.WriteAllText(Path.Combine(m_world.PackageFolder, GameManager.OlderFileListName), "a.txt|0\n");
        File.WriteAllText(Path.Combine(m_world.PackageFolder, "a.txt"), "shipped");
        AppConst.IsAppAudit = true;

        m_game.CheckExtractResource();
        m_world.Host.Step(10);

        // Got holds exactly one message, so the flow stopped before it reported a single unpacked
        // file.
        Assert.Equal(["更新失败!>store-review mode"], m_messages.Got);
        Assert.Contains(m_world.Log.Errors, l => l.StartsWith("[GameManager] The older update flow does not run in store-review mode", StringComparison.Ordinal));
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(m_world.PackageFolder, "a.txt")));
        Assert.True(File.Exists(Path.Combine(m_world.PackageFolder, GameManager.OlderFileListName)));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    public void Names_of_files_txt_that_leave_the_data_folder_are_skipped(string evil)
    {
        // The bad name stands before the good one. That ok.txt still arrives shows the loop skips
        // an entry and goes on, where stopping at the bad line would leave ok.txt out.
        File.WriteAllText(Path.Combine(m_world.PackageFolder, GameManager.OlderFileListName), $"{evil}|0\nok.txt|0\n");
        File.WriteAllText(Path.Combine(m_world.PackageFolder, "ok.txt"), "fine");

        m_game.CheckExtractResource();
        // The fetch of the update list goes over a socket: frames on the wall clock.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The failure message marks the end of the flow; the deadline keeps a flow that never
        // reports from hanging the run.
        while (!m_messages.Got.Any(m => m.StartsWith("更新失败!>", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            m_world.Host.Step(1);
            Thread.Sleep(2);
        }

        Assert.Equal("fine", File.ReadAllText(Path.Combine(m_world.DataFolder, "ok.txt")));
        Assert.Contains("正在解包文件:>ok.txt", m_messages.Got);
        Assert.DoesNotContain(m_messages.Got, m => m.Contains("outside", StringComparison.Ordinal));
        Assert.Contains(m_world.Log.Errors, l => l.Contains($"\"{evil}\" in files.txt names a file outside the data folder"));
        Assert.False(File.Exists(Path.Combine(m_world.Root, "outside.txt")));
        // The development server is not running here: the update step ends on its first fetch.
        Assert.Equal("更新失败!>", m_messages.Got[^1]);
    }

    [Fact]
    public void The_wait_for_a_download_ends_when_the_worker_reports_its_failure_and_after_a_success()
    {
        using var server = new LoopbackHttpServer();
        server.Files["/ok.bin"] = [1, 2, 3];
        server.Files["/stall.bin"] = new byte[50_000];
        // The server goes quiet after 100 of the 50,000 bytes, so this download can end only by
        // being given up. TimeOut is lowered to 1 for that and put back in the finally block,
        // since it is static.
        server.StallAfter["/stall.bin"] = 100;
        int saved = NetworkManager.TimeOut;
        NetworkManager.TimeOut = 1;
        try
        {
            // The tasks hand back no result, so each download writes its outcome into a
            // DownloadWait of its own.
            var failed = new GameManager.DownloadWait();
            var ok = new GameManager.DownloadWait();
            var waits = new[]
            {
                m_game.StartTask(m_game.DownloadOne(server.BaseUrl + "/stall.bin", Path.Combine(m_world.DataFolder, "stall.bin"), failed)),
                m_game.StartTask(m_game.DownloadOne(server.BaseUrl + "/ok.bin", Path.Combine(m_world.DataFolder, "ok.bin"), ok)),
            };
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Frames let the waiting tasks look again, and the short sleep gives the worker real
            // time to finish.
            while (waits.Any(w => w.IsRunning) && DateTime.UtcNow < deadline)
            {
                m_world.Host.Step(1);
                Thread.Sleep(2);
            }

            Assert.All(waits, w => Assert.False(w.IsRunning));
            Assert.False(failed.Succeeded);
            Assert.True(ok.Succeeded);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(m_world.DataFolder, "ok.bin")));
        }
        finally { NetworkManager.TimeOut = saved; }
    }
}
