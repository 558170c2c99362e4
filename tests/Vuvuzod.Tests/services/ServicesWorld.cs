using Quarl;
using Vuvuzod.Services;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;

namespace Vuvuzod.Tests.Services;

/// <summary>
/// A headless Lua game with its own data folder, the services' classes bound in Lua, and the log of the
/// test's own steps; the publisher stand-in starts afresh.
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vuvuzod-services-" + Guid.NewGuid().ToString("N"));
    public readonly LuaGameFixture Game;
    public readonly LogCapture Log = LogCapture.Start();

    public ServicesWorld(double frameTime = 1.0 / 60.0)
    {
        Directory.CreateDirectory(DataFolder);
        AppInfo.Configure(new AppOptions { DataFolder = DataFolder, SettingsFile = Path.Combine(Root, "settings.json") });
        Game = new LuaGameFixture(frameTime: frameTime);
        ServicesLuaTypes.Register(Game.Lua.Binder);
        LocalPublisherSdk.Reset();
    }

    public string DataFolder => Path.Combine(Root, "data");
    public HeadlessHost Host => Game.Host;
    public string[] Calls => Game.Calls;

    public void Lua(string code) => Game.Lua.DoString(code);

    public T Lua<T>(string code) => Game.Lua.DoString<T>(code);

    public void Step(int frames = 1) => Game.Host.Step(frames);

    public void Dispose()
    {
        LocalPublisherSdk.Reset();
        Game.Dispose();
        Log.Dispose();
        AppInfo.Configure(new AppOptions());
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
