using System.Text.Json.Serialization;
using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>An entry of the post-processing library: the effect's key, its display name, the effect's name and the view that does it.</summary>
[Serializable]
public sealed class ZNAPostProcessingConfig
{
    public string? name;
    public string? readableName;
    public string? effectName;

    /// <summary>The view that carries out the effect (in files, its template).</summary>
    [JsonIgnore] public ZNAPostProcessing? processing;

    [JsonInclude, JsonPropertyName("processing")]
    internal SceneObject? ProcessingTemplate
    {
        get => processing?.SceneObject;
        set => processing = EngineObject.IsAlive(value) ? value!.GetComponent<ZNAPostProcessing>() : null;
    }
}
