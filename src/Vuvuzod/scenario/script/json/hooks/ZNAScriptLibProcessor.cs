using System.Text.Json.Nodes;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Upgrades the older single-script layout of a script library, <c>{"sections": [...]}</c>, to the list
/// form <c>{"scripts": [{"sections": [...]}]}</c>. Objects without "sections" are left as they are, and so
/// is an object that already holds a "scripts" value: rewriting it would throw those scripts away.
/// </summary>
public sealed class ZNAScriptLibProcessor : ZNAObjectProcessor<ZNAScriptLib>
{
    public override void OnBeforeDeserialize(Type storageType, ref JsonNode? data)
    {
        if (data is not JsonObject lib || !CheckKey(lib, "sections", out var sections)) return;
        if (CheckKey(lib, "scripts", out var scripts) && scripts is not null) return;
        // Detach first: a node belongs to one parent at a time.
        lib.Remove("sections");
        lib["scripts"] = new JsonArray(new JsonObject { ["sections"] = sections });
    }
}
