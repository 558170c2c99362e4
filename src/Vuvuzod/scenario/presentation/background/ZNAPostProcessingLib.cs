using System.Text.Json.Serialization;
using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>The post-processing effects a game has, by name (a data asset, "ZNAPostProcessingLib").</summary>
public sealed class ZNAPostProcessingLib : DataAsset
{
    [JsonPropertyName("configs")] public ZNAPostProcessingConfig?[]? m_configs;

    /// <summary>The first entry whose name is exactly <paramref name="name"/>; null for an empty name or none.</summary>
    public ZNAPostProcessingConfig? GetConfig(string? name)
    {
        if (string.IsNullOrEmpty(name) || m_configs is null) return null;
        foreach (var c in m_configs)
            if (c is not null && string.Equals(c.name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>The effect view of <see cref="GetConfig"/>, or null.</summary>
    public ZNAPostProcessing? GetPP(string? name) => GetConfig(name)?.processing is { } pp && EngineObject.IsAlive(pp) ? pp : null;
}
