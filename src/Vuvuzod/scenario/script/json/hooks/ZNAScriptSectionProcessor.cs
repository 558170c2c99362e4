using System.Text.Json.Nodes;

namespace Vuvuzod.Scenario.Script;

/// <summary>Sections have had one layout only: their JSON is read as it is.</summary>
public sealed class ZNAScriptSectionProcessor : ZNAObjectProcessor<ZNAScriptSection>
{
    public override void OnBeforeDeserialize(Type storageType, ref JsonNode? data) { }
}
