using Quarl;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Tests.Scenario.Script;

/// <summary>Stand-in asset classes registered for the asset kinds that the model binds.</summary>
public static class TestAssets
{
    public sealed class Picture() : EngineObject("picture");
    public sealed class Sound() : EngineObject("sound");
    public class Model() : EngineObject("model");
    public sealed class DerivedModel : Model;
    public sealed class Background() : EngineObject("background");
    public sealed class View() : EngineObject("view");

    static TestAssets()
    {
        ZNAAssetKinds.Register(ZNAAssetKinds.Sprite, typeof(Picture));
        ZNAAssetKinds.Register(ZNAAssetKinds.AudioClip, typeof(Sound));
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNACubismCtrl, typeof(Model));
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNABackground, typeof(Background));
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNLView, typeof(View));
    }

    public static void EnsureRegistered() { }

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
        }
    }

    /// <summary>A script of the script model's tests (ids 1001 and 1002: a long script with every kind of section, and a short one it links to).</summary>
    public static string SamplePath(int scriptId) => Path.Combine(RepoRoot, "tests", "Vuvuzod.Tests", "scenario", "script", "samples", ZNAScript.IDToScriptFileName(scriptId) + ".json");
}
