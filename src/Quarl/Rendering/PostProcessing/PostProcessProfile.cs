namespace Quarl;

/// <summary>
/// An ordered list of effect settings that <see cref="PostProcessLayer"/> components apply to camera images.
/// Bundles hold it as the data asset type "PostProcessProfile".
/// </summary>
public sealed class PostProcessProfile : DataAsset
{
    /// <summary>The name bundles use for this asset type.</summary>
    public const string AssetTypeName = "PostProcessProfile";

    /// <summary>The effects in the order they run; null entries are skipped.</summary>
    public List<PostEffectSettings?> Settings { get; set; } = new();

    /// <summary>Appends new settings of <typeparamref name="T"/> and returns them.</summary>
    public T AddSettings<T>() where T : PostEffectSettings, new()
    {
        var s = new T();
        Settings.Add(s);
        return s;
    }

    protected internal override void OnLoaded() => Settings ??= new();
}
