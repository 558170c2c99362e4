using System.Text.Json.Serialization;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>One catalogue entry of the script database: the stored identity and text, and the parsed script.</summary>
public sealed class ZNAScriptRecord
{
    public int id;
    public string? name;
    public string? desc;
    public int type;
    public TextAsset? textAsset;

    // Parsed at run time and owned by the record until the database unloads its scripts.
    [JsonIgnore] public ZNAScript? script;

    public override string ToString() => "ZNAScriptRecord(" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
