using System.Collections;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// The soft restart that Lua asks for: caches cleared, a fresh Lua state with the persistent cache, the
// resources and the Lua game started again.
public partial class GameManager
{
    public const string PlaceHolderSceneName = "PlaceHolderScene";

    /// <summary>Whether a soft restart is running.</summary>
    public bool IsReinitializing { get; private set; }

    /// <summary>Restarts the game softly, optionally throwing away every loaded scene and loading <paramref name="nextSceneName"/> after.</summary>
    public void ZNLReinitialize(string? nextSceneName, bool isAsync, bool releaseLoadedScene)
    {
        if (IsReinitializing)
        {
            ZNLUtil.LogError(Tag, "A soft restart is already running.");
            return;
        }
        IsReinitializing = true;
        StartTask(Reinitialize(nextSceneName, isAsync, releaseLoadedScene));
    }

    private IEnumerator Reinitialize(string? nextSceneName, bool isAsync, bool releaseLoadedScene)
    {
        // Cleared however the clearing ends: a restart that failed half-way must not refuse every later one.
        try
        {
            yield return null;
            var assets = StartupAssets.Current;
            assets.ClearForRestart();
            Lua?.ZNLReinitialize();
            // The engine keeps no store of unused assets to unload: the frame is the wait.
            yield return null;
            ZNLUtil.ClearMemory(false);
            if (releaseLoadedScene) yield return ReleaseLoadedScenes();
            assets.UnloadAllAssetBundles(true);
            yield return null;
            yield return null;
        }
        finally { IsReinitializing = false; }
        OnResourceInited(() =>
        {
            if (string.IsNullOrEmpty(nextSceneName)) return;
            var scenes = facade.GetManager<ZNLSceneManager>(ManagerName.ZNLScene);
            if (scenes is null) { ZNLUtil.LogError(Tag, "No scene manager to load " + nextSceneName); return; }
            scenes.LoadScene(nextSceneName, isAsync, false, null, null);
        });
    }

    private static IEnumerator ReleaseLoadedScenes()
    {
        var loaded = SceneLoader.LoadedScenes.Where(s => !s.IsPersistent).ToList();
        SceneLoader.RegisterBuiltIn(PlaceHolderSceneName, static _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.ClearMode = CameraClearMode.Color;
            camera.BackgroundColor = new Color(0, 0, 0, 0);
            camera.CullingMask = 0;
        });
        var op = SceneLoader.Load(PlaceHolderSceneName, SceneLoadMode.Additive);
        yield return op;
        if (op.Scene is { } placeholder) SceneLoader.SetActiveScene(placeholder);
        for (int i = loaded.Count - 1; i >= 0; i--)
        {
            foreach (var root in loaded[i].GetRootObjects()) EngineObject.DestroyImmediate(root);
            SceneLoader.UnloadAsync(loaded[i]);
        }
    }
}
