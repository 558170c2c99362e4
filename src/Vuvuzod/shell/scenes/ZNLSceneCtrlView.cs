using System.Collections;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The controller view of a scene: registers with the scene manager and runs the scene's initialisation
/// through its Lua controller, at once ("InstantInitialize") or a step a frame ("AsyncInitializeStep").
/// </summary>
public class ZNLSceneCtrlView : ZNLView
{
    private float m_sceneInitProgress;
    /// <summary>How a scene the engine loaded by itself initialises: step by step when set.</summary>
    public bool m_autoAsyncInitialize = true;
    private static bool m_isInitializationStart;

    /// <summary>Whether any scene began its initialisation in this run.</summary>
    public static bool IsInitializationStarted => m_isInitializationStart;

    public bool IsInitialized => m_sceneInitProgress >= 1f;

    public float InitializationProgress => m_sceneInitProgress;

    protected override void SafeInitViewImpl()
    {
        m_sceneInitProgress = 0f;
        if (facade.GetManager<ZNLSceneManager>(ManagerName.ZNLScene) is { } scenes) scenes.RegisterSceneCtrlView(this);
    }

    protected override IEnumerator InitOnStart()
    {
        yield return StartTask(base.InitOnStart());
        if (m_isInitializationStart) yield break;
        if (m_autoAsyncInitialize) yield return AsyncInitialize(null);
        else InstantInitialize();
    }

    /// <summary>Initialises the scene at once through the controller's "InstantInitialize".</summary>
    public void InstantInitialize()
    {
        m_isInitializationStart = true;
        LuaBridge.TryCallMethodOnCtrl("InstantInitialize");
        m_sceneInitProgress = 1f;
    }

    /// <summary>Initialises step by step, reporting each step's progress to <paramref name="onProgressChanged"/>.</summary>
    public GameTask AsyncInitialize(Action<float>? onProgressChanged) => StartTask(AsyncInitializeSteps(onProgressChanged));

    private IEnumerator AsyncInitializeSteps(Action<float>? report)
    {
        m_isInitializationStart = true;
        m_sceneInitProgress = 0f;
        report?.Invoke(0f);
        while (true)
        {
            // A controller without the step counts as done.
            float x = LuaBridge.InvokeMethodOnCtrl("AsyncInitializeStep", 1f);
            m_sceneInitProgress = x;
            report?.Invoke(x);
            // Only a value below one asks for another frame; NaN would otherwise hold the scene switch for ever.
            if (!(x < 1f)) break;
            yield return null;
        }
        m_sceneInitProgress = 1f;
        report?.Invoke(1f);
    }

    /// <summary>Forgets that a scene initialised in this run (a fresh start in the same process: tests).</summary>
    public static void ResetRun() => m_isInitializationStart = false;
}
