using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;

namespace Vuvuzod.Tests.Scenario.Skins;

/// <summary>A ready Lua game with the skins' types bound, and skins driven by the test controller "skins/TestSkinCtrl".</summary>
internal sealed class SkinWorld : IDisposable
{
    public readonly LuaGameFixture Game = new(frameTime: SkinTestKit.Frame);
    public readonly LogCapture Log = LogCapture.Start();

    public SkinWorld()
    {
        ZNASkinsTypes.RegisterLua(Game.Lua.Binder);
        Game.Lua.DoString("calls = {}; pending = {}; skinMode = 'now'; skinState = 0; blocking = nil");
    }

    public string[] Calls => Game.Calls;

    public void Lua(string chunk) => Game.Lua.DoString(chunk);

    /// <summary>A skin template: an inactive object with the skin component set to the controller module.</summary>
    public ZNAUISkin Template(string name, string module = "skins/TestSkinCtrl")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        var skin = obj.AddComponent<ZNAUISkin>();
        skin.m_autoLoadLuaModulePath = module;
        return skin;
    }

    /// <summary>A skin with its controller bound (still inactive).</summary>
    public ZNAUISkin Skin(string name, string module = "skins/TestSkinCtrl")
    {
        var skin = Template(name, module);
        skin.InitConfiguredCtrl();
        return skin;
    }

    /// <summary>Answers the step Lua kept for later.</summary>
    public void Finish(string step) => Lua($"local f = pending.{step}; pending.{step} = nil; f()");

    public void Dispose()
    {
        Log.Dispose();
        Game.Dispose();
    }
}
