namespace Quarl;

/// <summary>
/// Turns one bundle entry of a given type name into an engine object. Every object a bundle makes
/// comes from a registered importer (<see cref="AssetImporters"/>), so bundle content can never
/// name a C# type of its own.
/// </summary>
public interface IAssetImporter
{
    /// <summary>The type name used in bundle indexes ("texture", "audio", ...).</summary>
    string TypeName { get; }

    /// <summary>The C# type of the objects this importer makes; lookups by type compare with it.</summary>
    Type AssetType { get; }

    /// <summary>True when <see cref="Import"/> may run on a worker thread (pure decoding, no scene objects).</summary>
    bool RunsOffMainThread { get; }

    /// <summary>Makes the object; throws (any exception) on malformed data, which the bundle reports with its names.</summary>
    EngineObject Import(AssetImportContext context);
}
