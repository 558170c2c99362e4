using Quarl;

namespace Vuvuzod.Services;

/// <summary>Starts the TapDB analytics service and keeps it told of the application's pause, resume and quit.</summary>
public static class ZNLTapDB
{
    public const string HelperObjectName = "#ZNLTapDB_HelperGO";

    private static ZNLTapDBHelperBehaviour? s_helperBehaviour;

    /// <summary>The helper, while it lives.</summary>
    public static ZNLTapDBHelperBehaviour? Helper => s_helperBehaviour is { } h && EngineObject.IsAlive(h) ? h : null;

    /// <summary>
    /// Makes the hidden helper on the first call (of a world), then starts the service with the values given;
    /// <paramref name="requestPermission"/> is not used.
    /// </summary>
    public static void onStart(string? appId, string? channel, string? gameVersion, bool requestPermission)
    {
        if (Helper is null)
        {
            var go = new SceneObject(HelperObjectName) { HideFlags = HideFlags.HideAndDontSave };
            SceneObject.KeepAcrossSceneLoads(go);
            s_helperBehaviour = go.AddComponent<ZNLTapDBHelperBehaviour>();
        }
        s_helperBehaviour!.Started();
        LocalTapDB.Start(appId, channel, gameVersion);
    }
}

/// <summary>
/// Stops the TapDB service when the application pauses or quits and resumes it when the application comes
/// back; a quit after a pause finds it stopped already and does not stop it again.
/// </summary>
public sealed class ZNLTapDBHelperBehaviour : Component
{
    private bool m_stopped = true;

    internal void Started() => m_stopped = false;

    protected override void OnAppPaused(bool paused)
    {
        if (paused) Stop();
        else if (m_stopped)
        {
            m_stopped = false;
            LocalTapDB.Resume();
        }
    }

    protected override void OnAppQuitting() => Stop();

    private void Stop()
    {
        if (m_stopped) return;
        m_stopped = true;
        LocalTapDB.Stop();
    }
}
