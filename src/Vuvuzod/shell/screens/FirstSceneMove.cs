using System.Collections;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>The move to the first scene that both start-up scenes make once the Lua game is initialised.</summary>
internal static class FirstSceneMove
{
    public const string FontBundle = "fonts";

    public static IEnumerator Run(Component host, Action? beforeLoad)
    {
        bool answered = false;
        StartupAssets.Current.PreloadAssetBundle(FontBundle, _ => answered = true);
        while (!answered) yield return null;
        StartupSteps.Reach(StartupSteps.FontsPreloaded);
        beforeLoad?.Invoke();
        yield return new WaitSeconds(0.1f);
        string? first = AppConst.FirstSceneName;
        if (string.IsNullOrEmpty(first))
        {
            StartupSteps.Fail("no first scene is named");
            yield break;
        }
        if (AppFacade.Instance.GetManager<ZNLSceneManager>(ManagerName.ZNLScene) is not { } scenes)
        {
            StartupSteps.Fail("the scene manager is missing");
            yield break;
        }
        StartupSteps.Reach(StartupSteps.FirstSceneLoading, first);
        scenes.SceneLoadFailed += OnFailed;
        scenes.LoadScene(first, false, false, _ => scenes.SceneLoadFailed -= OnFailed, name =>
        {
            if (ControllerFailure(scenes, name) is { } failure)
            {
                // The start-up screens are gone with the old scene: the reason goes over the new one.
                StartupSteps.Fail(failure);
                StartupFailureScreen.Show(failure);
                return;
            }
            StartupSteps.Reach(StartupSteps.FirstSceneLoaded, name);
        });

        void OnFailed(string name, Exception e)
        {
            scenes.SceneLoadFailed -= OnFailed;
            StartupSteps.Fail($"the first scene \"{name}\" cannot be loaded: {e.Message}");
        }
    }

    /// <summary>
    /// Why the first scene's controller view has no Lua controller although it names one, or null when it has
    /// it (or names none): a scene without its controller is an empty screen that would never move on.
    /// </summary>
    private static string? ControllerFailure(ZNLSceneManager scenes, string sceneName)
    {
        if (scenes.CurrentSceneCtrlView is not { } view || string.IsNullOrEmpty(view.AutoLoadLuaModulePath)) return null;
        if (Quarl.Lua.LuaRef.IsAlive(view.LuaCtrl)) return null;
        string module = view.AutoLoadLuaModulePath!;
        return $"the controller \"{module}\" of the first scene \"{sceneName}\" cannot be loaded: {LuaManager.WhyModuleFails(module)}";
    }
}
