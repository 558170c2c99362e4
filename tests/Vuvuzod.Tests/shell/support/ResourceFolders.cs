using System.Security.Cryptography;
using System.Text;
using Quarl;
using Vuvuzod.Shell;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// A package folder and a data folder of their own under the temp folder, a headless engine, and a
/// scene object carrying the resource file manager; resources are written with their lists.
/// </summary>
public sealed class ResourceFolders : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vuvuzod-res-" + Guid.NewGuid().ToString("N"));
    public string Package => Path.Combine(Root, "pkg");
    public string Data => Path.Combine(Root, "vuvuzod");
    public HeadlessHost Host { get; private set; }
    public SceneObject Framework { get; private set; }
    public ZNLResFileManager Manager { get; private set; }
    private readonly int m_savedTimeout = NetworkManager.TimeOut;

    public ResourceFolders()
    {
        Directory.CreateDirectory(Package);
        AppInfo.Configure(new AppOptions { PackageFolder = Package, DataFolder = Data });
        // Fake frames pass faster than real time; the inactivity limit must not fire on a busy machine.
        NetworkManager.TimeOut = 600;
        Host = new HeadlessHost(1.0 / 60.0);
        Framework = new SceneObject("VUVUzod");
        Manager = Framework.AddComponent<ZNLResFileManager>();
    }

    /// <summary>A new process: a fresh world and a manager that wakes on what the last one left on disk.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(1.0 / 60.0);
        Framework = new SceneObject("VUVUzod");
        Manager = Framework.AddComponent<ZNLResFileManager>();
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string ListText(string version, IEnumerable<(string Name, byte[] Data)> files, string target = "0")
    {
        var sb = new StringBuilder("@" + version + "|42|" + target + "\n");
        foreach (var (name, data) in files) sb.Append(name).Append('|').Append(Md5(data)).Append('|').Append(data.Length).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes files and their list (version "a.b.c|res") into a folder.</summary>
    public static void WriteSet(string folder, string version, IReadOnlyList<(string Name, byte[] Data)> files)
    {
        foreach (var (name, data) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        File.WriteAllText(Path.Combine(folder, "filelist"), ListText(version, files));
    }

    public static List<(string Name, byte[] Data)> MakeFiles(int count, int size, string tag, int seed = 1)
    {
        var random = new Random(seed);
        var files = new List<(string, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var data = new byte[size + i];
            random.NextBytes(data);
            Encoding.ASCII.GetBytes(tag).CopyTo(data, 0);
            files.Add(((i % 3 == 0 ? "sub/" : "") + "file" + i + ".quarl3d", data));
        }
        return files;
    }

    /// <summary>Runs frames until the condition holds, giving worker threads real time between frames.</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 30000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public byte[] DataFile(string name) => File.ReadAllBytes(Path.Combine(Data, name));

    public void Dispose()
    {
        ZNLResFileManager.s_afterCommitStep = null;
        ZNLResFileManager.s_afterRollbackStep = null;
        FileSwap.s_forceUnsupported = false;
        NetworkManager.TimeOut = m_savedTimeout;
        Host.Dispose();
        AppConst.IsAppAudit = false;
        AppInfo.Configure(new AppOptions());
        ZNLResFileManager.WaitForDiscardedFolders(TimeSpan.FromSeconds(30));
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records the progress reports of one operation.</summary>
public sealed class ProgressLog
{
    public List<(float Progress, float Speed, string? Msg, string? Error)> Reports { get; } = new();
    public ResFileProgressCallback Callback => (p, s, m, e) => Reports.Add((p, s, m, e));
    public bool Ended => Reports.Count > 0 && (Reports[^1].Progress >= 1f || !string.IsNullOrEmpty(Reports[^1].Error));
    public (float Progress, float Speed, string? Msg, string? Error) Last => Reports[^1];
}
