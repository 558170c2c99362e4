namespace Quarl;

/// <summary>
/// Scene files carried by loaded bundles, found by path, file name, or file name without its
/// extension (".scene.json" and ".scene" count as one). Registered with the scene loader when a
/// bundle with scenes loads.
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    private BundleSceneSource() { }

    public static BundleSceneSource Shared { get; } = new();

    public bool Contains(string name) => Owner(name) is not null;

    public byte[] Read(string name, out string path)
    {
        var bundle = Owner(name) ?? throw new FileNotFoundException($"no loaded bundle carries the scene '{name}'");
        return bundle.ReadScene(name, out path);
    }

    private static Bundle? Owner(string name) => Bundle.Loaded.FirstOrDefault(b => b.IsLoaded && b.HasScene(name));
}
