using System.Text.Json.Nodes;

namespace Vuvuzod.Scenario.Script;

/// <summary>Branches have had one layout only: their JSON is read as it is.</summary>
public sealed class ZNAScriptBranchProcessor : ZNAObjectProcessor<ZNABranch>
{
    public override void OnBeforeDeserialize(Type storageType, ref JsonNode? data) { }
}
