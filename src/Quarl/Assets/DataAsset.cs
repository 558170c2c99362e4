namespace Quarl;

/// <summary>
/// Base of data assets: plain C# objects stored in bundles as JSON. Only subclasses registered with
/// <see cref="DataAssetTypes"/> can be read from a bundle. Fields referring to other assets are written
/// as <c>{"asset": "bundle|path", "sub": name}</c> (an empty bundle part means the same bundle).
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base(null) { }

    /// <summary>Called once after the object has been read from its JSON, before anyone sees it.</summary>
    protected internal virtual void OnLoaded() { }
}
