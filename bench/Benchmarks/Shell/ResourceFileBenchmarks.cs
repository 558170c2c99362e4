/*
 * Times the extraction of a resource package and the update of changed files against plain copying
 * and fetching of the same files. Setup writes the package, serves the new list and the changed
 * files from BenchServer, and points AppInfo at the folders; an iteration set-up puts the folders
 * back before each run. Extract and Update make a fresh HeadlessHost and ZNLResFileManager, start
 * an operation, and step frames in RunFrames until its callback reports full progress or an error.
 * Both throw on an error, so a failed run yields no time.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Quarl;
using Vuvuzod.Shell;

namespace Benchmarks.Shell;

/// <summary>
/// Extraction of a 200 MB package of 2,000 files into an empty data folder, and an update of 500
/// changed files (50 MB) from a loopback server, each with frames paced at the game's 30 a second (as a
/// player meets them) and unpaced, beside a plain file copy of the same files and a fetch of the same
/// files over five connections. The data lives in a temp folder made in the set-up and deleted at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ResourceFileBenchmarks
{
    private const int PackageFiles = 2000;
    private const int FileSize = 100 * 1024;
    private const int ChangedFiles = 500;
    private const double GameFrame = 1.0 / 30.0;

    private string m_root = null!;
    private string Package => Path.Combine(m_root, "pkg");
    private string Data => Path.Combine(m_root, "vuvuzod");
    private string CopyTarget => Path.Combine(m_root, "plain");
    private readonly List<(string Name, byte[] Data)> m_files = new();
    private readonly List<(string Name, byte[] Data)> m_changed = new();
    private BenchServer m_server = null!;
    private readonly HttpClient m_http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-bench-" + Guid.NewGuid().ToString("N"));
        // The fixed seed gives the same bytes in every run.
        var random = new Random(5);
        for (int i = 0; i < PackageFiles; i++)
        {
            var data = new byte[FileSize];
            random.NextBytes(data);
            // A hundred files go in a folder, so file 250 is bundles/b2/asset250.quarl3d.
            m_files.Add(($"bundles/b{i / 100}/asset{i}.quarl3d", data));
        }
        WriteSet(Package, "1.0.0|1", m_files);
        var updated = m_files.ToList();
        for (int i = 0; i < ChangedFiles; i++)
        {
            var data = new byte[FileSize];
            random.NextBytes(data);
            // Every fourth file changes, up to index 499 * 4 = 1996, which puts 25 changed files
            // in each of the 20 folders. ToList copied the list, so m_files still holds the old
            // bytes that ExtractedData writes out.
            updated[i * 4] = (updated[i * 4].Name, data);
            m_changed.Add(updated[i * 4]);
        }
        m_server = new BenchServer();
        m_server.Files["/filelist"] = Encoding.UTF8.GetBytes(ListText("1.0.0|2", updated));
        // Keys begin with a slash because Serve looks up the path as requested. Only changed files
        // are added, so asking for an unchanged one gets a 404.
        foreach (var (name, data) in m_changed) m_server.Files["/" + name] = data;
        AppInfo.Configure(new AppOptions { PackageFolder = Package, DataFolder = Data });
        NetworkManager.TimeOut = 600;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The worker's deletions must be over before the root goes, or two deletions would meet in
        // the same tree.
        ZNLResFileManager.WaitForDiscardedFolders(TimeSpan.FromMinutes(1));
        m_server.Dispose();
        m_http.Dispose();
        AppInfo.Configure(new AppOptions());
        Directory.Delete(m_root, true);
    }

    private static string ListText(string version, IEnumerable<(string Name, byte[] Data)> files)
    {
        var sb = new StringBuilder("@" + version + "|1|0\n");
        foreach (var (name, data) in files) sb.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('|').Append(data.Length).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Adds and overwrites but removes nothing, so a folder that must match its list exactly has to
    /// be emptied first, as ExtractedData does.
    /// </summary>
    private static void WriteSet(string folder, string version, List<(string Name, byte[] Data)> files)
    {
        foreach (var (name, data) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        File.WriteAllText(Path.Combine(folder, "filelist"), ListText(version, files));
    }

    [IterationSetup(Targets = [nameof(ExtractPackageAt30Fps), nameof(ExtractPackageUnpaced), nameof(PlainCopyOfThePackage)])]
    public void EmptyData()
    {
        // An update's old files go on a worker after it has ended.
        ZNLResFileManager.WaitForDiscardedFolders(TimeSpan.FromMinutes(1));
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
        if (Directory.Exists(CopyTarget)) Directory.Delete(CopyTarget, true);
    }

    /// <summary>
    /// Puts the old version back outside the timed part, so the same 500 files are out of date
    /// again each time. A new benchmark must be named in one of the two Targets lists, or it starts
    /// from whatever the last run left.
    /// </summary>
    [IterationSetup(Targets = [nameof(UpdateAt30Fps), nameof(UpdateUnpaced), nameof(FetchTheChangedFilesOverFiveConnections)])]
    public void ExtractedData()
    {
        EmptyData();
        WriteSet(Data, "1.0.0|1", m_files);
        Directory.CreateDirectory(CopyTarget);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/>; paced, each frame takes a 30th of a second of the wall clock,
    /// as the game's frame cap makes it, and the fake clock moves by as much.
    /// </summary>
    private static void RunFrames(HeadlessHost host, bool paced, Func<bool> done)
    {
        // Set for unpaced runs too: the engine's clock moves equally per frame in both, and only
        // the wall clock differs.
        host.FrameTime = GameFrame;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (!done())
        {
            host.Step();
            // What the operation's last report sets off happens in that frame, with no wait after it.
            if (!paced || done()) continue;
            frames++;
            // Each frame is due at a fixed time from the start, not from the frame before, so
            // lateness does not pile up: with 3 frames done and 70 ms gone, the wait is 100 - 70 =
            // 30 ms. When the work is behind, the wait is negative and frames follow without sleep
            // until they have caught up.
            var wait = TimeSpan.FromSeconds(frames * GameFrame) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    private static void Extract(bool paced)
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("VUVUzod").AddComponent<ZNLResFileManager>();
        if (!manager.CheckExtract()) throw new InvalidOperationException("nothing to extract");
        bool done = false;
        // RunFrames has no time limit, so the callback must end the loop on an error as well as at
        // full progress; ErrorMessage then tells the two apart.
        manager.ExtractResFilesFromAppContent((p, _, _, e) => done = p >= 1 || !string.IsNullOrEmpty(e));
        RunFrames(host, paced, () => done);
        if (manager.ErrorMessage is { } error) throw new InvalidOperationException(error);
    }

    [Benchmark(Description = "extract 2,000 files, 200 MB, at 30 frames a second"), BenchmarkCategory("extract")]
    public void ExtractPackageAt30Fps() => Extract(paced: true);

    [Benchmark(Description = "extract 2,000 files, 200 MB, frames unpaced"), BenchmarkCategory("extract")]
    public void ExtractPackageUnpaced() => Extract(paced: false);

    [Benchmark(Baseline = true, Description = "plain copy of the 2,000 files"), BenchmarkCategory("extract")]
    public void PlainCopyOfThePackage()
    {
        foreach (var (name, _) in m_files)
        {
            var target = Path.Combine(CopyTarget, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Package, name), target, true);
        }
    }

    private void Update(bool paced)
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("VUVUzod").AddComponent<ZNLResFileManager>();
        bool done = false;
        manager.CheckUpdate(m_server.BaseUrl + "/filelist", (p, _, _, e) => done = p >= 1 || !string.IsNullOrEmpty(e));
        RunFrames(host, paced, () => done);
        if (manager.TotalFilesToBeDownloaded != ChangedFiles) throw new InvalidOperationException("expected 500 changed files");
        // Still true from the check; left so, the second RunFrames would return without a single
        // frame. It is cleared before the download starts, so that a report made during that call
        // is kept.
        done = false;
        manager.DownloadNewResFiles(m_server.BaseUrl, (p, _, _, e) => done = p >= 1 || !string.IsNullOrEmpty(e));
        RunFrames(host, paced, () => done);
        if (manager.ErrorMessage is { } error) throw new InvalidOperationException(error);
    }

    [Benchmark(Description = "update 500 changed files, 50 MB, from 127.0.0.1, at 30 frames a second"), BenchmarkCategory("update")]
    public void UpdateAt30Fps() => Update(paced: true);

    [Benchmark(Description = "update 500 changed files, 50 MB, from 127.0.0.1, frames unpaced"), BenchmarkCategory("update")]
    public void UpdateUnpaced() => Update(paced: false);

    [Benchmark(Baseline = true, Description = "fetch the 500 changed files over five connections"), BenchmarkCategory("update")]
    public void FetchTheChangedFilesOverFiveConnections()
    {
        // Starts at -1 so that the first Increment yields 0. Each index goes to one worker, and a
        // worker stops at its first number past the end, which leaves next at 504.
        var next = -1;
        // Five at a time, not five in all: the server closes after each response, so 500 files
        // take 500 connections.
        var workers = new Task[5];
        for (int w = 0; w < workers.Length; w++)
            workers[w] = Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < m_changed.Count)
                {
                    var (name, _) = m_changed[i];
                    var target = Path.Combine(CopyTarget, name);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    // Returns once the headers are in, so the body streams into the file instead
                    // of being held in memory first.
                    using var response = await m_http.GetAsync(m_server.BaseUrl + "/" + name, HttpCompletionOption.ResponseHeadersRead);
                    response.EnsureSuccessStatusCode();
                    await using var file = File.Create(target);
                    await response.Content.CopyToAsync(file);
                }
            });
        // Blocks until the last file is closed, and throws if a worker failed, for instance on a
        // 404.
        Task.WaitAll(workers);
    }

    /// <summary>A keep-alive-free HTTP/1.1 file server on 127.0.0.1 with a port of its own choosing.</summary>
    private sealed class BenchServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, known only after Start, so BaseUrl reads it
        /// from the listener.
        /// </summary>
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_stop = new();
        /// <summary>
        /// Setup fills this before the first request; after that it is only read, which a
        /// Dictionary allows from several Serve calls at once.
        /// </summary>
        public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        public BenchServer()
        {
            m_listener.Start();
            _ = Accept();
        }

        public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)m_listener.LocalEndpoint).Port;

        private async Task Accept()
        {
            while (!m_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener ends a pending accept with an
                // exception, which is the loop's way out.
                try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
                catch (Exception) { return; }
                _ = Serve(client);
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                    var first = await reader.ReadLineAsync();
                    if (string.IsNullOrEmpty(first)) return;
                    long from = 0;
                    string? line;
                    // Reads the headers up to the blank line. The prefix is 13 characters long, so
                    // "Range: bytes=1000-" leaves "1000-" and from becomes 1000; only such
                    // open-ended ranges are understood.
                    while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
                        if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase)) from = long.Parse(line[13..].TrimEnd('-'));
                    var path = Uri.UnescapeDataString(first.Split(' ')[1]);
                    if (!Files.TryGetValue(path, out var body))
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        return;
                    }
                    // Resuming at 1000 of 102400 bytes answers 206 with "bytes 1000-102399/102400"
                    // and a Content-Length of 101400; the last position is inclusive, hence the -
                    // 1.
                    var head = from > 0
                        ? $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n"
                        : "HTTP/1.1 200 OK\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head + $"Content-Length: {body.Length - from}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(body.AsMemory((int)from));
                }
                catch (Exception) { }
            }
        }

        public void Dispose()
        {
            m_stop.Cancel();
            m_listener.Stop();
        }
    }
}
