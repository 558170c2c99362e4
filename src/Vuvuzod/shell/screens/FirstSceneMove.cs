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
        scenes.LoadScene(first, false, false, _ => scenes.SceneLoadFailed -= OnFailed, name => StartupSteps.Reach(StartupSteps.FirstSceneLoaded, name));

        void OnFailed(string name, Exception e)
        {
            scenes.SceneLoadFailed -= OnFailed;
            StartupSteps.Fail($"the first scene \"{name}\" cannot be loaded: {e.Message}");
        }
    }
}
