using System.Collections.Concurrent;

namespace Quarl;

/// <summary>
/// The registry of asset importers by type name. The engine's own kinds are registered up front;
/// later systems (animation, meshes, fonts) add theirs with <see cref="Register"/>.
/// </summary>
public static partial class AssetImporters
{
    private static readonly ConcurrentDictionary<string, IAssetImporter> s_byName = new(StringComparer.Ordinal);

    static AssetImporters()
    {
        Register(new TextAssetImporter());
        Register(new DataAssetImporter());
        Register(new TextureImporter());
        Register(new SpriteImporter());
        Register(new SpriteAtlasImporter());
        Register(new AudioClipImporter());
        Register(new AudioMixerImporter());
        Register(new AudioMixerGroupImporter());
        Register(new ShaderImporter());
        Register(new MaterialImporter());
        Register(new BundleManifestImporter());
        RegisterPlatformKinds();
    }

    /// <summary>Adds or replaces the importer for its type name.</summary>
    public static void Register(IAssetImporter importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        if (string.IsNullOrWhiteSpace(importer.TypeName)) throw new ArgumentException("an importer needs a type name", nameof(importer));
        if (!typeof(EngineObject).IsAssignableFrom(importer.AssetType))
            throw new ArgumentException($"importer '{importer.TypeName}' makes {importer.AssetType}, which is no engine object", nameof(importer));
        s_byName[importer.TypeName] = importer;
    }

    /// <summary>The importer for a type name, or null when none is registered.</summary>
    public static IAssetImporter? Find(string typeName) => s_byName.TryGetValue(typeName, out var i) ? i : null;

    /// <summary>Every registered type name.</summary>
    public static IReadOnlyCollection<string> TypeNames => s_byName.Keys.ToArray();

    // Kinds that live beside other systems (fonts, templates, scenes) register themselves here.
    static partial void RegisterPlatformKinds();
}
