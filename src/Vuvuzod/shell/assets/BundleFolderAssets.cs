using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// Asset bundles read straight from the bundle folder (the client's data folder, <see cref="ClientFolders.Data"/>) in the order the
/// manifest gives: the service of a build whose resource manager does not take the shell's requests.
/// </summary>
public sealed class BundleFolderAssets : IStartupAssets
{
    public const string Tag = "BundleFolderAssets";

    private BundleManifest? m_manifest;
    private readonly List<Bundle> m_held = new();

    /// <summary>The manifest read by <see cref="Initialize"/>, or null.</summary>
    public BundleManifest? Manifest => EngineObject.IsAlive(m_manifest) ? m_manifest : null;

    public void Initialize(string manifestName, Action? initOK)
    {
        m_manifest = null;
        var bundle = Open(manifestName);
        if (bundle is not null)
        {
            m_manifest = bundle.Load<BundleManifest>(BundleManifest.AssetName);
            if (m_manifest is null) ZNLUtil.LogError(Tag, $"The bundle {manifestName} holds no manifest.");
        }
        initOK?.Invoke();
    }

    public void PreloadAssetBundle(string abName, Action<bool>? done)
    {
        string name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        bool ok = true;
        if (Manifest is { } manifest)
            foreach (var dependency in manifest.GetAllDependencies(name)) ok &= Hold(dependency);
        ok &= Hold(name);
        done?.Invoke(ok);
    }

    private bool Hold(string name)
    {
        var bundle = Open(name);
        if (bundle is null) return false;
        if (!m_held.Contains(bundle)) m_held.Add(bundle);
        return true;
    }

    private static Bundle? Open(string name)
    {
        if (Bundle.FindLoaded(name) is { } loaded) return loaded;
        if (!DataFolderPaths.TryResolve(ClientFolders.Data, name, out var path) || !File.Exists(path))
        {
            ZNLUtil.LogError(Tag, $"The bundle {name} is not in {ClientFolders.Data.PathWithSlash}.");
            return null;
        }
        try { return Bundle.Open(path); }
        catch (BundleException e)
        {
            ZNLUtil.LogError(Tag, $"The bundle {name} cannot be loaded: {e.Message}");
            return null;
        }
    }

    public void RefreshAssetCacheRefs() { }

    public void ClearForRestart()
    {
        foreach (var b in m_held)
            if (EngineObject.IsAlive(b)) b.Unload(false);
        m_held.Clear();
    }

    public void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        m_held.Clear();
        m_manifest = null;
        // The start-up scenes come from the package and stay: they are not the game's bundles.
        foreach (var b in Bundle.Loaded)
            if (!b.ScenePaths.Any()) b.Unload(unloadAllObjects);
    }
}
