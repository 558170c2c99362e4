namespace Quarl;

/// <summary>An ordered list of effect settings that <see cref="PostProcessLayer"/> components apply to camera images.</summary>
public sealed class PostProcessProfile : EngineObject
{
    /// <summary>Creates an empty profile.</summary>
    public PostProcessProfile(string? name = null) : base(name) { }

    /// <summary>The effects in the order they run; null entries are skipped.</summary>
    public List<PostEffectSettings?> Settings { get; } = new();

    /// <summary>Appends new settings of <typeparamref name="T"/> and returns them.</summary>
    public T AddSettings<T>() where T : PostEffectSettings, new()
    {
        var s = new T();
        Settings.Add(s);
        return s;
    }
}
