namespace Quarl.Animation;

/// <summary>What a layer is playing: the state, its length and how far through it is.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;
    private readonly string? _layerName;

    internal AnimatorStateInfo(AnimatorState state, string layerName, float normalizedTime)
    {
        _name = state.Name;
        _layerName = layerName;
        NameHash = state.NameHash;
        Length = state.Speed == 0f ? float.PositiveInfinity : state.Length / MathF.Abs(state.Speed);
        Speed = state.Speed;
        IsLooping = state.Clip?.IsLooping ?? false;
        NormalizedTime = normalizedTime;
    }

    /// <summary>The state's name (empty for the info of nothing).</summary>
    public string Name => _name ?? string.Empty;

    /// <summary><see cref="AnimationNames.Hash"/> of the name.</summary>
    public int NameHash { get; }

    /// <summary>Seconds of one pass at the state's own speed.</summary>
    public float Length { get; }

    public float Speed { get; }
    public bool IsLooping { get; }

    /// <summary>Passes played: the whole part counts finished passes, the fraction the current one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Whether this is the state named <paramref name="name"/> (also "Layer.State").</summary>
    public bool IsName(string name)
    {
        if (_name is null || name is null) return false;
        if (name == _name) return true;
        return _layerName is not null && name.Length == _layerName.Length + 1 + _name.Length
            && name.StartsWith(_layerName, StringComparison.Ordinal) && name[_layerName.Length] == '.'
            && name.EndsWith(_name, StringComparison.Ordinal);
    }

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
