using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>The compiled form of a scene switch's callbacks: the scene's name.</summary>
public delegate void SceneLoadCallback(string sceneName);

/// <summary>
/// Switches the game from one scene to the next, one switch at a time: directly, through the loading scene
/// with one progress value for the whole switch, or additively.
/// </summary>
public partial class ZNLSceneManager : Manager, ISceneLoadingState
{
    public const string Tag = "ZNLSceneManager";

    private string m_loadingSceneName = AppConst.LoadingSceneName;
    private float m_asyncLoadingProgress;
    private string m_nextSceneName = string.Empty;
    private ZNLSceneCtrlView? m_curSceneCtrlView;
    private AudioListener? m_loadingSceneAudioListener;

    /// <summary>Raised when the previous scene is given up.</summary>
    public event Action? OnLastSceneUnloaded;

    /// <summary>Whether a switch is in flight.</summary>
    public bool IsLoadingNextScene => !string.IsNullOrEmpty(m_nextSceneName);

    /// <summary>Progress of the asynchronous switch, 0 to 1.</summary>
    public float AsyncLoadingProgress => m_asyncLoadingProgress;

    /// <summary>The engine's active scene's name.</summary>
    public string ActiveSceneName => SceneLoader.ActiveScene.Name;

    /// <summary>The loading scene of asynchronous switches.</summary>
    public string LoadingSceneName { set => m_loadingSceneName = value; }

    /// <summary>The scene being switched to, empty when none.</summary>
    public string NextSceneName => m_nextSceneName;

    /// <summary>The controller view of the current scene.</summary>
    public ZNLSceneCtrlView? CurrentSceneCtrlView => EngineObject.IsAlive(m_curSceneCtrlView) ? m_curSceneCtrlView : null;

    protected override void Awake() => SceneLoader.SceneLoaded += OnAnySceneLoaded;

    protected override void Start() => m_loadingSceneName = AppConst.LoadingSceneName;

    protected override void OnDestroy() => SceneLoader.SceneLoaded -= OnAnySceneLoaded;

    private void OnAnySceneLoaded(Scene scene, SceneLoadMode mode)
    {
        // The next scene's listener hears from the frame it arrives in.
        if (scene.Name == m_nextSceneName) DisableLoadingSceneAudioListener();
        if (scene.Name != m_loadingSceneName) return;
        m_curSceneCtrlView = null;
        OnLastSceneUnloaded?.Invoke();
        m_loadingSceneAudioListener = ActiveListenerOf(scene);
    }

    // The loading scene's own listener: one elsewhere (the scene being left, the framework object) is not
    // the loading scene's to switch off.
    private static AudioListener? ActiveListenerOf(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
            foreach (var listener in root.GetComponentsInChildren<AudioListener>())
                if (listener.Enabled) return listener;
        return null;
    }

    // Once the next scene is in, its own listener must be the only one that hears.
    private void DisableLoadingSceneAudioListener()
    {
        if (EngineObject.IsAlive(m_loadingSceneAudioListener)) m_loadingSceneAudioListener!.Enabled = false;
        m_loadingSceneAudioListener = null;
    }

    /// <summary>Makes <paramref name="sceneCtrlView"/> the current scene's controller view.</summary>
    public void RegisterSceneCtrlView(ZNLSceneCtrlView sceneCtrlView) => m_curSceneCtrlView = sceneCtrlView;
}
