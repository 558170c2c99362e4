using Quarl.Animation;

namespace Vuvuzod.Core;

/// <summary>A data asset of named animation curves.</summary>
public sealed class ZNLAnimationCurveLib : Quarl.DataAsset
{
    [Serializable]
    public sealed class ACInfo
    {
        public string name = "";
        public AnimationCurve? curve;
    }

    public ACInfo[]? m_acInfos;

    /// <summary>The curve of the first entry named exactly <paramref name="name"/>, or null.</summary>
    public AnimationCurve? GetCurve(string? name)
    {
        if (string.IsNullOrEmpty(name) || m_acInfos is null) return null;
        foreach (var info in m_acInfos)
            if (info is not null && string.Equals(info.name, name, StringComparison.Ordinal)) return info.curve;
        return null;
    }
}
