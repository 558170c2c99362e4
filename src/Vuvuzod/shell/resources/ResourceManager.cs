using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// Loads the game's asset bundles from the data folder after their dependencies, answers queued
/// requests per bundle, counts references per bundle, and caches loaded assets per host object.
/// </summary>
public sealed partial class ResourceManager : Manager
{
    public const string Tag = "ResourceManager";

    /// <summary>Prefix of the asset name of a request that only loads a bundle as another's dependency.</summary>
    public static readonly string c_loadAsDependency = "__AS_DEPENDENCY__";

    /// <summary>Load assets from a loaded bundle asynchronously.</summary>
    public static bool UseAsyncLoadAsset = true;

    /// <summary>Run bundle and asset loads to their end inside the call that starts them.</summary>
    public static bool UseFastforwardLoad;

    private static ResourceManager? s_instance;

    /// <summary>The enabled manager, which the static entry points use.</summary>
    public static ResourceManager? Instance => s_instance;

    // The program routes the engine's atlas requests and low-memory signal before its first scene; a
    // host that does not still gets them routed by the time the manager wakes. Both routings are made once.
    protected override void Awake() => OnBeforeSceneLoadRuntimeMethod();

    protected override void OnEnable()
    {
        s_instance = this;
        StartAutoClearCacheCoroutine();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private static void LogError(string message) => ZNLUtil.LogError(Tag, message);

    private static void LogUntagged(string message) => TaggedLog.LogUntaggedError(message);
}
