using System.Text;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;

namespace Vuvuzod.Tests.Support;

/// <summary>
/// A headless world with fresh package and data folders, an empty manager registry and the framework
/// object "VUVUzod"; collects the log. Writes Lua script bundles the way the packer lays them out.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vuvuzod-shell-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly LogCapture Log = LogCapture.Start();
    public readonly SceneObject Framework;

    public ShellWorld(bool frameworkObject = true)
    {
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Path.Combine(Root, "package"));
        Configure(AppPlatform.Android);
        AppConst.IsAppAudit = false;
        AppConst.SetIs64Bit();
        AppConst.LuaStartCommands = null;
        Facade.ResetRegistry();
        StartupSteps.Reset();
        Host = new HeadlessHost(frameTime: 0.05);
        Framework = frameworkObject ? new SceneObject(AppConst.GameManagerGOName) : null!;
    }

    /// <summary>Points the application at this world's folders, taking the branches of <paramref name="platform"/>.</summary>
    public void Configure(AppPlatform platform) =>
        AppInfo.Configure(new AppOptions { DataFolder = DataFolder, PackageFolder = PackageFolder, SettingsFile = Path.Combine(Root, "settings.json"), ClientPlatform = platform });

    public string DataFolder => Path.Combine(Root, "data");
    public string PackageFolder => Path.Combine(Root, "package");

    /// <summary>Writes a script bundle "lua64/&lt;key&gt;.quarl3d" holding the modules (name without ".lua" -> source).</summary>
    public string WriteScriptBundle(string key, IReadOnlyDictionary<string, string> modules, string? folder = null, string prefix = "lua64/")
    {
        string name = prefix + key + ".quarl3d";
        var writer = new BundleWriter(name);
        foreach (var (module, source) in modules)
            writer.AddAsset("assets/lua/" + (folder is null ? "" : folder + "/") + module.ToLowerInvariant() + ".lua.bytes", "text", Encoding.UTF8.GetBytes(source));
        string path = Path.Combine(DataFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.Save(path);
        return path;
    }

    /// <summary>Writes "bundles.conf" in the data folder.</summary>
    public void WriteBundlesConf(params string[] lines) =>
        File.WriteAllText(Path.Combine(DataFolder, "bundles.conf"), string.Join("\n", lines) + "\n");

    /// <summary>Adds a manager the way the start-up command does.</summary>
    public T Add<T>(string key) where T : Manager => AppFacade.Instance.AddManager<T>(key);

    public void Dispose()
    {
        foreach (var b in Bundle.Loaded) b.Unload(true);
        Host.Dispose();
        Facade.ResetRegistry();
        Log.Dispose();
        AppConst.IsAppAudit = false;
        AppConst.LuaStartCommands = null;
        AppInfo.Configure(new AppOptions { ClientPlatform = AppPlatform.Android });
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
