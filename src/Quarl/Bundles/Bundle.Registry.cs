namespace Quarl;

public sealed partial class Bundle
{
    private static readonly object s_registryGate = new();
    private static readonly List<Bundle> s_loadedBundles = new();

    /// <summary>Every loaded bundle, in load order.</summary>
    public static IReadOnlyList<Bundle> Loaded
    {
        get { lock (s_registryGate) return s_loadedBundles.ToArray(); }
    }

    /// <summary>
    /// The loaded bundle of that name (ignoring case; ".quarl3d" may be left out), or null.
    /// </summary>
    public static Bundle? FindLoaded(string name)
    {
        lock (s_registryGate)
        {
            foreach (var b in s_loadedBundles)
                if (NameMatches(b.Name, name)) return b;
        }
        return null;
    }

    /// <summary>Unloads every loaded bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAll(bool destroyLoadedObjects)
    {
        foreach (var b in Loaded) b.Unload(destroyLoadedObjects);
    }

    internal static bool NameMatches(string bundleName, string asked)
    {
        const string ext = ".quarl3d";
        if (string.Equals(bundleName, asked, StringComparison.OrdinalIgnoreCase)) return true;
        return bundleName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)
            && !asked.EndsWith(ext, StringComparison.OrdinalIgnoreCase)
            && bundleName.Length == asked.Length + ext.Length
            && bundleName.StartsWith(asked, StringComparison.OrdinalIgnoreCase);
    }

    internal static Bundle Register(Bundle bundle)
    {
        lock (s_registryGate)
        {
            foreach (var b in s_loadedBundles)
            {
                if (string.Equals(b.Name, bundle.Name, StringComparison.OrdinalIgnoreCase))
                {
                    bundle.DisposeUnregistered();
                    throw new BundleException(bundle.Name, null, "is already loaded; unload it before loading it again");
                }
            }
            s_loadedBundles.Add(bundle);
        }
        // Templates and scenes read later find their asset references among the loaded bundles.
        TemplateReader.DefaultAssetResolver ??= BundleAssetResolver.Shared;
        if (bundle._index.Scenes.Count > 0) SceneLoader.AddSource(BundleSceneSource.Shared);
        return bundle;
    }

    private static void Unregister(Bundle bundle)
    {
        lock (s_registryGate)
        {
            s_loadedBundles.Remove(bundle);
            // With no bundle loaded there is nothing to resolve against; readers then say so plainly.
            if (s_loadedBundles.Count == 0 && ReferenceEquals(TemplateReader.DefaultAssetResolver, BundleAssetResolver.Shared))
                TemplateReader.DefaultAssetResolver = null;
        }
    }

    /// <summary>Frees a bundle that was read but never registered.</summary>
    internal void DisposeUnregistered()
    {
        lock (_archiveGate)
        {
            _archive?.Dispose();
            _archive = null;
        }
        MarkDestroyed();
    }
}
